/*
 * Checks that native memory behind handles nobody disposed is given back by their finalizers, and
 * given back once. Each memory test settles earlier finalizers, takes a reading, creates and drops
 * a handle in a separate non-inlined method, then forces a collection and compares readings.
 * Handles and their expected costs come from HandleTests, so a change to Make or Cost there also
 * changes what is checked here.
 */
using System;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace NativeCollection.Tests.Handles
{
    /// <summary>
    /// Handles dropped without an explicit release. Each test collects and waits for finalizers before it ends, so
    /// no finalizer of its handles runs into another test's readings.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed class FinalizationTests
    {
        /// <summary>
        /// Waiting matters because finalizers run on their own thread and the readings would
        /// otherwise race with them. The second collection reclaims the objects whose finalizers
        /// have just run.
        /// </summary>
        private static void CollectAndFinalize()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        /// <summary>
        /// The handle's only reference lives in this frame. Inlined into the test, it could stay
        /// reachable and the finalizer would not run.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Drop(string kind, string lifecycle)
        {
            INativeCollectionClass handle = HandleTests.Make(kind, 30);
            // The reinit case disposes first because ReInit does nothing on a live handle. Its
            // rows show that a rebuilt handle is finalized again after an earlier Dispose.
            if (lifecycle == "disposed" || lifecycle == "reinit") handle.Dispose();
            if (lifecycle == "reinit") handle.ReInit();
        }

        [Theory]
        [InlineData("List", "live", true)]
        [InlineData("Stack", "live", true)]
        [InlineData("Queue", "live", true)]
        [InlineData("List", "disposed", false)]
        [InlineData("Stack", "disposed", false)]
        [InlineData("Queue", "disposed", false)]
        [InlineData("List", "reinit", true)]
        [InlineData("Stack", "reinit", true)]
        [InlineData("Queue", "reinit", true)]
        public void A_dropped_handle_is_released_exactly_once_by_its_finalizer(string kind, string lifecycle, bool heldWhenDropped)
        {
            CollectAndFinalize();
            MemoryReading start = MemoryReading.Now;
            Drop(kind, lifecycle);
            (int blocks, long bytes) = HandleTests.Cost(kind, 30);
            if (heldWhenDropped) MemoryReading.AssertHeld(start, blocks, bytes);
            CollectAndFinalize();
            // For the disposed rows the memory was already back before this collection, so a
            // second release by the finalizer would upset the reading.
            MemoryReading.AssertHeld(start, 0, 0);
        }

        [Fact]
        public void The_native_pool_handle_has_no_finalizer()
        {
            MethodInfo? finalizer = typeof(NativePool<PooledItem>).GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Assert.Null(finalizer);
            // The same lookup must find the list's finalizer, which proves that the null above is
            // not caused by wrong binding flags.
            Assert.NotNull(typeof(List<int>).GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static global::NativeCollection.UnsafeType.List<int>.Enumerator WalkOfDroppedHandle(int count)
        {
            // Reserving the full count up front avoids growth, so the bytes held match
            // Cost("List", count) exactly.
            var list = new List<int>(count);
            for (int i = 0; i < count; i++) list.Add(i);
            return list.GetEnumerator();
        }

        // The enumerator lives only in this frame, so once it returns nothing on any stack refers to the handle.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static long WalkCollectingHalfway(MemoryReading start, int count)
        {
            global::NativeCollection.UnsafeType.List<int>.Enumerator walk = WalkOfDroppedHandle(count);
            long sum = 0;
            while (walk.MoveNext())
            {
                // Collecting at item 500 of 1000 leaves half the walk to read the buffer
                // afterwards, so the sum also depends on memory that had to survive.
                if (walk.Current == count / 2)
                {
                    CollectAndFinalize();
                    // Still held: the enumerator's reference kept the finalizer away.
                    MemoryReading.AssertHeld(start, 2, HandleTests.Cost("List", count).Bytes);
                }
                sum += walk.Current;
            }
            return sum;
        }

        [Fact]
        public void Walking_a_dropped_list_handle_keeps_it_alive_through_a_collection()
        {
            CollectAndFinalize();
            MemoryReading start = MemoryReading.Now;
            const int count = 1000;
            // The numbers 0 to 999 add up to 1000 * 999 / 2 = 499500.
            Assert.Equal((long)count * (count - 1) / 2, WalkCollectingHalfway(start, count));
            CollectAndFinalize();
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
