using System;
using System.IO;
using System.Text;
using GameFramework;
using GameFramework.DataTable;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The framework's data-table helper; it reads tables exactly as the boot module's table helper does (that helper
    /// derives from this one). Text tables: one row per line, '#' starting a comment line, each other line handed
    /// whole to the row. Binary tables (".bytes" names): records of a 7-bit row length L, a 4-byte XOR code and L
    /// scrambled row bytes, unscrambled into a scratch buffer before the row parses them. Every length is checked
    /// against the bytes that remain before anything is allocated. A parse stops at the first bad row and keeps the
    /// rows before it.
    /// </summary>
    public class DefaultDataTableHelper : DataTableHelperBase
    {
        private const string BytesAssetExtension = ".bytes";
        private const int CodeLength = 4;

        private ResourceComponent? m_ResourceComponent;
        private readonly byte[] m_Code = new byte[CodeLength];
        private byte[] m_RowBuffer = Array.Empty<byte>();

        public override bool ReadData(DataTableBase dataTable, string dataTableAssetName, object dataTableAsset, object? userData)
        {
            if (dataTableAsset is not TextAsset textAsset)
            {
                Log.Warning(ThrowHelper.DataTableAssetInvalidFormat, dataTableAssetName);
                return false;
            }

            return dataTableAssetName.EndsWith(BytesAssetExtension, StringComparison.Ordinal)
                ? dataTable.ParseData(textAsset.Bytes, userData)
                : dataTable.ParseData(textAsset.Text, userData);
        }

        public override bool ReadData(DataTableBase dataTable, string dataTableAssetName, byte[] dataTableBytes, int startIndex, int length, object? userData)
        {
            return dataTableAssetName.EndsWith(BytesAssetExtension, StringComparison.Ordinal)
                ? dataTable.ParseData(dataTableBytes, startIndex, length, userData)
                : dataTable.ParseData(Encoding.UTF8.GetString(dataTableBytes, startIndex, length), userData);
        }

        public override bool ParseData(DataTableBase dataTable, string dataTableString, object? userData)
        {
            try
            {
                int position = 0;
                int lineNumber = 0;
                while (DataTextLines.Next(dataTableString, ref position, out int start, out int length))
                {
                    lineNumber++;
                    if (length == 0)
                    {
                        ThrowHelper.ThrowEmptyLine(lineNumber);
                    }

                    if (dataTableString[start] == '#')
                    {
                        continue;
                    }

                    string dataRowString = dataTableString.Substring(start, length);
                    if (!dataTable.AddDataRow(dataRowString, userData))
                    {
                        Log.Warning(ThrowHelper.DataRowStringFailedFormat, dataRowString);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.DataTableStringExceptionFormat, exception);
                return false;
            }
        }

        public override bool ParseData(DataTableBase dataTable, byte[] dataTableBytes, int startIndex, int length, object? userData)
        {
            try
            {
                // Read straight from the array: a stream and a reader per record cost more than the row parse itself.
                int position = startIndex;
                int end = startIndex + length;
                while (position < end)
                {
                    int rowLength = ReadRowLength(dataTableBytes, ref position, end);
                    CheckRemaining("Data row code", CodeLength, end - position);
                    Buffer.BlockCopy(dataTableBytes, position, m_Code, 0, CodeLength);
                    position += CodeLength;
                    CheckRemaining("Data row", rowLength, end - position);
                    if (m_RowBuffer.Length < rowLength)
                    {
                        m_RowBuffer = new byte[Math.Max(rowLength, m_RowBuffer.Length * 2)];
                    }

                    Buffer.BlockCopy(dataTableBytes, position, m_RowBuffer, 0, rowLength);
                    position += rowLength;
                    Utility.Encryption.GetSelfXorBytes(m_RowBuffer, 0, rowLength, m_Code);
                    if (!dataTable.AddDataRow(m_RowBuffer, 0, rowLength, userData))
                    {
                        Log.Warning(ThrowHelper.DataRowBytesFailed);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Error(ThrowHelper.DataTableBytesExceptionFormat, dataTable.FullName, exception);
                return false;
            }
        }

        public override void ReleaseDataAsset(DataTableBase dataTable, object dataTableAsset)
        {
            m_ResourceComponent ??= GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null)
            {
                Log.Fatal(ThrowHelper.ResourceComponentInvalid);
                return;
            }

            m_ResourceComponent.UnloadAsset(dataTableAsset);
        }

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null)
            {
                Log.Fatal(ThrowHelper.ResourceComponentInvalid);
            }
        }

        /// <summary>The 7-bit row length at <paramref name="position"/>, which it passes; 1 to 5 bytes of a 32-bit value.</summary>
        private static int ReadRowLength(byte[] bytes, ref int position, int end)
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (position >= end)
                {
                    throw new EndOfStreamException();
                }

                byte b = bytes[position++];
                // The fifth byte holds only the top 4 bits.
                if (shift == 28 && b > 0x0F)
                {
                    break;
                }

                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return (int)value;
                }
            }

            throw new GameFrameworkException(BinaryExtension.Invalid7BitEncodedInt);
        }

        private static void CheckRemaining(string what, int length, int remaining)
        {
            if (length < 0)
            {
                ThrowHelper.ThrowItemLengthInvalid(what, length);
            }

            if (length > remaining)
            {
                ThrowHelper.ThrowItemLengthBeyondRemaining(what, length, remaining);
            }
        }
    }
}
