using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using NimboGameFramework.Runtime;

namespace HotFix.Game
{
    /// <summary>
    /// An int matrix of up to 8 × 8 held inline, without a heap object, so it can be copied by value, compared,
    /// hashed and placed inside other value records. Rows are packed with the actual column count as stride.
    /// Conversion from a jagged array keeps the first 8 rows and 8 columns and pads short or null rows with 0;
    /// element access outside the current size throws. The default value is the empty matrix. Copying copies the
    /// whole 264-byte value.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FixedInt2DArray : IEquatable<FixedInt2DArray>
    {
        /// <summary>The most rows a matrix holds.</summary>
        public const int MaxRows = 8;

        /// <summary>The most columns a matrix holds.</summary>
        public const int MaxCols = 8;

        private int m_Rows;
        private int m_Cols;
        private Buffer m_Data;

        /// <summary>Number of rows, 0 to <see cref="MaxRows"/>.</summary>
        public readonly int Rows => m_Rows;

        /// <summary>Number of columns, 0 to <see cref="MaxCols"/>.</summary>
        public readonly int Cols => m_Cols;

        /// <summary>The element at (<paramref name="row"/>, <paramref name="col"/>).</summary>
        public int this[int row, int col]
        {
            readonly get => m_Data[CellIndex(row, col)];
            set => m_Data[CellIndex(row, col)] = value;
        }

        /// <summary>
        /// One row of this value, through which its elements can be read and assigned. The accessor refers to this
        /// very value (not a copy), so it cannot outlive it.
        /// </summary>
        [UnscopedRef]
        public RowAccessor this[int row]
        {
            get
            {
                CheckRow(row);
                return new RowAccessor(ref this, row);
            }
        }

        /// <summary>
        /// The matrix of a jagged array: rows = min(outer length, 8), columns = min(longest of those rows, 8); values
        /// beyond are dropped, missing values and null rows stay 0. Null or empty gives the empty matrix.
        /// </summary>
        public static FixedInt2DArray FromArray(int[]?[]? values)
        {
            FixedInt2DArray result = default;
            if (values == null || values.Length == 0)
            {
                return result;
            }

            int rows = Math.Min(values.Length, MaxRows);
            int cols = 0;
            for (int r = 0; r < rows; r++)
            {
                cols = Math.Max(cols, values[r]?.Length ?? 0);
            }

            cols = Math.Min(cols, MaxCols);
            result.m_Rows = rows;
            result.m_Cols = cols;
            Span<int> data = result.m_Data;
            for (int r = 0; r < rows; r++)
            {
                int[]? source = values[r];
                if (source != null)
                {
                    source.AsSpan(0, Math.Min(source.Length, cols)).CopyTo(data.Slice(r * cols));
                }
            }

            return result;
        }

        /// <summary>Same as <see cref="FromArray"/>.</summary>
        public static implicit operator FixedInt2DArray(int[]?[]? values) => FromArray(values);

        [UnscopedRef]
        private readonly ReadOnlySpan<int> Cells => ((ReadOnlySpan<int>)m_Data).Slice(0, m_Rows * m_Cols);

        /// <summary>A new jagged array of <see cref="Rows"/> rows of <see cref="Cols"/> values each.</summary>
        public readonly int[][] ToArray()
        {
            int[][] result = new int[m_Rows][];
            for (int r = 0; r < m_Rows; r++)
            {
                result[r] = RowSpan(r).ToArray();
            }

            return result;
        }

        /// <summary>Row <paramref name="row"/> as an array of <see cref="Cols"/> values.</summary>
        public readonly FixedIntArray GetRow(int row)
        {
            CheckRow(row);
            return FixedIntArray.FromSpan(RowSpan(row));
        }

        /// <summary>True only for a boxed equal <see cref="FixedInt2DArray"/>.</summary>
        public override readonly bool Equals(object? obj) => obj is FixedInt2DArray other && Equals(other);

        /// <summary>h = (rows × 397) XOR cols, then h = h * 31 + element in row-major order (wrapping).</summary>
        public override readonly int GetHashCode()
        {
            int hash = unchecked(m_Rows * 397) ^ m_Cols;
            foreach (int value in Cells)
            {
                hash = unchecked(hash * 31 + value);
            }

            return hash;
        }

        /// <summary>"[]" when a side is 0, otherwise the rows, e.g. "[[1, 2], [3, 4]]".</summary>
        public override readonly string ToString()
        {
            if (m_Rows == 0 || m_Cols == 0)
            {
                return "[]";
            }

            StringBuilder text = new StringBuilder("[");
            for (int r = 0; r < m_Rows; r++)
            {
                text.Append(r > 0 ? ", [" : "[");
                FixedIntArray.AppendValues(text, RowSpan(r));
                text.Append(']');
            }

            return text.Append(']').ToString();
        }

        /// <summary>Same rows, same columns and the same elements.</summary>
        public readonly bool Equals(FixedInt2DArray other) =>
            m_Rows == other.m_Rows && m_Cols == other.m_Cols && Cells.SequenceEqual(other.Cells);

        [UnscopedRef]
        private readonly ReadOnlySpan<int> RowSpan(int row) => ((ReadOnlySpan<int>)m_Data).Slice(row * m_Cols, m_Cols);

        private readonly int CellIndex(int row, int col)
        {
            if ((uint)row >= (uint)m_Rows || (uint)col >= (uint)m_Cols)
            {
                ThrowHelper.ThrowCell(row, col, m_Rows, m_Cols);
            }

            return row * m_Cols + col;
        }

        private readonly void CheckRow(int row)
        {
            if ((uint)row >= (uint)m_Rows)
            {
                ThrowHelper.ThrowRow(row, m_Rows);
            }
        }

        /// <summary>
        /// One row of a <see cref="FixedInt2DArray"/>, by reference: assigning through it changes the value it was
        /// taken from. It lives on the stack only and cannot outlive that value.
        /// </summary>
        public ref struct RowAccessor
        {
            private readonly ref FixedInt2DArray m_Array;
            private readonly int m_Row;

            internal RowAccessor(ref FixedInt2DArray array, int row)
            {
                m_Array = ref array;
                m_Row = row;
            }

            /// <summary>A reference to the element in column <paramref name="col"/> of this row.</summary>
            public readonly ref int this[int col]
            {
                get
                {
                    if ((uint)col >= (uint)m_Array.m_Cols)
                    {
                        ThrowHelper.ThrowColumn(col, m_Array.m_Cols);
                    }

                    return ref m_Array.m_Data[m_Row * m_Array.m_Cols + col];
                }
            }
        }

        [InlineArray(MaxRows * MaxCols)]
        private struct Buffer
        {
            private int m_Element0;
        }
    }
}
