/*
 * Checks the CRC-32 code against an independent implementation, the platform's System.IO.Hashing.
 * Random but repeatable input goes through the array, range, stream and xor forms, and the results
 * must equal the one-shot value. Special streams deliver short reads or fail midway, to show that
 * chunk borders do not matter and that no half-finished state reaches the next call. The static
 * functions share one state, so the class joins the xUnit collection for static state;
 * IsolatedCrc32 instances carry their own and are also run in parallel.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;

namespace GameFramework.Tests
{
    [Collection(StaticsCollection.Name)]
    public sealed class VerifierTests
    {
        /// <summary>
        /// The seed is fixed, so a failing case fails again with the same bytes.
        /// </summary>
        private static byte[] Data(int length, int seed = 7)
        {
            byte[] bytes = new byte[length];
            new System.Random(seed).NextBytes(bytes);
            return bytes;
        }

        /// <summary>
        /// The hash is unsigned and may exceed int.MaxValue; unchecked keeps its bits when it
        /// becomes the signed form used by the verifier.
        /// </summary>
        private static int Oracle(ReadOnlySpan<byte> bytes) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));

        /// <summary>
        /// States the expected xor rule in its simplest form, on a copy: a negative or too large
        /// length means the whole input, 0 means no change, and the code index follows the absolute
        /// position.
        /// </summary>
        private static byte[] Xored(byte[] bytes, byte[] code, int length)
        {
            byte[] copy = (byte[])bytes.Clone();
            int count = length < 0 || length > copy.Length ? copy.Length : length;
            for (int i = 0; i < count; i++)
            {
                copy[i] ^= code[i % code.Length];
            }

            return copy;
        }

        /// <summary>Hands out at most a few bytes per read, so chunks never line up with the buffer.</summary>
        private sealed class TrickleStream : MemoryStream
        {
            public TrickleStream(byte[] bytes)
                : base(bytes)
            {
            }

            public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 10007));
        }

        /// <summary>
        /// The first read succeeds and the next one throws, so the failure strikes when some bytes
        /// are already in the hash.
        /// </summary>
        private sealed class FailingStream : MemoryStream
        {
            public FailingStream()
                : base(new byte[100000])
            {
            }

            public override int Read(byte[] buffer, int offset, int count)
            {
                if (Position > 0)
                {
                    throw new IOException("disk gone");
                }

                return base.Read(buffer, offset, count);
            }
        }

        [Fact]
        public void Check_value_of_the_nine_digits()
        {
            Assert.Equal(-873187034, Utility.Verifier.GetCrc32(Encoding.ASCII.GetBytes("123456789")));
            // The same value as above in its usual hexadecimal form: 0xCBF43926 is 3421780262, and
            // minus 2^32 that gives -873187034. Empty input hashes to 0.
            Assert.Equal(unchecked((int)0xCBF43926), Utility.Verifier.GetCrc32(Encoding.ASCII.GetBytes("123456789")));
            Assert.Equal(0, Utility.Verifier.GetCrc32(Array.Empty<byte>()));
        }

        /// <summary>
        /// Covers empty input, a single byte, both sides of 64 KiB and a length that takes many
        /// short reads.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(65536)]
        [InlineData(65537)]
        [InlineData(200003)]
        public void Every_form_agrees_with_the_one_shot_value(int length)
        {
            byte[] bytes = Data(length);
            int expected = Oracle(bytes);

            Assert.Equal(expected, Utility.Verifier.GetCrc32(bytes));
            Assert.Equal(expected, Utility.Verifier.GetCrc32(new MemoryStream(bytes)));
            Assert.Equal(expected, Utility.Verifier.GetCrc32(new TrickleStream(bytes)));
            Assert.Equal(expected, new Utility.Verifier.IsolatedCrc32().Compute(new TrickleStream(bytes)));

            // The shared state starts from the seed again after every call.
            Assert.Equal(expected, Utility.Verifier.GetCrc32(bytes));
        }

        [Fact]
        public void Range_form_hashes_only_the_range_and_stream_form_starts_at_the_position()
        {
            byte[] bytes = Data(1000);
            Assert.Equal(Oracle(bytes.AsSpan(100, 300)), Utility.Verifier.GetCrc32(bytes, 100, 300));

            MemoryStream stream = new MemoryStream(bytes) { Position = 10 };
            // Hashing starts at the current position, so the first ten bytes do not count.
            Assert.Equal(Oracle(bytes.AsSpan(10)), Utility.Verifier.GetCrc32(stream));
        }

        /// <summary>
        /// Length -1 and int.MaxValue both xor everything, and 0 xors nothing. Reads of 10007 bytes
        /// with a code of three leave a remainder of 2, so the second chunk has to begin with
        /// code[2]; restarting the code at each chunk would give a wrong hash. The limits 65538 and
        /// 150000 check that the count also carries over.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(0)]
        [InlineData(5)]
        [InlineData(65538)]
        [InlineData(150000)]
        [InlineData(int.MaxValue)]
        public void Xor_form_xors_the_first_length_bytes_across_chunks(int length)
        {
            byte[] bytes = Data(150000);
            byte[] code = { 0x11, 0x22, 0x33 };
            int expected = Oracle(Xored(bytes, code, length));

            Assert.Equal(expected, Utility.Verifier.GetCrc32(new TrickleStream(bytes), code, length));
            Assert.Equal(expected, new Utility.Verifier.IsolatedCrc32().ComputeXor(new TrickleStream(bytes), code, length));
        }

        [Fact]
        public void Cancel_before_the_first_read_returns_false_and_hash_zero()
        {
            Utility.Verifier.IsolatedCrc32 crc = new Utility.Verifier.IsolatedCrc32();
            // The callback asks for cancellation at once; the result is false and the hash is set
            // to 0, not to a partial value.
            Assert.False(crc.TryCompute(new MemoryStream(Data(10)), () => true, out int hash));
            Assert.Equal(0, hash);
            Assert.False(crc.TryComputeXor(new MemoryStream(Data(10)), new byte[] { 1 }, 5, () => true, out hash));
            Assert.Equal(0, hash);

            // Cancelled after the first chunk: the state is reset, so the next computation is exact.
            int reads = 0;
            byte[] bytes = Data(200000);
            // The counter lets the first poll pass and cancels on the second. The same instance is
            // then used again, so bytes left over from the cancelled run would spoil the exact
            // comparison.
            Assert.False(crc.TryCompute(new MemoryStream(bytes), () => ++reads > 1, out hash));
            Assert.True(crc.TryCompute(new MemoryStream(bytes), () => false, out hash));
            Assert.Equal(Oracle(bytes), hash);
        }

        [Fact]
        public void A_failing_read_leaves_the_shared_and_isolated_state_clean()
        {
            // The IOException arrives unwrapped. The following call uses the same shared state and
            // must match the reference, which it could not if the failed read had left its bytes
            // in the hash.
            Assert.Throws<IOException>(() => Utility.Verifier.GetCrc32(new FailingStream()));
            byte[] bytes = Data(100);
            Assert.Equal(Oracle(bytes), Utility.Verifier.GetCrc32(new MemoryStream(bytes)));

            Utility.Verifier.IsolatedCrc32 crc = new Utility.Verifier.IsolatedCrc32();
            Assert.Throws<IOException>(() => crc.Compute(new FailingStream()));
            Assert.Equal(Oracle(bytes), crc.Compute(new MemoryStream(bytes)));
        }

        [Fact]
        public void Crc_bytes_are_big_endian()
        {
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, Utility.Verifier.GetCrc32Bytes(0x01020304));
            byte[] target = new byte[6];
            // Writes the four bytes from index 2, high byte first, which fills the array to its
            // end; the first two bytes stay 0.
            Utility.Verifier.GetCrc32Bytes(unchecked((int)0xCBF43926), target, 2);
            Assert.Equal(new byte[] { 0, 0, 0xCB, 0xF4, 0x39, 0x26 }, target);
        }

        /// <summary>
        /// Pairs each bad call with its exact message. Writing a hash takes four bytes, so offset 2
        /// in an array of 5 leaves only three. In the int.MaxValue row, offset plus length
        /// overflows int, and it must still be refused.
        /// </summary>
        public static TheoryData<Action, string> Errors => new TheoryData<Action, string>
        {
            { () => Utility.Verifier.GetCrc32((byte[])null!), "Bytes is invalid." },
            { () => Utility.Verifier.GetCrc32(null!, 0, 0), "Bytes is invalid." },
            { () => Utility.Verifier.GetCrc32(new byte[4], -1, 1), "Offset or length is invalid." },
            { () => Utility.Verifier.GetCrc32(new byte[4], 0, -1), "Offset or length is invalid." },
            { () => Utility.Verifier.GetCrc32(new byte[4], 3, 2), "Offset or length is invalid." },
            { () => Utility.Verifier.GetCrc32(new byte[4], int.MaxValue, 2), "Offset or length is invalid." },
            { () => Utility.Verifier.GetCrc32((Stream)null!), "Stream is invalid." },
            { () => Utility.Verifier.GetCrc32(null!, new byte[1], 1), "Stream is invalid." },
            { () => Utility.Verifier.GetCrc32(new MemoryStream(), null!, 1), "Code is invalid." },
            { () => Utility.Verifier.GetCrc32(new MemoryStream(), Array.Empty<byte>(), 1), "Code length is invalid." },
            { () => Utility.Verifier.GetCrc32Bytes(1, null!), "Result is invalid." },
            { () => Utility.Verifier.GetCrc32Bytes(1, new byte[5], 2), "Offset or length is invalid." },
            { () => Utility.Verifier.GetCrc32Bytes(1, new byte[5], -1), "Offset or length is invalid." },
            { () => new Utility.Verifier.IsolatedCrc32().Compute(null!), "Stream is invalid." },
            { () => new Utility.Verifier.IsolatedCrc32().ComputeXor(null!, new byte[1], 1), "Stream is invalid." },
            { () => new Utility.Verifier.IsolatedCrc32().ComputeXor(new MemoryStream(), null!, 1), "Code is invalid." },
        };

        [Theory]
        [MemberData(nameof(Errors))]
        public void Bad_arguments_raise_the_named_errors(Action call, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(call).Message);
        }

        [Fact]
        public void Isolated_instances_compute_in_parallel_without_interference()
        {
            // Lengths and seeds differ per input, so a result that leaked from another worker
            // would not match.
            byte[][] inputs = Enumerable.Range(0, 8).Select(i => Data(100000 + i, i)).ToArray();
            int[] results = new int[inputs.Length];
            System.Threading.Tasks.Parallel.For(0, inputs.Length, i =>
            {
                // Each worker has its own instance, because an instance carries state while it
                // computes; reusing it for five rounds also checks the reset in between. Workers
                // write to separate slots of the results array, so no lock is needed.
                Utility.Verifier.IsolatedCrc32 crc = new Utility.Verifier.IsolatedCrc32();
                for (int round = 0; round < 5; round++)
                {
                    results[i] = crc.Compute(new TrickleStream(inputs[i]));
                }
            });

            Assert.Equal(inputs.Select(b => Oracle(b)).ToArray(), results);
        }
    }
}
