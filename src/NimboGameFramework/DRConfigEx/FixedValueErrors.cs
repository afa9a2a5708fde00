/*
 * Turns an index already found invalid into an IndexOutOfRangeException whose message gives the
 * index and the current size; no range is checked here, so callers must test first.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace HotFix.Game
{
    /// <summary>The index errors of the fixed-capacity values, thrown out of line so the indexers stay small.</summary>
    internal static class FixedValueErrors
    {
        internal const string IndexOutOfRange = "索引 {0} 超出范围 [0, {1})";
        /// <summary>
        /// Arguments go in as row, column, rows, columns: cell (2, 0) of a 2 × 3 matrix ends in
        /// "[0,2) x [0,3)", where 2 is excluded.
        /// </summary>
        internal const string CellOutOfRange = "索引 [{0},{1}] 超出范围 [0,{2}) x [0,{3})";
        internal const string RowOutOfRange = "行索引 {0} 超出范围 [0,{1})";
        internal const string ColumnOutOfRange = "列索引 {0} 超出范围 [0,{1})";

        /// <summary>
        /// The attribute informs only nullable analysis; a caller that must return a value still
        /// needs a return after the call.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowIndex(int index, int length) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, IndexOutOfRange, index, length));

        [DoesNotReturn]
        internal static void ThrowCell(int row, int col, int rows, int cols) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, CellOutOfRange, row, col, rows, cols));

        [DoesNotReturn]
        internal static void ThrowRow(int row, int rows) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, RowOutOfRange, row, rows));

        /// <summary>
        /// The message leaves out the row.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowColumn(int col, int cols) =>
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, ColumnOutOfRange, col, cols));
    }
}
