using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using Main;
using Nimbo.Engine;

namespace Qor.ActionEditor
{
    /// <summary>
    /// Cached lookups into a table file read into a <see cref="DataSet"/>: a row by its id and a cell by id and column
    /// name, plus a snapshot that tells whether the tables were edited since the last <see cref="SyncCache"/>.
    /// Every table is laid out alike: row 2 holds the column names, data rows start at row 3, and column 0 of a data
    /// row holds its id as decimal text. Found rows and column positions are cached per table for the object's life;
    /// cached rows are the live rows, so cell edits show, and a cached row that was deleted or removed is looked up
    /// again. One thread at a time.
    /// </summary>
    public sealed class DataTableCache
    {
        private const int HeaderRow = 2;
        private const int FirstDataRow = 3;

        /// <summary>The live data.</summary>
        public DataSet dataSet;

        /// <summary>The snapshot <see cref="HasChange"/> compares with: a deep copy taken by <see cref="SyncCache"/>.</summary>
        public DataSet srcDataSet;

        /// <summary>The table's name, used in warnings.</summary>
        public string tableName;

        /// <summary>Where the table file lives; kept for the caller, never read here.</summary>
        public string tablePath;

        // Keyed by table index as well: one id or column name may sit in several tables of the set.
        private readonly Dictionary<(int Table, int Id), DataRow> rowCache;
        private readonly Dictionary<(int Table, string Name), int> cellCache;

        /// <exception cref="ArgumentNullException"><paramref name="dataSet"/> is null.</exception>
        public DataTableCache(DataSet dataSet, string tableName, string tablePath)
        {
            ArgumentNullException.ThrowIfNull(dataSet);
            this.tableName = tableName;
            this.dataSet = dataSet;
            srcDataSet = dataSet.Copy();
            this.tablePath = tablePath;
            rowCache = new Dictionary<(int, int), DataRow>();
            cellCache = new Dictionary<(int, string), int>();
        }

        /// <summary>The live data set's tables.</summary>
        public DataTableCollection Tables => dataSet.Tables;

        /// <summary>Takes a new snapshot of the live data; the caches stay.</summary>
        public void SyncCache() => srcDataSet = dataSet.Copy();

        /// <summary>
        /// Whether the live data differs from the snapshot, compared as cell texts. False without comparing when the
        /// data set has no pending changes.
        /// </summary>
        public bool HasChange()
        {
            if (!dataSet.HasChanges()) return false;
            DataTableCollection live = dataSet.Tables;
            DataTableCollection snapshot = srcDataSet.Tables;
            if (live.Count != snapshot.Count) return true;
            for (int t = 0; t < live.Count; t++)
            {
                DataRowCollection liveRows = live[t].Rows;
                DataRowCollection snapshotRows = snapshot[t].Rows;
                if (liveRows.Count != snapshotRows.Count) return true;
                for (int r = 0; r < liveRows.Count; r++)
                {
                    DataRow a = liveRows[r];
                    DataRow b = snapshotRows[r];
                    // A deleted row's cells cannot be read; deleting a row is a change in itself.
                    bool aDeleted = a.RowState == DataRowState.Deleted;
                    bool bDeleted = b.RowState == DataRowState.Deleted;
                    if (aDeleted || bDeleted)
                    {
                        if (aDeleted != bDeleted) return true;
                        continue;
                    }
                    object?[] aCells = a.ItemArray;
                    object?[] bCells = b.ItemArray;
                    if (aCells.Length != bCells.Length) return true;
                    for (int c = 0; c < aCells.Length; c++)
                    {
                        if (!string.Equals(Text(aCells[c]), Text(bCells[c]), StringComparison.Ordinal)) return true;
                    }
                }
            }
            return false;
        }

        /// <summary>The first data row of table <paramref name="tableIdx"/> whose id is <paramref name="id"/>, or null.</summary>
        /// <exception cref="IndexOutOfRangeException">The data set has no table <paramref name="tableIdx"/>.</exception>
        public DataRow? GetRow(int id, int tableIdx)
        {
            DataTable table = dataSet.Tables[tableIdx];
            if (rowCache.TryGetValue((tableIdx, id), out DataRow? cached))
            {
                if (cached.RowState != DataRowState.Deleted && cached.RowState != DataRowState.Detached && cached.Table == table) return cached;
                rowCache.Remove((tableIdx, id));
            }

            string idText = id.ToString(CultureInfo.InvariantCulture);
            DataRowCollection rows = table.Rows;
            for (int r = FirstDataRow; r < rows.Count; r++)
            {
                DataRow row = rows[r];
                if (row.RowState == DataRowState.Deleted) continue;
                if (string.Equals(Text(row[0]), idText, StringComparison.Ordinal))
                {
                    rowCache[(tableIdx, id)] = row;
                    return row;
                }
            }
            return null;
        }

        /// <summary>
        /// The value in the row of <paramref name="id"/> under the column named <paramref name="cellName"/> in row 2:
        /// the boxed int32 0 when no row has the id, null (with a warning) when no column has the name.
        /// </summary>
        /// <exception cref="IndexOutOfRangeException">The data set has no table <paramref name="tableIdx"/>, or the table has no row 2.</exception>
        public object? GetCell(int id, string cellName, int tableIdx)
        {
            DataRow? row = GetRow(id, tableIdx);
            if (row == null) return 0;

            if (!cellCache.TryGetValue((tableIdx, cellName), out int column))
            {
                DataTable table = dataSet.Tables[tableIdx];
                DataRow header = table.Rows[HeaderRow];
                column = -1;
                for (int c = 0; c < table.Columns.Count; c++)
                {
                    if (string.Equals(Text(header[c]), cellName, StringComparison.Ordinal))
                    {
                        column = c;
                        break;
                    }
                }
                if (column < 0)
                {
                    EngineLog.Warning(ThrowHelper.ColumnMissingPrefix + tableName + ThrowHelper.ColumnMissingMiddle + cellName);
                    return null;
                }
                cellCache[(tableIdx, cellName)] = column;
            }
            return row[column];
        }

        private static string Text(object? cell) => Convert.ToString(cell, CultureInfo.InvariantCulture) ?? string.Empty;
    }
}
