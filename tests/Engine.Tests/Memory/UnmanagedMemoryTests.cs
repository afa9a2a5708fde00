using System;
using Nimbo.Engine.Tests.Jobs;

namespace Nimbo.Engine.Tests.Memory
{
    [Collection(JobSystemCollection.Name)]
    public sealed unsafe class UnmanagedMemoryTests
    {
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
            Assert.True(block != null);
            Assert.Equal(0, (long)block % alignment);
            Assert.True(new ReadOnlySpan<byte>(block, size).IndexOfAnyExcept((byte)0) < 0);
            Assert.Equal(blocks + 1, UnmanagedMemory.LiveBlocks);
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
            Assert.Equal(new byte[] { 1, 2, 1, 2, 3, 4, 5, 6 }, new ReadOnlySpan<byte>(a, 8).ToArray());
            UnmanagedMemory.Clear(a + 1, 3);
            Assert.Equal(new byte[] { 1, 0, 0, 0, 3, 4, 5, 6 }, new ReadOnlySpan<byte>(a, 8).ToArray());
            UnmanagedMemory.Free(a);
            UnmanagedMemory.Free(null);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Fact]
        public void Alignment_that_is_not_a_power_of_two_is_refused()
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            Assert.Throws<ArgumentException>(() => (IntPtr)UnmanagedMemory.AllocateZeroed(8, 12));
            Assert.Throws<ArgumentException>(() => (IntPtr)UnmanagedMemory.AllocateAligned(8, 0));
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

        // Steps of (bytes, add or remove) from a balance on a whole MiB, with the collector's net report expected after each.
        [Theory]
        [InlineData(new long[] { 1000, (1 << 20) - 1001, 1, 3 * (1 << 20) + 5, -5, -1, -(1 << 20) }, new long[] { 0, 0, 1, 4, 4, 3, 2 })]
        [InlineData(new long[] { 64, 64, -64, -64, 64 }, new long[] { 0, 0, 0, 0, 0 })]
        [InlineData(new long[] { 5 * (1 << 20) + 7, -(5 * (1 << 20) + 7) }, new long[] { 5, 0 })]
        public void Pressure_reaches_the_collector_only_on_whole_MiB_crossings(long[] steps, long[] expectedMiB)
        {
            const long MiB = 1 << 20;
            long start = UnmanagedMemory.PressureBytes;
            // Bring the balance onto a MiB boundary so the expected crossings do not depend on earlier tests.
            long pad = start < 0 ? -start : (MiB - start % MiB) % MiB;
            if (pad > 0) UnmanagedMemory.AddPressure(pad);
            long balance = UnmanagedMemory.PressureBytes;
            long reported = UnmanagedMemory.CollectorPressureBytes;
            long sum = 0;
            for (int i = 0; i < steps.Length; i++)
            {
                if (steps[i] > 0) UnmanagedMemory.AddPressure(steps[i]);
                else UnmanagedMemory.RemovePressure(-steps[i]);
                sum += steps[i];
                Assert.Equal(balance + sum, UnmanagedMemory.PressureBytes);
                Assert.Equal(expectedMiB[i] * MiB, UnmanagedMemory.CollectorPressureBytes - reported);
            }
            if (sum > 0) UnmanagedMemory.RemovePressure(sum);
            if (pad > 0) UnmanagedMemory.RemovePressure(pad);
            Assert.Equal(start, UnmanagedMemory.PressureBytes);
        }

        [Fact]
        public void Pressure_amounts_of_zero_or_less_are_ignored()
        {
            long before = UnmanagedMemory.PressureBytes;
            long reported = UnmanagedMemory.CollectorPressureBytes;
            UnmanagedMemory.AddPressure(0);
            UnmanagedMemory.AddPressure(-(1 << 21));
            UnmanagedMemory.RemovePressure(0);
            UnmanagedMemory.RemovePressure(-(1 << 21));
            Assert.Equal(before, UnmanagedMemory.PressureBytes);
            Assert.Equal(reported, UnmanagedMemory.CollectorPressureBytes);
        }
    }
}
