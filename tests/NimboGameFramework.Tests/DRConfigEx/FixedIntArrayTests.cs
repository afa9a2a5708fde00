/*
 * Checks an integer list value that keeps at most 16 elements and is converted from ordinary
 * arrays. The tests cover the cut at the capacity, the empty value, index errors, equality with
 * its matching hash, the text form and enumeration. Indexing, comparison and hashing go by the
 * length in use, not by the capacity.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using HotFix.Game;

namespace NimboGameFramework.Tests.DRConfigEx
{
    public class FixedIntArrayTests
    {
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(16)]
        [InlineData(17)]
        [InlineData(40)]
        public void FromArray_keeps_the_first_16_values(int count)
        {
            // Starts at 100, so a zero left in an unfilled slot could not pass for a source value.
            // A count of 16 just fits, 17 loses one value and 40 loses 24.
            int[] source = Enumerable.Range(100, count).ToArray();

            FixedIntArray value = source;

            Assert.Equal(Math.Min(count, 16), value.Length);
            Assert.Equal(source.Take(16).ToArray(), value.ToArray());
        }

        [Fact]
        public void Null_array_gives_the_empty_value_equal_to_default()
        {
            FixedIntArray value = FixedIntArray.FromArray(null);

            Assert.Equal(0, value.Length);
            Assert.Empty(value.ToArray());
            Assert.Equal(default(FixedIntArray), value);
            Assert.Equal("[]", value.ToString());
        }

        [Fact]
        public void Indexer_outside_the_length_throws_with_the_range()
        {
            FixedIntArray value = new[] { 1, 2, 3 };

            Assert.Equal(3, value[2]);
            // Index 3 lies within the capacity of 16 but outside the length of 3, and it is the
            // length that sets the range.
            IndexOutOfRangeException error = Assert.Throws<IndexOutOfRangeException>(() => value[3]);
            Assert.Equal("索引 3 超出范围 [0, 3)", error.Message);
            error = Assert.Throws<IndexOutOfRangeException>(() => value[-1]);
            Assert.Equal("索引 -1 超出范围 [0, 3)", error.Message);
        }

        [Fact]
        public void Equality_and_hash_follow_length_and_elements()
        {
            FixedIntArray a = new[] { 1, 2, 3 };
            FixedIntArray same = Enumerable.Range(1, 3).ToArray();
            // The extra element is a zero, so only the differing lengths, 4 and 3, can tell this
            // value from the first.
            FixedIntArray longer = new[] { 1, 2, 3, 0 };
            // Keeps 0 to 15 of its 20 values and must equal a value built from just those 16.
            FixedIntArray cut = Enumerable.Range(0, 20).ToArray();

            Assert.True(a.Equals(same));
            Assert.True(a.Equals((object)same));
            Assert.False(a.Equals(longer));
            // An int array passed as object is not converted on the way in, so it compares unequal
            // despite the same numbers.
            Assert.False(a.Equals((object)new[] { 1, 2, 3 }));
            // Starts at the length and folds each element in by 31: 94, then 2916, then 90399.
            Assert.Equal(((3 * 31 + 1) * 31 + 2) * 31 + 3, a.GetHashCode());
            Assert.Equal(FixedIntArray.FromArray(Enumerable.Range(0, 16).ToArray()), cut);
        }

        [Fact]
        public void ToString_joins_decimal_values_with_comma_and_space()
        {
            Assert.Equal("[-1, 0, 2147483647]", FixedIntArray.FromArray(new[] { -1, 0, int.MaxValue }).ToString());
        }

        [Fact]
        public void Enumeration_sees_a_copy_taken_when_it_starts_and_cannot_be_reset()
        {
            FixedIntArray value = new[] { 1, 2 };
            // The cast boxes a copy of the struct, so the assignment below changes the variable
            // but not what this enumerator walks.
            IEnumerator<int> enumerator = ((IEnumerable<int>)value).GetEnumerator();
            value = new[] { 7, 8, 9 };

            List<int> seen = new List<int>();
            while (enumerator.MoveNext())
            {
                seen.Add(enumerator.Current);
            }

            Assert.Equal(new[] { 1, 2 }, seen);
            Assert.Throws<NotSupportedException>(() => enumerator.Reset());
            Assert.Equal(new[] { 7, 8, 9 }, value.ToList());
            Assert.Equal(new object[] { 7, 8, 9 }, ((IEnumerable)value).Cast<object>().ToArray());
        }
    }
}
