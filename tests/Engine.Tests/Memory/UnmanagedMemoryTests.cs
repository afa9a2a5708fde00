/*
 * Checks the native memory helper through its static counters: live blocks, live bytes, the
 * pressure balance and the figure forwarded to the collector. That state is shared by the whole
 * process, so the tests that allocate or add pressure read the counters first, compare against
 * those readings, and undo their own changes before they end. The pressure tests check the
 * forwarding rule twice, once as a pure function of two numbers and once through real add and
 * remove calls.
 */
using System;
using Nimbo.Engine.Tests.Jobs;

namespace Nimbo.Engine.Tests.Memory
{
    /// <summary>
    /// xUnit runs the classes of one collection one after another. The exact counter comparisons
    /// below need that, since an allocation made meanwhile by another class of the collection would
    /// shift them.
    /// </summary>
    [Collection(JobSystemCollection.Name)]
    public sealed unsafe class UnmanagedMemoryTests
    {
        /// <summary>
        /// The rows cover an empty block, no alignment to speak of, and an alignment larger than
        /// the block (33 bytes at 256).
        /// </summary>
        [Theory]
        [InlineData(0, 16)]
        [InlineData(1, 1)]
        [InlineData(100, 16)]
        [InlineData(4096, 64)]
        [InlineData(33, 256)]
        public void Zeroed_blocks_are_aligned_zero_and_counted_until_freed(int size, int alignment)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            long bytes = UnmanagedMemory.LiveBytes;
            byte* block = (byte*)UnmanagedMemory.AllocateZeroed((nuint)size, (nuint)alignment);
            // A size of 0 must still give a real address, which is counted as a block and has to
            // be freed like the others.
            Assert.True(block != null);
            Assert.Equal(0, (long)block % alignment);
            // IndexOfAnyExcept returns -1 when it finds no other value, so a negative result means
            // all zero; the empty span of the size 0 row passes too.
            Assert.True(new ReadOnlySpan<byte>(block, size).IndexOfAnyExcept((byte)0) < 0);
            Assert.Equal(blocks + 1, UnmanagedMemory.LiveBlocks);
            // The counter moves by the requested size without alignment padding: 33 bytes at
            // alignment 256 add 33.
            Assert.Equal(bytes + size, UnmanagedMemory.LiveBytes);

            UnmanagedMemory.Free(block);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
            Assert.Equal(bytes, UnmanagedMemory.LiveBytes);
        }

        [Fact]
        public void Plain_blocks_copy_and_clear()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            byte* a = (byte*)UnmanagedMemory.Allocate(8);
            for (int i = 0; i < 8; i++) a[i] = (byte)(i + 1);
            // Overlapping copy behaves as if through a buffer.
            UnmanagedMemory.Copy(a + 2, a, 6);
            // The destination is the first argument, so 1 to 6 land at index 2 and the leading 1,
            // 2 stay. A plain forward byte loop would reread bytes it had just written and give 1,
            // 2, 1, 2, 1, 2, 1, 2.
            Assert.Equal(new byte[] { 1, 2, 1, 2, 3, 4, 5, 6 }, new ReadOnlySpan<byte>(a, 8).ToArray());
            UnmanagedMemory.Clear(a + 1, 3);
            Assert.Equal(new byte[] { 1, 0, 0, 0, 3, 4, 5, 6 }, new ReadOnlySpan<byte>(a, 8).ToArray());
            UnmanagedMemory.Free(a);
            // Freeing null must do nothing; if it were counted, the block count below would be one
            // too low.
            UnmanagedMemory.Free(null);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        /// <summary>
        /// Growth and shrinkage are both covered, from a few bytes up to 80 MiB, since 1 &lt;&lt;
        /// 20 is one MiB.
        /// </summary>
        [Theory]
        [InlineData(16, 48)]
        [InlineData(48, 16)]
        [InlineData(4096, 3 << 20)]
        [InlineData(1 << 20, 6 << 20)]
        [InlineData(6 << 20, 1 << 20)]
        [InlineData(40 << 20, 80 << 20)]
        [InlineData(80 << 20, 5 << 20)]
        public void Reallocate_keeps_the_content_and_moves_the_live_bytes_by_the_difference(int from, int to)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            long bytes = UnmanagedMemory.LiveBytes;
            byte* block = (byte*)UnmanagedMemory.Allocate((nuint)from);
            // Every seventh byte gets a value derived from its index, such as 217 at index 7 and
            // 178 (434 - 256) at index 14, so shifted content would show. In the 80 MiB row the
            // product exceeds int and wraps, alike here and in the check.
            for (int i = 0; i < from; i += 7) block[i] = (byte)(i * 31);
            block = (byte*)UnmanagedMemory.Reallocate(block, (nuint)to);
            // Only the shorter of the two lengths is preserved content; bytes beyond the old size
            // are not checked.
            for (int i = 0; i < Math.Min(from, to); i += 7) Assert.Equal((byte)(i * 31), block[i]);
            // Writing the last byte shows that the block is usable up to its new end.
            block[to - 1] = 1;
            Assert.Equal(blocks + 1, UnmanagedMemory.LiveBlocks);
            // The old size must leave the counter as the new one enters: going from 16 to 48 bytes
            // leaves 48 counted, not 64.
            Assert.Equal(bytes + to, UnmanagedMemory.LiveBytes);
            UnmanagedMemory.Free(block);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
            Assert.Equal(bytes, UnmanagedMemory.LiveBytes);
        }

        [Fact]
        public void Reallocate_refuses_aligned_blocks_and_takes_null_as_a_new_block()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            byte* aligned = (byte*)UnmanagedMemory.AllocateZeroed(32, 64);
            // A pointer cannot be boxed, so the cast to IntPtr lets the lambda return a value that
            // Assert.Throws accepts. The refusal must leave the block valid, because it is freed
            // next.
            Assert.Throws<InvalidOperationException>(() => (IntPtr)UnmanagedMemory.Reallocate(aligned, 64));
            UnmanagedMemory.Free(aligned);
            byte* plain = (byte*)UnmanagedMemory.Reallocate(null, 24);
            Assert.Equal(blocks + 1, UnmanagedMemory.LiveBlocks);
            UnmanagedMemory.Free(plain);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Fact]
        public void Alignment_that_is_not_a_power_of_two_is_refused()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            Assert.Throws<ArgumentException>(() => (IntPtr)UnmanagedMemory.AllocateZeroed(8, 12));
            Assert.Throws<ArgumentException>(() => (IntPtr)UnmanagedMemory.AllocateAligned(8, 0));
            // A refused request must not have been counted before its alignment was checked.
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Fact]
        public void Pressure_accounting_adds_and_removes()
        {
            long before = UnmanagedMemory.PressureBytes;
            UnmanagedMemory.AddPressure(1 << 20);
            Assert.Equal(before + (1 << 20), UnmanagedMemory.PressureBytes);
            UnmanagedMemory.RemovePressure(1 << 20);
            Assert.Equal(before, UnmanagedMemory.PressureBytes);
        }

        /// <summary>
        /// Attribute arguments must be constants, so the step is taken over as a const for the rows
        /// below.
        /// </summary>
        private const long Step = UnmanagedMemory.ForwardStep;

        // (figure the collector holds, balance) → the figure it should hold; sizes in steps, plus a few bytes.
        [Theory]
        [InlineData(0, 0, 0)]
        [InlineData(0, Step - 1, 0)]
        [InlineData(0, Step, Step)]
        [InlineData(0, 3 * Step + 5, 3 * Step)]
        [InlineData(Step, 2 * Step - 1, Step)]
        [InlineData(Step, 2 * Step, 2 * Step)]
        [InlineData(Step, 0, Step)]
        [InlineData(2 * Step, 0, 2 * Step)]
        [InlineData(3 * Step, Step, 3 * Step)]
        [InlineData(3 * Step, Step - 1, 2 * Step)]
        [InlineData(5 * Step, 7, 2 * Step)]
        [InlineData(2 * Step, -7, 2 * Step)]
        [InlineData(4 * Step, -7, 2 * Step)]
        public void The_collector_figure_moves_only_when_the_balance_leaves_its_band(long reported, long balance, long expected)
        {
            // The figure stays while balance minus figure lies between -2 steps and one byte under
            // +1 step. Above that it becomes the balance rounded down to whole steps; below it,
            // that value plus two steps. With 5 steps held and a balance of 7, the result is 0 + 2
            // steps. A negative balance counts as zero.
            Assert.Equal(expected, UnmanagedMemory.ForwardedFigure(reported, balance));
        }

        [Theory]
        [InlineData(0)]
        [InlineData(Step - (1 << 20))]
        [InlineData(Step + Step / 2)]
        public void A_swing_of_under_two_steps_reaches_the_collector_once_while_the_balance_stays_exact(long baseLevel)
        {
            long start = UnmanagedMemory.PressureBytes;
            if (baseLevel > 0) UnmanagedMemory.AddPressure(baseLevel);
            long low = UnmanagedMemory.PressureBytes;
            // A buffer doubled step by step to 1.9 steps and freed again, over and over.
            const long Swing = Step * 19 / 10;
            long reported = 0;
            for (int round = 0; round < 4; round++)
            {
                long held = 0;
                for (long part = 1 << 20; held < Swing; part *= 2)
                {
                    // Parts double from 1 MiB, and the last one is cut so that the sum is exactly
                    // the swing.
                    long growth = Math.Min(part, Swing - held);
                    UnmanagedMemory.AddPressure(growth);
                    held += growth;
                }
                Assert.Equal(low + Swing, UnmanagedMemory.PressureBytes);
                if (round > 0) Assert.Equal(reported, UnmanagedMemory.CollectorPressureBytes);
                UnmanagedMemory.RemovePressure(Swing);
                Assert.Equal(low, UnmanagedMemory.PressureBytes);
                // The first round may move the figure from wherever earlier work left it; later ones must not.
                if (round > 0) Assert.Equal(reported, UnmanagedMemory.CollectorPressureBytes);
                // Taken at the low point, this is the figure that both the peak and the low point
                // of the next round must match.
                reported = UnmanagedMemory.CollectorPressureBytes;
            }
            AssertWithinBand(low);

            // A rise of several steps is reported, and its fall withdrawn again, within the band.
            UnmanagedMemory.AddPressure(5 * Step);
            AssertWithinBand(low + 5 * Step);
            UnmanagedMemory.RemovePressure(5 * Step);
            AssertWithinBand(low);
            if (baseLevel > 0) UnmanagedMemory.RemovePressure(baseLevel);
            Assert.Equal(start, UnmanagedMemory.PressureBytes);
        }

        private static void AssertWithinBand(long balance)
        {
            long reported = UnmanagedMemory.CollectorPressureBytes;
            Assert.Equal(0, reported % Step);
            // The same band as in the table above, with a negative balance taken as zero. A figure
            // may lag a rise by less than one step and a fall by up to two.
            Assert.InRange(Math.Max(balance, 0) - reported, -2 * Step, Step - 1);
        }

        [Fact]
        public void Pressure_amounts_of_zero_or_less_are_ignored()
        {
            long before = UnmanagedMemory.PressureBytes;
            long reported = UnmanagedMemory.CollectorPressureBytes;
            UnmanagedMemory.AddPressure(0);
            // A negative amount must not act as the opposite call, so neither the balance nor the
            // forwarded figure may move.
            UnmanagedMemory.AddPressure(-(1 << 21));
            UnmanagedMemory.RemovePressure(0);
            UnmanagedMemory.RemovePressure(-(1 << 21));
            Assert.Equal(before, UnmanagedMemory.PressureBytes);
            Assert.Equal(reported, UnmanagedMemory.CollectorPressureBytes);
        }
    }
}
