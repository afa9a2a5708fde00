/*
 * Tests the data table manager and its tables directly, without packed assets: rows go in through
 * AddDataRow as text or bytes. ItemRow is the working row type, whose special words trigger a
 * refusal or an exception, and AbstractRow is a type the manager has to reject. Each test gets its
 * own manager because xUnit builds a new class instance per test, so table counts start from zero.
 * Most tests fill a table through Filled and then check lookups, messages or counts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework.DataTable;
using GameFramework.Tests.Kernel;

namespace GameFramework.Tests.DataTable
{
    /// <summary>"id,name" rows; "refuse" is refused and "throw" throws.</summary>
    public sealed class ItemRow : IDataRow
    {
        /// <summary>
        /// Set only by parsing; a new row has id 0 until then.
        /// </summary>
        public int getId { get; private set; }

        public string Name { get; private set; } = string.Empty;

        public bool ParseDataRow(string dataRowString, object? userData)
        {
            // A refusal is reported by the return value and leaves the row unchanged, unlike the
            // exception in the next case.
            if (dataRowString == "refuse") return false;
            if (dataRowString == "throw") throw new InvalidOperationException("bad row");
            // "5,e" gives id 5 and name "e". A row without a comma throws on columns[1], after the
            // id has already been set.
            string[] columns = dataRowString.Split(',');
            getId = int.Parse(columns[0], System.Globalization.CultureInfo.InvariantCulture);
            Name = columns[1];
            return true;
        }

        /// <summary>
        /// Decodes just the given slice and hands it to the text overload, so "refuse" and "throw"
        /// act the same for binary rows.
        /// </summary>
        public bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData) =>
            ParseDataRow(System.Text.Encoding.UTF8.GetString(dataRowBytes, startIndex, length), userData);
    }

    /// <summary>
    /// Implements IDataRow but cannot be instantiated, so it passes an interface check and fails
    /// only a check for abstract types.
    /// </summary>
    public abstract class AbstractRow : IDataRow
    {
        public int getId => 0;

        public bool ParseDataRow(string dataRowString, object? userData) => false;

        public bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData) => false;
    }

    public sealed class DataTableTests : KernelTest
    {
        private readonly DataTableManager m_Manager = new DataTableManager();

        /// <summary>
        /// Asserts every add, so a bad setup row fails here and not later in a misleading check.
        /// Returns the same table to allow creation and filling in one expression.
        /// </summary>
        private static DataTable<ItemRow> Filled(DataTable<ItemRow> table, params string[] rows)
        {
            foreach (string row in rows) Assert.True(table.AddDataRow(row, null));
            return table;
        }

        [Fact]
        public void Min_and_max_rows_follow_adds_and_removes_of_the_current_ones()
        {
            // The ids are out of order on purpose: neither the first nor the last row added is the
            // minimum or maximum.
            DataTable<ItemRow> table = Filled(m_Manager.CreateDataTable<ItemRow>(), "5,e", "2,b", "9,i", "7,g");
            Assert.Equal(2, table.MinIdDataRow!.getId);
            Assert.Equal(9, table.MaxIdDataRow!.getId);

            // Removing the current minimum and maximum forces both to be found again among 5 and
            // 7.
            Assert.True(table.RemoveDataRow(2));
            Assert.True(table.RemoveDataRow(9));
            Assert.Equal(5, table.MinIdDataRow!.getId);
            Assert.Equal(7, table.MaxIdDataRow!.getId);
            // Id 9 is already gone; removing a missing id returns false and does not throw.
            Assert.False(table.RemoveDataRow(9));

            // Removing the last two rows must clear both ends to null, not leave them pointing at
            // removed rows.
            Assert.True(table.RemoveDataRow(5));
            Assert.True(table.RemoveDataRow(7));
            Assert.Null(table.MinIdDataRow);
            Assert.Null(table.MaxIdDataRow);
        }

        [Fact]
        public void Rows_are_found_by_id_predicate_and_comparison()
        {
            DataTable<ItemRow> table = Filled(m_Manager.CreateDataTable<ItemRow>("named"), "3,c", "1,a", "2,b");
            Assert.Equal("a", table[1]!.Name);
            Assert.Null(table.GetDataRow(4));
            Assert.True(table.HasDataRow(r => r.Name == "b"));
            // The predicate keeps ids 3 and 2, and the comparison then sorts them to 2, 3.
            Assert.Equal(new[] { 2, 3 }, table.GetDataRows(r => r.getId > 1, (a, b) => a.getId - b.getId).Select(r => r.getId));
            // Swapping the operands sorts downwards.
            Assert.Equal(new[] { 3, 2, 1 }, table.GetDataRows((a, b) => b.getId - a.getId).Select(r => r.getId));
            // The list starts with a stray row. A count of 3 afterwards, not 4, shows that the
            // call clears the list before filling it.
            var results = new List<ItemRow> { new ItemRow() };
            table.GetAllDataRows(results);
            Assert.Equal(3, results.Count);
            Assert.Equal(3, table.GetDataSet().Count());
            // The full name is the row type's full name, a dot and the table name; an unnamed
            // table has the type name alone, as the messages in the next test show.
            Assert.Equal("GameFramework.Tests.DataTable.ItemRow.named", table.FullName);
        }

        [Fact]
        public void A_refused_row_gives_false_and_a_failing_row_or_duplicate_id_raises_the_parse_text()
        {
            DataTable<ItemRow> table = Filled(m_Manager.CreateDataTable<ItemRow>(), "1,a");
            Assert.False(table.AddDataRow("refuse", null));

            var thrown = Assert.Throws<GameFrameworkException>(() => table.AddDataRow("throw", null));
            // Only the start is compared, because the embedded exception text goes on with a stack
            // trace.
            Assert.StartsWith("Can not parse data row string for data table 'GameFramework.Tests.DataTable.ItemRow' with exception 'System.InvalidOperationException: bad row", thrown.Message, StringComparison.Ordinal);
            Assert.IsType<InvalidOperationException>(thrown.InnerException);

            // "1,again" is 7 bytes in UTF-8, hence the length of 7. This also takes the duplicate
            // through the byte overload.
            var duplicate = Assert.Throws<GameFrameworkException>(() => table.AddDataRow(System.Text.Encoding.UTF8.GetBytes("1,again"), 0, 7, null));
            Assert.IsType<ArgumentException>(duplicate.InnerException);
            // The rejected duplicate must neither replace the first row nor change the count.
            Assert.Equal("a", table[1]!.Name);
            Assert.Equal(1, table.Count);
        }

        [Fact]
        public void Tables_are_created_once_per_type_and_name_and_destroyed_with_their_result()
        {
            // Type and name together form the key, so the unnamed table and "b" coexist, while
            // repeating either one throws. The generic and the Type overloads share that key.
            m_Manager.CreateDataTable<ItemRow>();
            DataTableBase named = m_Manager.CreateDataTable(typeof(ItemRow), "b");
            Assert.IsType<DataTable<ItemRow>>(named);
            var again = Assert.Throws<GameFrameworkException>(() => m_Manager.CreateDataTable<ItemRow>());
            Assert.Equal("Already exist data table 'GameFramework.Tests.DataTable.ItemRow'.", again.Message);
            Assert.Equal("Already exist data table 'GameFramework.Tests.DataTable.ItemRow.b'.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateDataTable(typeof(ItemRow), "b")).Message);

            Assert.Equal(2, m_Manager.Count);
            Assert.True(m_Manager.HasDataTable<ItemRow>("b"));
            Assert.Same(named, m_Manager.GetDataTable<ItemRow>("b"));
            Assert.True(m_Manager.DestroyDataTable(typeof(ItemRow), "b"));
            // The table went with the call before, so a second destroy reports false.
            Assert.False(m_Manager.DestroyDataTable<ItemRow>("b"));
            Assert.True(m_Manager.DestroyDataTable(m_Manager.GetDataTable<ItemRow>()!));
            Assert.Empty(m_Manager.GetAllDataTables());
        }

        /// <summary>
        /// string does not implement IDataRow, and AbstractRow does but is abstract; both must give
        /// the same message.
        /// </summary>
        [Theory]
        [InlineData(typeof(string))]
        [InlineData(typeof(AbstractRow))]
        public void A_type_that_is_not_a_row_class_is_refused(Type type)
        {
            var error = Assert.Throws<GameFrameworkException>(() => m_Manager.CreateDataTable(type));
            Assert.Equal("Data row type '" + type.FullName + "' is invalid.", error.Message);
            // A null type has no name to show, so its message is the shorter one.
            Assert.Equal("Data row type is invalid.", Assert.Throws<GameFrameworkException>(() => m_Manager.CreateDataTable(null!, "x")).Message);
        }

        [Fact]
        public void Shutdown_empties_every_table()
        {
            DataTable<ItemRow> table = Filled(m_Manager.CreateDataTable<ItemRow>(), "1,a");
            m_Manager.Shutdown();
            // The table reference is still held after shutdown, so this checks that its rows were
            // cleared and not just that the manager forgot it.
            Assert.Equal(0, table.Count);
            Assert.Equal(0, m_Manager.Count);
        }

        [Fact]
        public void A_table_reads_only_after_the_manager_was_given_a_resource_manager()
        {
            DataTable<ItemRow> table = m_Manager.CreateDataTable<ItemRow>();
            // Creating a table works without a resource manager; only ReadData needs one, and it
            // throws before any loading starts.
            Assert.Equal("You must set resource manager first.", Assert.Throws<GameFrameworkException>(() => table.ReadData("Assets/T.txt")).Message);
        }
    }
}
