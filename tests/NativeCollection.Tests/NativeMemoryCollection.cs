using Nimbo.Engine;

namespace NativeCollection.Tests
{
    /// <summary>
    /// Tests that allocate read the process-wide counters of the engine allocator and the pressure account, and
    /// some arm the allocator's fault seam, so they run one at a time.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class NativeMemoryCollection
    {
        public const string Name = "Native memory";
    }

    /// <summary>The allocator's counters at one moment; differences between two readings show what an operation kept.</summary>
    public readonly struct MemoryReading
    {
        public MemoryReading(long blocks, long bytes, long pressure)
        {
            Blocks = blocks;
            Bytes = bytes;
            Pressure = pressure;
        }

        public long Blocks { get; }

        public long Bytes { get; }

        public long Pressure { get; }

        public static MemoryReading Now => new MemoryReading(UnmanagedMemory.LiveBlocks, UnmanagedMemory.LiveBytes, UnmanagedMemory.PressureBytes);

        /// <summary>Asserts that since <paramref name="start"/> the account moved exactly as the live bytes did, by <paramref name="bytes"/>.</summary>
        public static void AssertHeld(MemoryReading start, long blocks, long bytes)
        {
            MemoryReading now = Now;
            Assert.Equal(blocks, now.Blocks - start.Blocks);
            Assert.Equal(bytes, now.Bytes - start.Bytes);
            Assert.Equal(bytes, now.Pressure - start.Pressure);
        }

        /// <summary>Asserts that the pressure delta equals the live-byte delta since <paramref name="start"/>.</summary>
        public static void AssertBalanced(MemoryReading start)
        {
            MemoryReading now = Now;
            Assert.Equal(now.Bytes - start.Bytes, now.Pressure - start.Pressure);
        }
    }
}
