/*
 * Checks a string value that holds up to 64 UTF-16 units inside itself. Conversion and
 * concatenation silently drop what does not fit, and null is treated like empty text. Equality,
 * ordering and hashing go by the units in use, whichever way the value was built, and they agree
 * between the overloads for strings and for fixed values. Range errors and copying are covered
 * last.
 */
using System;
using HotFix.Game;

namespace NimboGameFramework.Tests.DRConfigEx
{
    public class FixedStringTests
    {
        [Fact]
        public void Conversion_keeps_the_first_64_units_and_appending_to_a_full_value_changes_nothing()
        {
            // 70 units long, so the conversion keeps the 60 letters and the digits 0123 and drops
            // the last six.
            string seventy = new string('a', 60) + "0123456789";
            FixedString value = seventy;

            Assert.Equal(64, value.Length);
            Assert.Equal(seventy.Substring(0, 64), value.ToString());
            // No room is left, so both forms of the operator, for a string and for a fixed value,
            // return the left side unchanged.
            Assert.Equal(value, value + "xyz");
            Assert.Equal(value, value + FixedString.FromString("q"));
        }

        [Fact]
        public void Concatenation_fills_up_to_the_capacity_and_drops_the_rest()
        {
            FixedString left = new string('L', 60);
            // 60 and 8 units make 68, so only four of these eight fit.
            FixedString right = "RRRRRRRR";

            Assert.Equal(new string('L', 60) + "RRRR", (left + right).ToString());
            Assert.Equal(new string('L', 60) + "ssss", (left + "ssssss").ToString());
            Assert.Equal("ab", ((FixedString)"ab" + (string?)null).ToString());
            Assert.Equal("ab", ((FixedString)"ab" + string.Empty).ToString());
        }

        [Fact]
        public void A_surrogate_pair_at_the_capacity_is_cut_in_half()
        {
            // 63 letters and a pair of two units make 65. The cut counts units, not characters, so
            // the first half of the pair stays as the last unit and the second half is lost.
            FixedString value = new string('a', 63) + "\U0001F600";

            Assert.Equal(64, value.Length);
            Assert.Equal('\uD83D', value[63]);
        }

        [Fact]
        public void Values_built_from_different_inputs_compare_by_their_used_units_only()
        {
            // A value that was cut must equal and hash like one built from exactly the kept units.
            FixedString cut = new string('x', 80);
            FixedString exact = new string('x', 64);
            // Reaches 64 by another path: 30 units, then 34 of the 50 appended.
            FixedString grown = (FixedString)new string('x', 30) + new string('x', 50);

            Assert.True(cut == exact);
            Assert.True(grown.Equals(exact));
            Assert.Equal(exact.GetHashCode(), cut.GetHashCode());
            Assert.Equal(exact.GetHashCode(), grown.GetHashCode());
        }

        [Fact]
        public void Null_string_equals_only_the_empty_value()
        {
            // A typed variable, so the calls below pick the string overloads rather than the
            // object one.
            string? none = null;
            FixedString empty = default;
            FixedString text = "a";

            Assert.True(empty.Equals(none));
            Assert.True(empty == none);
            Assert.True(none == empty);
            Assert.False(text.Equals(none));
            Assert.True(text != none);
            Assert.Equal(0, empty.CompareTo(none));
            // Null compares like empty text, so any text with content sorts after it.
            Assert.Equal(1, text.CompareTo(none));
            Assert.Equal(string.Empty, empty.ToString());
            Assert.Equal(0, FixedString.FromString(null).Length);
        }

        [Fact]
        public void Equals_object_accepts_boxed_values_and_strings_only()
        {
            FixedString value = "abc";

            // The casts to object force the untyped overload, which accepts a boxed value or a
            // string and answers false for anything else, null included, rather than throwing.
            Assert.True(value.Equals((object)FixedString.FromString("abc")));
            Assert.True(value.Equals((object)"abc"));
            Assert.False(value.Equals((object)"abd"));
            Assert.False(value.Equals((object?)null));
            Assert.False(value.Equals((object)42));
            Assert.True("abc" == value);
        }

        /// <summary>
        /// The first differing unit decides and its difference is returned, so za against zz gives
        /// 'a' - 'z' = -25. If one text is a prefix of the other, the shorter one sorts first.
        /// </summary>
        [Theory]
        [InlineData("abc", "abd", 'c' - 'd')]
        [InlineData("b", "a", 1)]
        [InlineData("ab", "abc", -1)]
        [InlineData("abcd", "abc", 1)]
        [InlineData("abc", "abc", 0)]
        [InlineData("", "", 0)]
        [InlineData("a", "", 1)]
        [InlineData("za", "zz", 'a' - 'z')]
        public void CompareTo_gives_the_unit_difference_or_the_length_order(string left, string right, int expected)
        {
            FixedString fixedLeft = left;

            Assert.Equal(expected, fixedLeft.CompareTo((FixedString)right));
            Assert.Equal(expected, fixedLeft.CompareTo(right));
        }

        /// <summary>
        /// The seed is the length, so empty text hashes to 0. For "ab" the steps are 2 * 31 + 97 =
        /// 159 and 159 * 31 + 98 = 5027.
        /// </summary>
        [Theory]
        [InlineData("", 0)]
        [InlineData("a", 1 * 31 + 'a')]
        [InlineData("ab", (2 * 31 + 'a') * 31 + 'b')]
        public void GetHashCode_starts_at_the_length_and_folds_units_by_31(string text, int expected)
        {
            Assert.Equal(expected, FixedString.FromString(text).GetHashCode());
        }

        [Fact]
        public void GetHashCode_wraps_on_overflow()
        {
            FixedString value = new string('\uFFFF', 64);
            int expected = 64;
            for (int i = 0; i < 64; i++)
            {
                // The total passes the int range at the fifth unit. The unchecked block keeps this
                // sum wrapping even in a build that has overflow checks turned on.
                expected = unchecked(expected * 31 + 0xFFFF);
            }

            Assert.Equal(expected, value.GetHashCode());
        }

        /// <summary>
        /// Covers the index equal to the length, a negative index, and empty text, for which the
        /// range [0, 0) admits no index.
        /// </summary>
        [Theory]
        [InlineData("abc", 3)]
        [InlineData("abc", -1)]
        [InlineData("", 0)]
        public void Indexer_outside_the_length_throws_with_the_range(string text, int index)
        {
            FixedString value = text;

            IndexOutOfRangeException error = Assert.Throws<IndexOutOfRangeException>(() => value[index]);
            Assert.Equal($"索引 {index} 超出范围 [0, {text.Length})", error.Message);
        }

        [Fact]
        public void Value_is_copied_whole_and_converts_back_to_string()
        {
            FixedString original = "hello";
            FixedString copy = original;
            // The operator builds a new value and stores it in the copy, so the original still
            // reads hello.
            copy += " world";
            string back = original;

            Assert.Equal("hello", back);
            Assert.Equal("hello world", copy.ToString());
            Assert.Equal('w', copy[6]);
        }
    }
}
