/*
 * Checks the static Encrypt helpers: the keystream XOR, the byte maps and check byte, and the LZ4
 * and Deflate wrappers. The keystream test builds its expected bytes from a local generator, while
 * the others compare round trips or look for refusals. The Rent calls hand out arrays that the
 * caller gives back through ReturnScratch, so the compression tests end by asserting that the
 * shared ScratchOutstanding counter is zero, on success and failure paths alike.
 */
using System;
using System.Buffers.Binary;
using System.Linq;

namespace Tempo.Tests.Codec
{
    public sealed class EncryptTests : TempoStaticsTest
    {
        /// <summary>
        /// A fixed seed gives the same bytes on each run, so a failure can be reproduced; the tests
        /// also rely on such bytes being too irregular to compress.
        /// </summary>
        private static byte[] Noise(int count, int seed)
        {
            byte[] bytes = new byte[count];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        // The generator as its published form states it, kept apart from the code under test.
        private static ulong Next(ref ulong state)
        {
            // Only the shifted state carries over to the next call. The multiplication shapes the
            // returned word and is not stored, so saving the product in state would change the
            // second word onward.
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            return unchecked(state * 0x2545F4914F6CDD1DUL);
        }

        [Fact]
        public void Thirteen_bytes_take_one_word_then_the_low_five_bytes_of_the_next()
        {
            const ulong seed = 0x0123456789ABCDEFUL;
            const long key = 0x1F2E3D4C;
            Encrypt.SetEncryptSeed(seed);
            byte[] bytes = Enumerable.Range(1, 13).Select(i => (byte)i).ToArray();
            byte[] expected = (byte[])bytes.Clone();
            // The starting state is key XOR seed, here 0x1F2E3D4C ^ 0x0123456789ABCDEF =
            // 0x012345679685F0A3.
            ulong state = (ulong)key ^ seed;
            ulong first = Next(ref state);
            ulong second = Next(ref state);
            BinaryPrimitives.WriteUInt64LittleEndian(expected, BinaryPrimitives.ReadUInt64LittleEndian(expected) ^ first);
            // The 5 bytes left after the first 8 use the second word from its lowest byte up:
            // index 8 takes bits 0-7 and index 12 takes bits 32-39. The upper three bytes of that
            // word go unused.
            for (int i = 0; i < 5; i++)
            {
                expected[8 + i] ^= (byte)(second >> (8 * i));
            }

            Encrypt.StreamEncrypt(bytes, 0, 13, key);
            Assert.Equal(expected, bytes);

            // Decrypting with the same key restores the input only if the generator starts again
            // from key ^ seed instead of continuing where encryption stopped.
            Encrypt.StreamDecrypt(bytes, 0, 13, key);
            Assert.Equal(Enumerable.Range(1, 13).Select(i => (byte)i).ToArray(), bytes);
        }

        [Fact]
        public void Keystream_depends_on_the_key_repeats_per_message_and_vanishes_for_the_seed()
        {
            byte[] plain = Noise(40, 1);
            byte[] a = (byte[])plain.Clone();
            byte[] b = (byte[])plain.Clone();
            byte[] c = (byte[])plain.Clone();
            // Offset 3 and length 30 cover indexes 3 to 32, which is why the first 3 bytes and
            // everything from index 33 must stay as they were.
            Encrypt.StreamEncrypt(a, 3, 30, 5);
            Encrypt.StreamEncrypt(b, 3, 30, 5);
            Encrypt.StreamEncrypt(c, 3, 30, 6);
            Assert.Equal(a, b);
            Assert.NotEqual(a, c);
            Assert.Equal(plain.Take(3), a.Take(3));
            Assert.Equal(plain.Skip(33), a.Skip(33));

            // With key and seed both 77 the state starts at 77 ^ 77 = 0. Shifts and XORs keep zero
            // at zero and the product is zero too, so each byte is XORed with 0 and comes out
            // unchanged.
            Encrypt.SetEncryptSeed(77);
            byte[] same = (byte[])plain.Clone();
            Encrypt.StreamEncrypt(same, 0, 40, 77);
            Assert.Equal(plain, same);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-4)]
        public void Empty_or_negative_length_changes_nothing(int length)
        {
            byte[] bytes = Noise(8, 2);
            byte[] copy = (byte[])bytes.Clone();
            Encrypt.StreamEncrypt(bytes, 0, length, 1);
            Assert.Equal(copy, bytes);
        }

        [Fact]
        public void Byte_maps_invert_each_other_and_check_bytes_match()
        {
            byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
            // A clone is passed so that the reference array keeps its values even if the mapping
            // works in place. 256 distinct results from 256 distinct inputs prove that no two
            // bytes collide, which the inverse map needs.
            byte[] mapped = Encrypt.SendEncodeBytes((byte[])all.Clone());
            Assert.Equal(256, mapped.Distinct().Count());
            Assert.NotEqual(all, mapped);
            Assert.Equal(all, Encrypt.RecvDecodeBytes(mapped, 0, 256));

            byte[] target = new byte[3];
            // The check byte is written at index 1. It was made from 0x1234 yet matches 0x0034, so
            // the high byte plays no part; 0x0035 differs in the low byte and is refused.
            Encrypt.GetCheckByte(target, 0x1234, 1);
            Assert.True(Encrypt.CheckByte(0x0034, target[1]));
            Assert.False(Encrypt.CheckByte(0x0035, target[1]));
        }

        [Theory]
        [InlineData(200, true, false)]
        [InlineData(1000, false, true)]
        public void Lz4_hands_out_a_block_only_when_it_is_shorter(int count, bool random, bool expected)
        {
            // 200 noise bytes do not shrink, so no block is handed out; 1000 zeros shrink to under
            // 100 bytes.
            byte[] bytes = random ? Noise(count, 3) : new byte[count];
            Assert.Equal(expected, Encrypt.LZ4CompressRent(bytes, 0, count, out byte[]? block, out int length));
            Assert.Equal(expected, block != null);
            if (block == null)
            {
                // A refusal leaves a null block, length 0 and nothing outstanding, so the caller
                // has no array to return.
                Assert.Equal(0, length);
                Assert.Equal(0, Encrypt.ScratchOutstanding);
                return;
            }

            Assert.True(length < 100);
            Assert.True(Encrypt.LZ4DecompressRent(block, 0, length, count, out byte[]? decoded, out int decodedLength));
            Assert.Equal(bytes, decoded!.AsSpan(0, decodedLength).ToArray());
            // The stated size must match exactly: the block decodes to 1000 bytes, so asking for
            // 1001 fails and yields null. The overload without a size finds the 1000 by itself.
            Assert.False(Encrypt.LZ4DecompressRent(block, 0, length, count + 1, out byte[]? wrong, out _));
            Assert.Null(wrong);
            Assert.True(Encrypt.LZ4DecompressRent(block, 0, length, out byte[]? unknown, out int unknownLength));
            Assert.Equal(count, unknownLength);
            // The block goes back only now because all three decompress calls read from it. The
            // refused call handed out nothing, so three returns balance the counter.
            Encrypt.ReturnScratch(block);
            Encrypt.ReturnScratch(decoded!);
            Encrypt.ReturnScratch(unknown!);
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Lz4_failures_return_every_scratch_array()
        {
            byte[] garbage = Noise(64, 4);
            // The refusals cover null input, zero length, and a range past the end (60 + 10 = 70
            // of 64 bytes), then undecodable data with a stated size of 500, of 0 and with none.
            Assert.False(Encrypt.LZ4CompressRent(null!, 0, 10, out _, out _));
            Assert.False(Encrypt.LZ4CompressRent(garbage, 0, 0, out _, out _));
            Assert.False(Encrypt.LZ4CompressRent(garbage, 60, 10, out _, out _));
            Assert.False(Encrypt.LZ4DecompressRent(garbage, 0, 64, 500, out _, out _));
            Assert.False(Encrypt.LZ4DecompressRent(garbage, 0, 64, 0, out _, out _));
            Assert.False(Encrypt.LZ4DecompressRent(garbage, 0, 64, out _, out _));
            Assert.False(Encrypt.LZ4DecompressRent(garbage, 60, 10, 5, out _, out _));
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Deflate_round_trips_and_rejects_what_is_not_deflate()
        {
            byte[] text = new byte[5000];
            Array.Fill(text, (byte)'a');
            // Noise at indexes 1000 to 1499 sits between runs of one letter, so the data mixes
            // compressible and incompressible stretches; the slice from 10 to 3009 spans both
            // kinds.
            Noise(500, 5).CopyTo(text, 1000);
            Assert.Equal(text, Encrypt.Decompress(Encrypt.Compress(text)));
            Assert.Equal(text.AsSpan(10, 3000).ToArray(), Encrypt.Decompress(Encrypt.Compress(text, 10, 3000)));
            byte[] empty = Array.Empty<byte>();
            // Empty input comes back as the same instance, not as a new empty array.
            Assert.Same(empty, Encrypt.Compress(empty));
            Assert.Empty(Encrypt.Compress(text, 0, 0));
            // The low three bits of 0xFF mark a final block of the reserved type 3, which no
            // Deflate decoder accepts. Decompress answers with an empty array instead of throwing.
            Assert.Empty(Encrypt.Decompress(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }));
            Assert.Equal("héllo wörld", Encrypt.Decompress(Encrypt.Compress("héllo wörld")));

            Assert.True(Encrypt.CompressRent(text, 0, text.Length, out byte[]? packed, out int packedLength));
            Assert.True(Encrypt.DecompressRent(packed!, 0, packedLength, out byte[]? unpacked, out int unpackedLength));
            // Only the first unpackedLength bytes count, since a rented array may be longer than
            // its content.
            Assert.Equal(text, unpacked!.AsSpan(0, unpackedLength).ToArray());
            Encrypt.ReturnScratch(packed!);
            Encrypt.ReturnScratch(unpacked!);
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Deflate_rent_grows_past_its_first_array_and_fails_cleanly()
        {
            // 300000 zeros pack into a tiny input, so the output size cannot be foreseen from the
            // packed length and the output array has to grow while decoding.
            byte[] zeros = new byte[300000];
            byte[] packed = Encrypt.Compress(zeros, 0, zeros.Length);
            Assert.True(Encrypt.DecompressRent(packed, 0, packed.Length, out byte[]? unpacked, out int length));
            Assert.Equal(zeros.Length, length);
            Encrypt.ReturnScratch(unpacked!);

            // 16 noise bytes get no shorter under Deflate, so CompressRent refuses them with null
            // and length 0.
            Assert.False(Encrypt.CompressRent(Noise(16, 6), 0, 16, out byte[]? none, out int noneLength));
            Assert.Null(none);
            Assert.Equal(0, noneLength);
            Assert.False(Encrypt.DecompressRent(new byte[] { 0xFF, 0xFF, 0xFF }, 0, 3, out _, out _));
            Assert.False(Encrypt.DecompressRent(null!, 0, 3, out _, out _));
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }
    }
}
