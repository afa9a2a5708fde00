/*
 * Covers enum lookup by value and by name, and the swap of two variables. Sample holds a negative
 * and a duplicate value on purpose, because both affect the position that EnumIndex returns.
 */
using System;

namespace Tempo.Tests
{
    public sealed class EnumHelperTests
    {
        public enum Sample
        {
            Zero = 0,
            Minus = -1,
            Five = 5,
            AlsoFive = 5,
            Two = 2,
        }

        private enum Small : byte
        {
            One = 1,
        }

        /// <summary>
        /// The listing is 0, 2, 5, 5, -1. Value 5 therefore gives the first match at 2, -1 gives 4,
        /// and the undefined 7 gives -1.
        /// </summary>
        [Theory]
        [InlineData(0, 0)]
        [InlineData(2, 1)]
        [InlineData(5, 2)]
        // Listed ascending as unsigned, so -1 comes last after the duplicate fives.
        [InlineData(-1, 4)]
        [InlineData(7, -1)]
        public void EnumIndex_counts_positions_in_the_platform_listing(int value, int expected)
        {
            Assert.Equal(expected, EnumHelper.EnumIndex<Sample>(value));
        }

        [Fact]
        public void EnumIndex_of_a_non_int32_enumeration_fails_with_an_invalid_cast()
        {
            Assert.Throws<InvalidCastException>(() => EnumHelper.EnumIndex<Small>(1));
        }

        /// <summary>
        /// Wrong case, numeric text and unknown names raise no error but yield the zero value, so
        /// callers cannot tell them from a real "Zero".
        /// </summary>
        [Theory]
        [InlineData("Two", Sample.Two)]
        [InlineData("two", Sample.Zero)]
        [InlineData("5", Sample.Zero)]
        [InlineData("Missing", Sample.Zero)]
        public void FromString_matches_exact_names_only(string name, Sample expected)
        {
            Assert.Equal(expected, EnumHelper.FromString<Sample>(name));
        }

        [Fact]
        public void Swap_exchanges_two_variables()
        {
            string a = "a";
            string b = "b";
            ObjectHelper.Swap(ref a, ref b);
            Assert.Equal(("b", "a"), (a, b));
        }
    }
}
