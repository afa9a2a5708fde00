/*
 * Tests DataTableCache, which finds rows by id and table index, reads cells by column name and
 * detects edits against a snapshot. Fixture builds a new two-table DataSet for each test through
 * Table and accepts it, so tests begin with no pending changes. They then edit the live tables and
 * check what the cache answers. Throughout, index 0 is skills and index 1 is buffs.
 */
using System;
using System.Data;
using Nimbo.Engine;
using Qor.ActionEditor;

namespace Main.Tests.ActionEditor
{
    public sealed class DataTableCacheTests : MainStaticsTest
    {
        // Two tables laid out like table files: two free rows, the column names in row 2, data from row 3.
        // Id 5 appears only in the rows above the data; id 7 is in both tables with different rows.
        private static DataSet Fixture()
        {
            var set = new DataSet();
            set.Tables.Add(Table("skills", new[] { "5", "x", "x" }, new[] { "5", "desc", "desc" },
                new[] { "id", "name", "power" }, new[] { "3", "slash", "10" }, new[] { "7", "fireball", "40" }));
            // Name and power swap places compared with skills, so a column position taken from the
            // wrong table would return the wrong cell.
            set.Tables.Add(Table("buffs", new[] { "", "", "" }, new[] { "", "", "" }, new[] { "id", "power", "name" },
                new[] { "7", "2", "haste" }, new[] { "8", "1", "slow" }));
            // Freshly added rows count as pending changes; without this, HasChanges would be true
            // from the start.
            set.AcceptChanges();
            return set;
        }

        /// <summary>
        /// The first row sets the column count, so at least one row is required and a longer one
        /// fails on adding. Columns are only called c0, c1 and so on; the names the cache searches
        /// are cell values in row 2.
        /// </summary>
        private static DataTable Table(string name, params string[][] rows)
        {
            var table = new DataTable(name);
            for (int c = 0; c < rows[0].Length; c++) table.Columns.Add("c" + c, typeof(string));
            foreach (string[] row in rows) table.Rows.Add(row);
            return table;
        }

        [Fact]
        public void Rows_are_found_only_among_the_data_rows()
        {
            var cache = new DataTableCache(Fixture(), "skills", "Tables/skills.txt");
            Assert.Equal("slash", cache.GetRow(3, 0)![1]);
            Assert.Null(cache.GetRow(5, 0));
            Assert.Null(cache.GetRow(99, 0));
            Assert.Same(cache.dataSet.Tables, cache.Tables);
            Assert.Equal("Tables/skills.txt", cache.tablePath);
        }

        [Fact]
        public void Cells_come_by_column_name_with_zero_for_a_missing_row()
        {
            var cache = new DataTableCache(Fixture(), "skills", "");
            Assert.Equal("40", cache.GetCell(7, "power", 0));
            Assert.Equal("haste", cache.GetCell(7, "name", 1));
            Assert.Equal("2", cache.GetCell(7, "power", 1));
            // A missing row gives the integer 0, not the text "0", whereas a missing column gives
            // null.
            Assert.Equal(0, Assert.IsType<int>(cache.GetCell(42, "power", 0)));

            // Cached rows are the live rows: cell edits show.
            cache.dataSet.Tables[0].Rows[4][2] = "45";
            Assert.Equal("45", cache.GetCell(7, "power", 0));
        }

        [Fact]
        public void A_missing_column_warns_on_every_call()
        {
            var cache = new DataTableCache(Fixture(), "skills", "");
            // Row 3 exists, so the null comes from the column alone.
            Assert.Null(cache.GetCell(3, "range", 0));
            Assert.Null(cache.GetCell(3, "range", 0));
            Assert.Equal(new[] { "在表skills中找不到列range", "在表skills中找不到列range" }, EngineLines.Messages(LogKind.Warning));
        }

        [Fact]
        public void Each_table_answers_with_its_own_row()
        {
            var cache = new DataTableCache(Fixture(), "skills", "");
            Assert.Equal("fireball", cache.GetRow(7, 0)![1]);
            Assert.Equal("haste", cache.GetRow(7, 1)![2]);
            // Going back to the first table catches a cache keyed by id alone, which would still
            // answer with the haste row.
            Assert.Equal("fireball", cache.GetRow(7, 0)![1]);
        }

        [Fact]
        public void A_deleted_or_removed_cached_row_is_looked_up_again()
        {
            DataSet set = Fixture();
            var cache = new DataTableCache(set, "skills", "");
            DataTable skills = set.Tables[0];
            // This lookup caches the row that is deleted next.
            Assert.NotNull(cache.GetRow(7, 0));

            // Deleting an accepted row only marks it: it stays in Rows, but reading its cells
            // throws. The cache must therefore check the state of its kept row, and the search
            // must pass over deleted ones.
            skills.Rows[4].Delete();
            Assert.Null(cache.GetRow(7, 0));
            Assert.Equal(0, cache.GetCell(7, "power", 0));

            skills.Rows.Add("7", "meteor", "90");
            Assert.Equal("meteor", cache.GetRow(7, 0)![1]);
            // Unlike Delete, Remove detaches the row from the table, the second way a cached row
            // can go stale.
            skills.Rows.Remove(cache.GetRow(7, 0)!);
            Assert.Null(cache.GetRow(7, 0));
        }

        [Fact]
        public void HasChange_compares_only_when_changes_are_pending()
        {
            DataSet set = Fixture();
            var cache = new DataTableCache(set, "skills", "");
            Assert.False(cache.HasChange());

            set.Tables[1].Rows[4][2] = "slower";
            Assert.True(cache.HasChange());

            // Accepted changes are not pending any more, though the cells now differ from the snapshot.
            set.AcceptChanges();
            Assert.False(cache.HasChange());

            set.Tables[0].Rows[3][1] = "slash"; // same text: pending but equal
            Assert.True(set.HasChanges());
            // Takes a new snapshot, which also absorbs the "slower" edit accepted earlier;
            // otherwise that difference would show now that a change is pending.
            cache.SyncCache();
            Assert.False(cache.HasChange());

            set.Tables[0].Rows[4].Delete();
            Assert.True(cache.HasChange());
            cache.SyncCache();
            // The deletion is still pending, but the snapshot already reflects it.
            Assert.False(cache.HasChange());
            set.Tables[1].Rows.Add("9", "3", "stun");
            Assert.True(cache.HasChange());
        }

        [Fact]
        public void A_bad_table_index_is_the_data_sets_index_error()
        {
            DataSet set = Fixture();
            // This third table has two rows, so it has neither a name row nor data: index 2 is
            // valid but finds nothing, while 3 and -1 are out of range.
            set.Tables.Add(Table("short", new[] { "only", "two" }, new[] { "rows", "here" }));
            var cache = new DataTableCache(set, "skills", "");
            Assert.Throws<IndexOutOfRangeException>(() => cache.GetRow(7, 3));
            Assert.Throws<IndexOutOfRangeException>(() => cache.GetCell(7, "power", -1));
            Assert.Null(cache.GetRow(7, 2));
            Assert.Equal(0, cache.GetCell(7, "power", 2));
            Assert.Throws<ArgumentNullException>(() => new DataTableCache(null!, "skills", ""));
        }
    }
}
