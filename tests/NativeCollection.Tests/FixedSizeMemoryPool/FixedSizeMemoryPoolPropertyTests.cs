/*
 * Runs FixedSizeMemoryPool through long sequences of Alloc and Free, checking the whole pool after
 * each step. One test draws sizes and steps at random and tracks the live blocks and their
 * contents in managed lists. The other replays a fixed script and lets one heap request after
 * another fail, expecting a failed call to change nothing and its retry to succeed. PoolProbe
 * counts the blocks handed out, and MemoryReading compares the native memory with a reading taken
 * at the start.
 */
using System;
using FsCheck.Xunit;
using Slab = NativeCollection.FixedSizeMemoryPool.Slab;

namespace NativeCollection.Tests.FixedSizeMemoryPools
{
    using System.Collections.Generic;

    /// <summary>
    /// xUnit does not run tests of one collection in parallel, which matters because the memory
    /// counters and the failure countdown are static.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class FixedSizeMemoryPoolPropertyTests : IDisposable
    {
        public void Dispose() => NativeMemoryHelper.ResetForTests();

        private static void Fill(byte* block, int size, byte tag) => new Span<byte>(block, size).Fill(tag);

        /// <summary>
        /// The seeds are folded into small ranges: 1 to 5 blocks a slab, 0 to 24 bytes an item and
        /// a spare limit from -3 to 3. Slabs therefore fill and empty often within a few steps.
        /// </summary>
        [Property(MaxTest = 200)]
        public void Random_allocs_and_frees_keep_blocks_distinct_and_their_contents_intact(byte blockSeed, byte itemSeed, sbyte spareSeed, int[] steps)
        {
            int blockSize = 1 + blockSeed % 5;
            int itemSize = itemSeed % 25;
            int maxSpare = spareSeed % 4;
            MemoryReading start = MemoryReading.Now;
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(blockSize, itemSize, maxSpare);
            var probe = new PoolProbe(pool);
            var live = new List<(nint Block, byte Tag)>();
            var addresses = new HashSet<nint>();
            byte serial = 0;
            foreach (int step in steps)
            {
                if (step % 3 == 0 && live.Count > 0)
                {
                    // The cast to uint keeps the index from going negative. For step -3 it gives
                    // 4294967293 / 3 = 1431655764, which with five live blocks selects index 4.
                    int index = (int)((uint)step / 3 % (uint)live.Count);
                    (nint block, _) = live[index];
                    live.RemoveAt(index);
                    addresses.Remove(block);
                    // The pointer-sized node directly before the block names the slab it belongs
                    // to.
                    Slab* owner = ((FixedSizeMemoryPool.ListNode*)(block - sizeof(nint)))->ParentSlab;
                    pool->Free((void*)block);
                    // The slab that just received a free block is the one Alloc uses next.
                    Assert.True(pool->InUsedSlabs.Top == owner);
                }
                else
                {
                    var block = (byte*)pool->Alloc();
                    // Free removes the address from the set, so a block may return later but never
                    // while it is still live.
                    Assert.True(addresses.Add((nint)block), "a block is handed out once");
                    Fill(block, itemSize, ++serial);
                    live.Add(((nint)block, serial));
                }
                Assert.Equal(live.Count, probe.CheckInvariants());
                // With an item size of 0 the span is empty and the search returns -1, so the check
                // passes.
                foreach ((nint block, byte tag) in live)
                {
                    Assert.True(new ReadOnlySpan<byte>((void*)block, itemSize).IndexOfAnyExcept(tag) < 0, "a block's content survives until its Free");
                }
                MemoryReading.AssertBalanced(start);
            }
            // Blocks may still be out here; Dispose has to give back their slabs too.
            pool->Dispose();
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>A pool's observable state between operations.</summary>
        private static (int InUse, int Spare, nint Top, int HandedOut, long Blocks, long Pressure) Snapshot(FixedSizeMemoryPool* pool, PoolProbe probe)
        {
            // Tuples compare field by field, so one Assert.Equal covers the lists, the blocks
            // handed out and the native memory.
            return (pool->InUsedSlabs.SlabCount, pool->UnUsedSlabs.SlabCount, (nint)pool->InUsedSlabs.Top, probe.CheckInvariants(),
                Nimbo.Engine.UnmanagedMemory.LiveBlocks, Nimbo.Engine.UnmanagedMemory.PressureBytes);
        }

        // Allocs ('A') and frees of the oldest ('O') or newest ('N') live block, run after Create.
        private const string Script = "AAAAAOANAAAAAONNOAAAAAAANOOOONAAAA";

        /// <summary>
        /// Returns what is left of the countdown: 0 when the chosen request was reached, otherwise
        /// the start value less the number of requests.
        /// </summary>
        private static int RunScript(int failAt)
        {
            MemoryReading start = MemoryReading.Now;
            // Armed before Create, so that the requests made by Create are counted and can fail as
            // well.
            NativeMemoryHelper.s_FailHeapRequestCountdown = failAt;
            FixedSizeMemoryPool* pool;
            try
            {
                pool = FixedSizeMemoryPool.Create(2, 16, 1);
            }
            catch (OutOfMemoryException)
            {
                // A failed Create must leave nothing allocated before it is tried again.
                MemoryReading.AssertHeld(start, 0, 0);
                pool = FixedSizeMemoryPool.Create(2, 16, 1);
            }
            var probe = new PoolProbe(pool);
            var live = new List<nint>();
            foreach (char op in Script)
            {
                var before = Snapshot(pool, probe);
                if (op == 'A')
                {
                    void* block;
                    try
                    {
                        block = pool->Alloc();
                    }
                    catch (OutOfMemoryException)
                    {
                        // The failed Alloc left the pool as it was, and it serves the retry.
                        Assert.Equal(before, Snapshot(pool, probe));
                        block = pool->Alloc();
                    }
                    live.Add((nint)block);
                }
                else
                {
                    int index = op == 'O' ? 0 : live.Count - 1;
                    pool->Free((void*)live[index]);
                    live.RemoveAt(index);
                }
                Assert.Equal(live.Count, probe.CheckInvariants());
                MemoryReading.AssertBalanced(start);
            }
            // Read before Dispose, so the count covers Create and the script only.
            int remaining = NativeMemoryHelper.s_FailHeapRequestCountdown;
            pool->Dispose();
            MemoryReading.AssertHeld(start, 0, 0);
            return remaining;
        }

        [Fact]
        public void A_heap_failure_at_any_request_leaves_the_pool_usable_and_balanced()
        {
            // First count the heap requests of the script, then fail each of them in turn.
            int requests = int.MaxValue - RunScript(int.MaxValue);
            // Guards against a loop that would pass after testing next to nothing.
            Assert.True(requests > 5);
            for (int k = 1; k <= requests; k++)
            {
                Assert.Equal(0, RunScript(k));
            }
        }
    }
}
