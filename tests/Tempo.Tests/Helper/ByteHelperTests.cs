/*
 * Fixes the exact results of the byte, hash, MD5 and random helpers. The byte and hash tests
 * compare with literal values, so a change in byte order or hash algorithm shows at once. The
 * random tests can only check ranges and contents, which they do over many draws, together with
 * the edge cases of empty, null and reversed input.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Tempo.Tests.Helper
{
    public sealed class ByteHelperTests
    {
        /// <summary>
        /// The array is the target and the first argument the offset. An ActorId takes 16 bytes:
        /// two 4-byte integers, then one of 8 bytes.
        /// </summary>
        [Fact]
        public void WriteTo_puts_integers_little_endian_and_fails_after_the_bytes_that_fit()
        {
            byte[] bytes = new byte[8];
            bytes.WriteTo(2, 0x11223344u);
            Assert.Equal(new byte[] { 0, 0, 0x44, 0x33, 0x22, 0x11, 0, 0 }, bytes);

            byte[] actor = new byte[16];
            actor.WriteTo(0, new ActorId(1, 2, 3));
            Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0 }, actor);

            byte[] small = new byte[4];
            small.WriteTo(1, (short)-2);
            small.WriteTo(0, (byte)9);
            Assert.Equal(new byte[] { 9, 0xFE, 0xFF, 0 }, small);

            byte[] tail = new byte[6];
            // Four bytes at offset 4 of a 6-byte array: 0x0D and 0x0C are stored before the index
            // runs out. Nothing is rolled back, so after a failure the target may be partly
            // written.
            Assert.Throws<IndexOutOfRangeException>(() => tail.WriteTo(4, 0x0A0B0C0D));
            Assert.Equal(new byte[] { 0, 0, 0, 0, 0x0D, 0x0C }, tail);
            Assert.Throws<IndexOutOfRangeException>(() => tail.WriteTo(0, -1L));
        }

        [Fact]
        public void Hex_and_text_forms()
        {
            byte[] bytes = { 10, 255 };
            Assert.Equal("0AFF", bytes.ToHex());
            Assert.Equal("0aff", bytes.ToHex("x2"));
            Assert.Equal("FF", bytes.ToHex(1, 1));
            Assert.Equal("0A", ((byte)10).ToHex());
            byte[] text = Encoding.UTF8.GetBytes("héllo");
            Assert.Equal("héllo", text.Utf8ToStr());
            Assert.Equal("héllo", text.ToStr());
            // Offset and count are in bytes, not characters. The é takes bytes 1 and 2 in UTF-8,
            // so "llo" starts at 3.
            Assert.Equal("llo", text.ToStr(3, 3));
        }

        /// <summary>
        /// An empty range gives a fixed start value, not 0, and a negative count is treated as
        /// empty. A range past the end, such as offset 2 with count 2 in 3 bytes, throws.
        /// </summary>
        [Fact]
        public void Hash_matches_its_known_values_and_checks_the_range()
        {
            Assert.Equal(2098334309456151811L, Encoding.ASCII.GetBytes("abc").Hash(0, 3));
            Assert.Equal(5230414047343518L, new byte[3].Hash(1, 0));
            Assert.Equal(5230414047343518L, new byte[3].Hash(0, -4));
            Assert.Throws<IndexOutOfRangeException>(() => new byte[3].Hash(2, 2));
        }

        /// <summary>
        /// The empty string hashes to 0. Mode(10) of "abc" gives 8, the last digit of its hash, and
        /// a mode of 0 is refused with an exception that names both arguments.
        /// </summary>
        [Fact]
        public void String_hash_and_mode()
        {
            Assert.Equal(0, string.Empty.GetLongHashCode());
            Assert.Equal(288290872906278L, "abc".GetLongHashCode());
            Assert.Equal(8, "abc".Mode(10));
            Exception e = Assert.Throws<Exception>(() => "abc".Mode(0));
            Assert.Equal("string mode < 0: abc 0", e.Message);
        }

        [Fact]
        public void File_md5_is_lower_case_hex_and_a_missing_file_fails()
        {
            // The GUID keeps test runs that share the temp directory from meeting on one file.
            string path = Path.Combine(Path.GetTempPath(), "tempo-md5-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(path, "abc");
            try
            {
                Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Helper.FileMD5(path));
            }
            finally
            {
                File.Delete(path);
            }

            // The finally block has just deleted the file, so the same path now serves as the
            // missing one.
            Assert.Throws<FileNotFoundException>(() => MD5Helper.FileMD5(path));
        }
    }

    public sealed class RandomGeneratorTests
    {
        /// <summary>
        /// RandUInt64 and RandInt64 leave bits 31 and 63 clear, so they do not cover the full range
        /// of their types. The upper bound of RandomNumber is exclusive: -3 to 4 yields at most 3.
        /// </summary>
        [Fact]
        public void Draws_keep_their_ranges()
        {
            for (int i = 0; i < 2000; i++)
            {
                Assert.InRange(RandomGenerator.RandUInt32(), 0u, 2147483646u);
                Assert.Equal(0UL, RandomGenerator.RandUInt64() & 0x8000000080000000UL);
                long signed = RandomGenerator.RandInt64();
                Assert.True(signed >= 0 && (signed & 0x80000000L) == 0);
                float f = RandomGenerator.RandFloat01();
                Assert.InRange(f, 0f, 0.999999f);
                Assert.InRange(RandomGenerator.RandomNumber(-3, 4), -3, 3);
            }

            // Equal bounds return that bound; reversed bounds throw.
            Assert.Equal(5, RandomGenerator.RandomNumber(5, 5));
            Assert.Throws<ArgumentOutOfRangeException>(() => RandomGenerator.RandomNumber(6, 5));
            Assert.Throws<IndexOutOfRangeException>(() => RandomGenerator.RandomArray(Array.Empty<int>()));
            Assert.Equal(7, RandomGenerator.RandomArray(new List<int> { 7 }));
        }

        /// <summary>
        /// A null list is accepted and ignored. For the long list, sorting the result shows that no
        /// element was lost or doubled; it does not check that the order changed.
        /// </summary>
        [Fact]
        public void BreakRank_shuffles_in_place_and_leaves_short_lists()
        {
            List<int> one = new List<int> { 1 };
            RandomGenerator.BreakRank(one);
            RandomGenerator.BreakRank<int>(null);
            Assert.Equal(new[] { 1 }, one);

            List<int> many = Enumerable.Range(0, 50).ToList();
            RandomGenerator.BreakRank(many);
            Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(x => x));
        }
    }
}
