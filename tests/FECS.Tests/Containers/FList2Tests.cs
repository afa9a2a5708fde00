/*
 * Tests FList2 through its growth, its logged index errors and the release of its unmanaged buffer
 * by Dispose or by the finalizer. The leak tests read the process-wide list counter and live block
 * count first, then compare against those baselines instead of fixed numbers. That only works
 * while no other test allocates, which is why the class belongs to the non-parallel container
 * collection.
 */
using System;
using System.Linq;
using System.Runtime.CompilerServices;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace FECS.Tests.Containers
{
    [Collection(ContainerCollection.Name)]
    public sealed unsafe class FList2Tests : LogCaptureTest
    {
        public FList2Tests(LogCapture capture)
            : base(capture)
        {
        }

        /// <summary>
        /// The requested capacity is raised to at least 4, and a full buffer doubles: 1 becomes 4,
        /// and the fifth add makes it 8, while 100 becomes 200 on add 101.
        /// </summary>
        [Theory]
        [InlineData(1, 4, 5, 8)]
        [InlineData(4, 4, 5, 8)]
        [InlineData(16, 16, 17, 32)]
        [InlineData(100, 100, 101, 200)]
        public void Capacity_is_at_least_four_and_doubles_when_full(int initial, int capacity, int adds, int grown)
        {
            var list = new FList2<int>(initial);
            Assert.Equal(capacity, list.Capacity);
            for (int i = 0; i < adds; i++) list.Add(i);
            Assert.Equal(grown, list.Capacity);
            Assert.Equal(Enumerable.Range(0, adds), new ReadOnlySpan<int>(list.GetUnsafePtr(), list.Count).ToArray());
            list.Dispose();
        }

        [Fact]
        public void AddRaw_grows_to_what_it_needs()
        {
            // Capacity starts at 4 with two items in it. Ten more need 12, which one doubling to 8
            // would not hold, so the buffer grows to exactly 12.
            var list = new FList2<int>(1);
            int a = 1, b = 2;
            list.AddFast(ref a);
            list.AddFast(ref b);
            int* source = stackalloc int[10];
            for (int i = 0; i < 10; i++) source[i] = i + 3;
            list.AddRaw(source, 10);
            Assert.Equal(12, list.Capacity);
            Assert.Equal(12, list.Count);
            Assert.Equal(Enumerable.Range(1, 12), new ReadOnlySpan<int>(list.GetUnsafePtr(), 12).ToArray());
            list.Dispose();
        }

        [Fact]
        public void Indexer_outside_the_list_logs_with_its_own_prefix()
        {
            var list = new FList2<int>();
            list.Add(4);
            // With one item, index 1 is out of range: the read logs and returns element 0, which
            // is 4. The single-error check comes before the next bad read so that it counts this
            // one alone.
            Assert.Equal(4, list[1]);
            Assert.StartsWith("[FList2] 索引越界: index=1, count=1\n", Assert.Single(m_Log.Messages(LogKind.Error)));
            list.Clear();
            Assert.Equal(0, list[0]);
            list.Dispose();
        }

        [Fact]
        public void Dispose_releases_once_and_a_later_add_allocates_sixteen()
        {
            int lists = FLCount.FList2Count;
            long blocks = UnmanagedMemory.LiveBlocks;
            var list = new FList2<int>();
            Assert.Equal(lists + 1, FLCount.FList2Count);
            list.Dispose();
            // The second Dispose must do nothing; a second decrement would leave the counter below
            // its baseline.
            list.Dispose();
            Assert.Equal(lists, FLCount.FList2Count);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
            Assert.True(list.GetUnsafePtr() == null);

            // A disposed list may be used again. It gets a new buffer of 16, not the minimum of 4,
            // and is counted again, so it needs another Dispose.
            list.Add(1);
            Assert.Equal(16, list.Capacity);
            Assert.Equal(lists + 1, FLCount.FList2Count);
            list.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        /// <summary>
        /// Kept out of line so that the reference dies with this frame; inlined into the test, the
        /// list could still be reachable when the collection runs.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Abandon(bool reuseAfterDispose)
        {
            var list = new FList2<long>(64);
            if (reuseAfterDispose)
            {
                list.Dispose();
                list.Add(1);
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void The_finalizer_frees_a_forgotten_list_even_one_used_again_after_dispose(bool reuseAfterDispose)
        {
            int lists = FLCount.FList2Count;
            long blocks = UnmanagedMemory.LiveBlocks;
            // The reused case guards the finalizer's registration: if Dispose switches
            // finalization off, the following Add has to switch it on again or the new buffer
            // leaks. Finalizers run on their own thread, so the test waits for them before it
            // reads the counters.
            Abandon(reuseAfterDispose);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(lists, FLCount.FList2Count);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
