/*
 * Times how fast rows load from tab text and from XORed binary records, each through a data table
 * and through a hand-written loop. Setup writes the same rows in both forms, then runs all four
 * readers once, which checks the data and warms the dictionaries before timing starts. The direct
 * readers share one dictionary and the table readers share one table; each reader empties its
 * target first, so they can run in any order. BenchRow does the field parsing on both sides, so
 * the difference between a pair lies in finding the records and storing the rows.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameFramework;
using GameFramework.DataTable;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Benchmarks.DataTable
{
    /// <summary>
    /// 50,000 rows, as tab text and as scrambled binary records, read into a <see cref="DataTable{T}"/> through the
    /// default table helper, against splitting the same lines (or records) into the same row objects and a plain
    /// dictionary directly. The allocation per operation is per row: it should be the row and its strings (for text,
    /// the line handed to the row as well) and nothing of the table's own.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class DataTableBenchmarks
    {
        private const int RowCount = 50_000;

        private readonly Dictionary<int, BenchRow> m_Direct = new Dictionary<int, BenchRow>();
        /// <summary>
        /// Kept between calls so unscrambling allocates nothing per record. Only the first bytes,
        /// up to the current row's length, are valid; the rest is left over from earlier rows.
        /// </summary>
        private byte[] m_Scratch = new byte[64];
        private string m_Text = string.Empty;
        private byte[] m_Bytes = Array.Empty<byte>();
        private DataTable<BenchRow>? m_Table;

        /// <summary>An id, a name and a value: "id\tname\tvalue" as text, id and value (int32 LE) then the UTF-8 name as bytes.</summary>
        public sealed class BenchRow : IDataRow
        {
            private int m_Id;

            public int getId => m_Id;

            public string Name { get; private set; } = string.Empty;

            public int Value { get; private set; }

            /// <summary>
            /// For "3\tmonster_3\t21", first is 1 and second is 2 + 9 = 11, so the name is 9
            /// characters from index 2 and the value starts at 12. The numbers are parsed from
            /// spans, leaving the name as the one string allocated here. A line without both tabs
            /// throws rather than returning false.
            /// </summary>
            public bool ParseDataRow(string dataRowString, object? userData)
            {
                ReadOnlySpan<char> line = dataRowString;
                int first = line.IndexOf('\t');
                int second = first + 1 + line.Slice(first + 1).IndexOf('\t');
                m_Id = int.Parse(line.Slice(0, first), NumberStyles.Integer, CultureInfo.InvariantCulture);
                Name = dataRowString.Substring(first + 1, second - first - 1);
                Value = int.Parse(line.Slice(second + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
                return true;
            }

            /// <summary>
            /// Expects bytes already unscrambled. The name has no length of its own: it runs from
            /// offset 8 to the end of the given length, so that length must be exact.
            /// </summary>
            public bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
            {
                ReadOnlySpan<byte> row = dataRowBytes.AsSpan(startIndex, length);
                m_Id = BinaryPrimitives.ReadInt32LittleEndian(row);
                Value = BinaryPrimitives.ReadInt32LittleEndian(row.Slice(4));
                Name = Encoding.UTF8.GetString(row.Slice(8));
                return true;
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            var text = new StringBuilder("# id\tname\tvalue\n");
            using var stream = new MemoryStream();
            using var writer = new BinaryWriter(stream);
            var code = new byte[] { 0x5A, 0x13, 0xC7, 0x2E };
            for (int i = 0; i < RowCount; i++)
            {
                string name = "monster_" + i.ToString(CultureInfo.InvariantCulture);
                text.Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(name).Append('\t').Append((i * 7).ToString(CultureInfo.InvariantCulture)).Append('\n');

                byte[] nameBytes = Encoding.UTF8.GetBytes(name);
                var row = new byte[8 + nameBytes.Length];
                BinaryPrimitives.WriteInt32LittleEndian(row, i);
                BinaryPrimitives.WriteInt32LittleEndian(row.AsSpan(4), i * 7);
                nameBytes.CopyTo(row, 8);
                // Scrambles in place, so it must follow the last field write. The length and the
                // code are written plain, because a reader needs both before it can undo the XOR.
                Utility.Encryption.GetSelfXorBytes(row, code);
                writer.Write7BitEncodedInt32(row.Length);
                writer.Write(code);
                writer.Write(row);
            }

            writer.Flush();
            m_Text = text.ToString();
            m_Bytes = stream.ToArray();

            var helper = new SceneObject("Data Table Helper").AddComponent<DefaultDataTableHelper>();
            var manager = new DataTableManager();
            manager.SetDataProviderHelper(helper);
            manager.SetDataTableHelper(helper);
            m_Table = manager.CreateDataTable<BenchRow>();

            // Both sides keep their dictionaries' capacity from here on, so the figures are the rows' own.
            if (!TableText() || !TableBinary() || DirectText() != RowCount || DirectBinary() != RowCount)
            {
                throw new InvalidOperationException("The bench data did not read back whole.");
            }
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = RowCount)]
        [BenchmarkCategory("Text")]
        public int DirectText()
        {
            m_Direct.Clear();
            string text = m_Text;
            int position = 0;
            while (position < text.Length)
            {
                // The index is relative to position, not to the start of the text; -1 means the
                // last line has no terminator.
                int end = text.AsSpan(position).IndexOfAny('\r', '\n');
                int length = end < 0 ? text.Length - position : end;
                if (length > 0 && text[position] != '#')
                {
                    var row = new BenchRow();
                    row.ParseDataRow(text.Substring(position, length), null);
                    m_Direct.Add(row.getId, row);
                }

                // Steps over one terminator character. With "\r\n" the next pass sees a
                // zero-length line, which the length test skips.
                position += length + 1;
            }

            return m_Direct.Count;
        }

        [Benchmark(OperationsPerInvoke = RowCount)]
        [BenchmarkCategory("Text")]
        public bool TableText()
        {
            m_Table!.RemoveAllDataRows();
            return m_Table.ParseData(m_Text);
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = RowCount)]
        [BenchmarkCategory("Binary")]
        public int DirectBinary()
        {
            m_Direct.Clear();
            byte[] bytes = m_Bytes;
            int position = 0;
            // Reserved once outside the loop, since stack memory is released only when the method
            // returns.
            Span<byte> code = stackalloc byte[4];
            while (position < bytes.Length)
            {
                int length = 0;
                int shift = 0;
                byte b;
                // Seven bits per byte, lowest group first, with the high bit meaning more follow:
                // 0xAC 0x02 gives 44 + (2 << 7) = 300.
                do
                {
                    b = bytes[position++];
                    length |= (b & 0x7F) << shift;
                    shift += 7;
                }
                while ((b & 0x80) != 0);

                bytes.AsSpan(position, 4).CopyTo(code);
                position += 4;
                if (m_Scratch.Length < length)
                {
                    m_Scratch = new byte[length * 2];
                }

                // Works on a copy because later calls read m_Bytes again, and a second XOR in
                // place would scramble it.
                bytes.AsSpan(position, length).CopyTo(m_Scratch);
                position += length;
                for (int i = 0; i < length; i++)
                {
                    // The four code bytes repeat along the row, so byte 5 uses code[1].
                    m_Scratch[i] ^= code[i & 3];
                }

                var row = new BenchRow();
                row.ParseDataRow(m_Scratch, 0, length, null);
                m_Direct.Add(row.getId, row);
            }

            return m_Direct.Count;
        }

        [Benchmark(OperationsPerInvoke = RowCount)]
        [BenchmarkCategory("Binary")]
        public bool TableBinary()
        {
            // Emptying the table is part of the timed work, as clearing the dictionary is in the
            // direct loop.
            m_Table!.RemoveAllDataRows();
            return m_Table.ParseData(m_Bytes);
        }
    }
}
