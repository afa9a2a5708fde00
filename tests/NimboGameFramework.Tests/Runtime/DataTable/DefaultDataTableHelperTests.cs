/*
 * Checks how the default data table helper turns text and binary data into rows, and what it logs
 * and keeps when the data is bad. A hosted framework with event and data table components is
 * started for the test; tables made through the component are fed strings or records, then row
 * counts and captured log lines are compared. HelperRow decides whether a row is accepted, which
 * lets a test steer the helper into its refusal, exception and length-check paths. Record builds
 * valid binary input, which tests use whole, join together or damage. Rows read before a failure
 * stay in the table.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using GameFramework;
using GameFramework.DataTable;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.DataTable
{
    /// <summary>"id,name" text rows; binary rows keep the bytes they were handed, as text of their hex values.</summary>
    public sealed class HelperRow : DataRowBase
    {
        /// <summary>
        /// Set by whichever ParseDataRow form ran: the first text column or the first byte of the
        /// binary row.
        /// </summary>
        private int m_Id;

        public override int getId => m_Id;

        public string Name { get; private set; } = string.Empty;

        public override bool ParseDataRow(string dataRowString, object? userData)
        {
            // A fixed word lets a test trigger a plain refusal, as opposed to the exceptions that
            // a bad number or a missing column raises below.
            if (dataRowString == "refuse") return false;
            string[] columns = dataRowString.Split(',');
            m_Id = int.Parse(columns[0], System.Globalization.CultureInfo.InvariantCulture);
            Name = columns[1];
            return true;
        }

        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            // An empty binary row has no byte to take an id from, so it is refused before the
            // array is read.
            if (length == 0) return false;
            m_Id = dataRowBytes[startIndex];
            // Keeps the exact range received, so a wrong offset or length shows in the text: bytes
            // 1, 2 give "0102".
            Name = Convert.ToHexString(dataRowBytes, startIndex, length);
            return true;
        }
    }

    /// <summary>
    /// Overrides neither parse form, so calls reach the versions inherited from DataRowBase.
    /// </summary>
    public sealed class BareRow : DataRowBase
    {
    }

    /// <summary>
    /// The host replaces process-wide state such as paths, log sinks and modules, which is why this
    /// class belongs to the statics collection.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class DefaultDataTableHelperTests : IDisposable
    {
        /// <summary>
        /// The field initializer already boots the scene; the constructor body then runs the first
        /// frame. The host adds the base component in front of these two.
        /// </summary>
        private readonly HostedFramework m_Host = new HostedFramework(
            HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
            HostedFramework.Component("NimboGameFramework.Runtime.DataTableComponent"));

        public DefaultDataTableHelperTests()
        {
            m_Host.Step();
        }

        /// <summary>
        /// Stops the runner and deletes the data folder; xUnit calls it after each test, on that
        /// test's own instance.
        /// </summary>
        public void Dispose() => m_Host.Dispose();

        private DataTableComponent Tables => m_Host.Get<DataTableComponent>();

        private string[] Warnings => m_Host.Log.Messages(LogKind.Warning).ToArray();

        // The host has no resource component, so the helper's own fatal line about it (raised and logged by the engine) is left out.
        private string[] Errors => m_Host.Log.Messages(LogKind.Error).Where(m => !m.Contains("Resource component is invalid.", StringComparison.Ordinal)).ToArray();

        /// <summary>A record: 7-bit length, the code, and the row bytes scrambled with it.</summary>
        internal static byte[] Record(byte[] code, byte[] row)
        {
            using var stream = new MemoryStream();
            using var writer = new BinaryWriter(stream);
            // The length counts the row bytes alone, without the four code bytes that follow it.
            writer.Write7BitEncodedInt32(row.Length);
            writer.Write(code);
            // The XOR works in place, so it is done on a copy and the caller's array stays as it
            // was.
            byte[] scrambled = (byte[])row.Clone();
            Utility.Encryption.GetSelfXorBytes(scrambled, code);
            writer.Write(scrambled);
            writer.Flush();
            return stream.ToArray();
        }

        [Fact]
        public void Text_rows_skip_comments_and_a_final_line_break_adds_no_row()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            Assert.True(table.ParseData("# id,name\r\n1,a\r\n2,b\n"));
            Assert.Equal(2, table.Count);
            Assert.Equal("b", table[2]!.Name);
            Assert.Empty(Warnings);
        }

        [Fact]
        public void An_empty_line_fails_through_the_exception_path_after_the_first_row()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // Row 1 is added before the empty line raises the error, and "2,b" is not reached. The
            // comment counts as a line, so the empty one is number 3.
            Assert.False(table.ParseData("#comment\n1,a\n\n2,b"));
            Assert.Equal(1, table.Count);
            string warning = Assert.Single(Warnings);
            Assert.StartsWith("Can not parse data table string with exception '", warning, StringComparison.Ordinal);
            Assert.Contains("Line 3 is empty.", warning, StringComparison.Ordinal);
        }

        [Fact]
        public void A_refused_row_stops_the_parse_with_its_line()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // Parsing ends at the refused second line: row 1 stays and "2,b" is not read, so the
            // count is 1.
            Assert.False(table.ParseData("1,a\nrefuse\n2,b"));
            Assert.Equal(new[] { "Can not parse data row string 'refuse'." }, Warnings);
            Assert.Equal(1, table.Count);
        }

        [Fact]
        public void A_duplicate_id_in_text_gives_the_exception_warning_and_keeps_the_first_row()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // The second row parses well but its id is taken, so adding it throws. The helper
            // turns that into a warning and a false result.
            Assert.False(table.ParseData("1,a\n1,b"));
            Assert.Equal("a", table[1]!.Name);
            string warning = Assert.Single(Warnings);
            Assert.StartsWith("Can not parse data table string with exception '" + typeof(GameFrameworkException).FullName + ": Can not parse data row string for data table '" + typeof(HelperRow).FullName + "'", warning, StringComparison.Ordinal);
        }

        [Fact]
        public void A_record_reaches_the_row_unscrambled()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            byte[] record = Record(new byte[] { 1, 2, 3, 4 }, new byte[] { 0x60, 0x60, 0x60 });
            // Length 3, the four code bytes, then 0x60 XOR 1, 2 and 3, which gives 0x61, 0x62 and
            // 0x63. The fourth code byte has no row byte to act on.
            Assert.Equal(new byte[] { 3, 1, 2, 3, 4, 0x61, 0x62, 0x63 }, record);
            Assert.True(table.ParseData(record));
            Assert.Equal("606060", table[0x60]!.Name);
        }

        [Fact]
        public void Two_records_of_different_lengths_are_read_from_the_range()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // Seven row bytes are more than the four code bytes, so the code must be used
            // cyclically; the second row has a single byte.
            byte[] records = Record(new byte[] { 9, 8, 7, 6 }, new byte[] { 1, 2, 3, 4, 5, 6, 7 }).Concat(Record(new byte[] { 5, 5, 5, 5 }, new byte[] { 2 })).ToArray();
            // The records take 12 + 6 = 18 bytes. They sit at offset 1 in an array of 21, so
            // reading from the start or past the range would go wrong.
            byte[] framed = new byte[records.Length + 3];
            records.CopyTo(framed, 1);
            Assert.True(table.ParseData(framed, 1, records.Length));
            Assert.Equal("01020304050607", table[1]!.Name);
            Assert.Equal("02", table[2]!.Name);
        }

        /// <summary>
        /// The cases cover a row longer than the rest, the largest int as a five-byte length, and
        /// data that ends inside the code. Each length must be checked against the bytes left
        /// before anything is read with it.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 9, 1, 2, 3, 4, 0x61 }, "Data row length '9' is invalid, only 1 bytes remain.")]
        [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 1, 2, 3, 4 }, "Data row length '2147483647' is invalid, only 0 bytes remain.")]
        [InlineData(new byte[] { 1, 1, 2 }, "Data row code length '4' is invalid, only 2 bytes remain.")]
        public void A_length_past_the_end_is_an_error_naming_the_table(byte[] bytes, string reason)
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>("t");
            Assert.False(table.ParseData(bytes));
            // On failure the message lists the captured errors, which a bare count would hide.
            Assert.True(Errors.Length == 1, string.Join(" | ", Errors));
            string error = Errors[0];
            Assert.StartsWith("Can not parse data table bytes of data table '" + typeof(HelperRow).FullName + ".t' with exception '", error, StringComparison.Ordinal);
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }

        [Fact]
        public void A_refused_record_stops_with_the_row_bytes_warning()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // The valid record with id 7 is followed by one of length 0 and a four-byte code. Its
            // framing is correct, so the refusal comes from HelperRow and yields a warning, not a
            // length error.
            Assert.False(table.ParseData(Record(new byte[] { 1, 1, 1, 1 }, new byte[] { 7 }).Concat(new byte[] { 0, 1, 2, 3, 4 }).ToArray()));
            Assert.Equal(new[] { "Can not parse data row bytes." }, Warnings);
            Assert.Equal(1, table.Count);
        }

        [Fact]
        public void Row_forms_not_overridden_warn_and_refuse()
        {
            DataTable<BareRow> table = Tables.CreateDataTable<BareRow>();
            // Both forms return false and log a warning instead of throwing.
            Assert.False(table.AddDataRow("x", null));
            Assert.False(table.AddDataRow(new byte[1], 0, 1, null));
            Assert.Equal(new[]
            {
                "Not implemented ParseDataRow(string dataRowString, object userData).",
                "Not implemented ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object userData).",
            }, Warnings);
        }

        [Fact]
        public void Bytes_of_a_name_without_the_bytes_extension_are_read_as_text_and_non_text_assets_are_refused()
        {
            // The helper lives on a scene object of its own and is fetched directly, so that asset
            // names can be passed to it.
            DataTableHelperBase helper = SceneObject.Find("Data Table Helper")!.GetComponent<DataTableHelperBase>()!;
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            Assert.True(helper.ReadData(table, "Assets/T.txt", Encoding.UTF8.GetBytes("1,a"), 0, 3, null));
            // Six bytes: one for the length, four for the code, one for the row. Read as binary
            // because of the ".bytes" name, they add id 2 beside the text row 1.
            Assert.True(helper.ReadData(table, "Assets/T.bytes", Record(new byte[] { 1, 2, 3, 4 }, new byte[] { 2 }), 0, 6, null));
            Assert.Equal(new[] { 1, 2 }, table.GetAllDataRows().Select(r => r.getId).OrderBy(i => i));
            // A list of numbers is neither text nor bytes, so the asset is refused with a warning.
            Assert.False(helper.ReadData(table, "Assets/T.txt", new List<int>(), null));
            Assert.Equal(new[] { "Data table asset 'Assets/T.txt' is invalid." }, Warnings);
        }

        [Fact]
        public void Random_damage_to_binary_records_only_ever_gives_false_or_true()
        {
            DataTable<HelperRow> table = Tables.CreateDataTable<HelperRow>();
            // Twenty records of 1 + 4 + 3 = 8 bytes, 160 in all, with ids 1 to 20.
            byte[] records = Enumerable.Range(1, 20).SelectMany(i => Record(new byte[] { (byte)i, 2, 3, 4 }, new byte[] { (byte)i, 9, 9 })).ToArray();
            Assert.True(table.ParseData(records, 0, records.Length));
            Assert.Equal(20, table.Count);
            // The fixed seed repeats the same damage on each run, so a failure can be reproduced
            // on the same runtime.
            var random = new Random(7);
            var outcomes = new HashSet<bool>();
            for (int round = 0; round < 300; round++)
            {
                byte[] damaged = (byte[])records.Clone();
                // Up to three bytes change per round; two picks may hit one position or write the
                // value already there.
                for (int i = 0; i < 3; i++) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                // Emptied before each parse, so the count below belongs to this round alone and
                // old ids cannot collide.
                table.RemoveAllDataRows();
                // The length is cut at random as well; the + 1 lets the full array be chosen, as
                // the upper bound is exclusive. An exception escaping ParseData would fail the
                // test.
                outcomes.Add(table.ParseData(damaged, 0, random.Next(damaged.Length + 1)));
                // Damage never makes rows up: at most the twenty records there were.
                Assert.InRange(table.Count, 0, 20);
            }

            // Both results must turn up over the 300 rounds, or the damage would not have
            // exercised both paths. False sorts before true.
            Assert.Equal(new[] { false, true }, outcomes.OrderBy(o => o));
        }
    }
}
