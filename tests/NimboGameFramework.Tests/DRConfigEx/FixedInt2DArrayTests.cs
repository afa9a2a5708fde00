/*
 * Pins down the behaviour of a small integer matrix value that is converted from jagged arrays.
 * The conversion takes its width from the longest row, fills gaps with zeros and keeps at most 8
 * rows and 8 columns. The other tests read and write cells through the two-index form, row
 * accessors and references, then check equality, hashing and the exact text of the range errors.
 */
using System;
using HotFix.Game;

namespace NimboGameFramework.Tests.DRConfigEx
{
    public class FixedInt2DArrayTests
    {
        [Fact]
        public void Jagged_rows_are_padded_to_the_longest_row_and_null_rows_are_zero()
        {
            // The second row has five values and so sets the width: the first row gains three
            // zeros and the null row becomes five zeros.
            FixedInt2DArray value = new[] { new[] { 1, 2 }, new[] { 3, 4, 5, 6, 7 }, null };

            Assert.Equal(3, value.Rows);
            Assert.Equal(5, value.Cols);
            Assert.Equal(new[] { 1, 2, 0, 0, 0 }, value.GetRow(0).ToArray());
            Assert.Equal(new[] { 3, 4, 5, 6, 7 }, value.GetRow(1).ToArray());
            Assert.Equal(new[] { 0, 0, 0, 0, 0 }, value.GetRow(2).ToArray());
            Assert.Equal("[[1, 2, 0, 0, 0], [3, 4, 5, 6, 7], [0, 0, 0, 0, 0]]", value.ToString());
        }

        [Fact]
        public void Rows_and_columns_beyond_8_are_dropped_and_rows_pack_with_the_actual_width()
        {
            int[][] source = new int[10][];
            for (int r = 0; r < source.Length; r++)
            {
                source[r] = new int[12];
                for (int c = 0; c < 12; c++)
                {
                    // The value encodes its position, for example 203 for row 2 and column 3, so a
                    // cell copied to the wrong place would be noticed.
                    source[r][c] = r * 100 + c;
                }
            }

            FixedInt2DArray value = source;
            int[][] back = value.ToArray();

            Assert.Equal(8, value.Rows);
            Assert.Equal(8, value.Cols);
            Assert.Equal(8, back.Length);
            for (int r = 0; r < 8; r++)
            {
                Assert.Equal(source[r].AsSpan(0, 8).ToArray(), back[r]);
            }

            // With a width of 2, cell [2,1] is the sixth number in row order, which is 6. Stepping
            // from row to row by any other width would read something else.
            FixedInt2DArray narrow = new[] { new[] { 1, 2 }, new[] { 3, 4 }, new[] { 5, 6 } };
            Assert.Equal(6, narrow[2, 1]);
            Assert.Equal(new[] { 5, 6 }, narrow.GetRow(2).ToArray());
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Null_or_empty_outer_array_gives_the_empty_value(bool isNull)
        {
            // Null and a zero-length outer array must both end as the same value as default, with
            // no rows and no columns.
            FixedInt2DArray value = FixedInt2DArray.FromArray(isNull ? null : Array.Empty<int[]>());

            Assert.Equal(0, value.Rows);
            Assert.Equal(0, value.Cols);
            Assert.Empty(value.ToArray());
            Assert.Equal("[]", value.ToString());
            Assert.Equal(default(FixedInt2DArray), value);
        }

        [Fact]
        public void Writing_through_a_row_accessor_changes_the_value_it_was_taken_from()
        {
            FixedInt2DArray value = new[] { new[] { 1, 2 }, new[] { 3, 4 } };

            // The row accessor refers to the storage of the variable it came from. Were it a copy,
            // this write and the ones below would be lost.
            value[1][0] = 30;
            FixedInt2DArray.RowAccessor row = value[0];
            // Reads 2 and writes back 20 through the accessor.
            row[1] += 18;
            // The column indexer returns a reference, so assigning to the local changes cell [1,1]
            // of the matrix itself.
            ref int cell = ref value[1][1];
            cell = 40;

            Assert.Equal("[[1, 20], [30, 40]]", value.ToString());
            value[0, 0] = -5;
            Assert.Equal(-5, value[0][0]);
        }

        [Fact]
        public void Matrices_of_different_shape_with_the_same_numbers_are_not_equal()
        {
            FixedInt2DArray wide = new[] { new[] { 1, 2, 3 }, new[] { 4, 5, 6 } };
            // Holds 1 to 6 in the same order as the wide matrix, so only the shape, 3 by 2 against
            // 2 by 3, can make them unequal.
            FixedInt2DArray tall = new[] { new[] { 1, 2 }, new[] { 3, 4 }, new[] { 5, 6 } };
            FixedInt2DArray wideAgain = new[] { new[] { 1, 2, 3 }, new[] { 4, 5, 6 } };

            Assert.False(wide.Equals(tall));
            Assert.False(wide.Equals((object)tall));
            Assert.True(wide.Equals(wideAgain));
            Assert.True(wide.Equals((object)wideAgain));
            Assert.Equal(wideAgain.GetHashCode(), wide.GetHashCode());
            // The hash is seeded from the shape, rows times 397 xor columns: 794 ^ 3 = 793. Each
            // cell in row order is then folded in by 31, so the first step gives 793 * 31 + 1 =
            // 24584.
            int expected = (2 * 397) ^ 3;
            for (int i = 1; i <= 6; i++)
            {
                // The loop counter doubles as the cell value, since the cells are 1 to 6.
                expected = unchecked(expected * 31 + i);
            }

            Assert.Equal(expected, wide.GetHashCode());
        }

        [Fact]
        public void Bad_indices_throw_with_their_own_messages()
        {
            FixedInt2DArray value = new[] { new[] { 1, 2, 3 }, new[] { 4, 5, 6 } };

            Assert.Equal("索引 [2,0] 超出范围 [0,2) x [0,3)",
                Assert.Throws<IndexOutOfRangeException>(() => value[2, 0]).Message);
            // The setter checks its indices as the getter does, and the message names both the row
            // and the column.
            Assert.Equal("索引 [0,-1] 超出范围 [0,2) x [0,3)",
                Assert.Throws<IndexOutOfRangeException>(() => { value[0, -1] = 1; }).Message);
            Assert.Equal("行索引 5 超出范围 [0,2)",
                Assert.Throws<IndexOutOfRangeException>(() => value.GetRow(5)).Message);
            Assert.Equal("行索引 -1 超出范围 [0,2)",
                Assert.Throws<IndexOutOfRangeException>(() => { FixedInt2DArray copy = value; _ = copy[-1]; }).Message);
            // Row 1 exists, so the row step succeeds and the error comes from the accessor, whose
            // message speaks of the column alone.
            Assert.Equal("列索引 3 超出范围 [0,3)",
                Assert.Throws<IndexOutOfRangeException>(() => { FixedInt2DArray copy = value; _ = copy[1][3]; }).Message);
        }
    }
}
