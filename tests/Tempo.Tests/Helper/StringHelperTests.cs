/*
 * Pins the exact bytes, text and exception types that StringHelper gives for literal inputs,
 * including null and empty ones. The tests call its static methods directly and share no state, so
 * each can run alone.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Tempo.Tests
{
    public sealed class StringHelperTests
    {
        [Fact]
        public void Encodings_give_the_platform_default_and_utf8_bytes()
        {
            Assert.Equal(Encoding.Default.GetBytes("aé"), StringHelper.ToBytes("aé"));
            Assert.Equal(Encoding.Default.GetBytes("aé"), StringHelper.ToByteArray("aé"));
            Assert.Equal(new byte[] { 0x61, 0xC3, 0xA9 }, StringHelper.ToUtf8("aé"));
        }

        /// <summary>
        /// A leading blank counts as a character of its pair: " a00" splits into " a" and "00",
        /// giving 10 and 0.
        /// </summary>
        [Theory]
        [InlineData("0aFF", new byte[] { 10, 255 })]
        [InlineData("", new byte[0])]
        [InlineData(" a00", new byte[] { 10, 0 })]
        public void HexToBytes_reads_pairs_of_either_case(string hex, byte[] expected)
        {
            Assert.Equal(expected, StringHelper.HexToBytes(hex));
        }

        [Fact]
        public void HexToBytes_refuses_odd_lengths_and_non_hex_pairs()
        {
            ArgumentException odd = Assert.Throws<ArgumentException>(() => StringHelper.HexToBytes("abc"));
            Assert.Equal("The binary key cannot have an odd number of digits: abc", odd.Message);
            // Two characters pass the length check, so this failure comes from parsing the pair
            // and has a different exception type.
            Assert.Throws<FormatException>(() => StringHelper.HexToBytes("zz"));
        }

        [Fact]
        public void Rendering_table()
        {
            Assert.Equal(" [1, 2, 3]", StringHelper.ArrayToString(new[] { 1, 2, 3 }));
            Assert.Equal(" []", StringHelper.ArrayToString(Array.Empty<int>()));
            Assert.Equal(string.Empty, StringHelper.ArrayToString<int>(null));
            Assert.Equal(" [2, 3]", StringHelper.ArrayToString(new[] { 1, 2, 3, 4 }, 1, 2));
            // A null element becomes empty text but keeps its separator.
            Assert.Equal(" [a, , b]", StringHelper.ArrayToString(new[] { "a", null, "b" }));
            Assert.Equal("1,2,", StringHelper.ListToString(new List<int> { 1, 2 }));
            Assert.Equal(string.Empty, StringHelper.ListToString(new List<int>()));
            // Null is treated differently by the two renderers: ArrayToString returns an empty
            // string, ListToString throws.
            Assert.Throws<NullReferenceException>(() => StringHelper.ListToString<int>(null!));
            Assert.Equal("x=1 y", StringHelper.Fmt("x={0} {1}", 1, "y"));
        }
    }
}
