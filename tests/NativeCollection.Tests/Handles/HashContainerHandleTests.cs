/*
 * Drives the managed HashSet and UnOrderMap handles through create, use, Dispose, ReInit and
 * release by finalizer. Tests that take a kind string build the handle with Make, and those that
 * check its size compare the allocator counters with Cost through MemoryReading.AssertHeld, so a
 * leaked or doubly released block shows as a wrong difference. One test arms the allocator's
 * failure countdown, which is static, so the class's own Dispose calls ResetForTests after each
 * case. The finalizer tests take their own baseline after a forced collection instead of using
 * m_Start.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using NativeCollection.UnsafeType;

namespace NativeCollection.Tests.Handles
{
    /// <summary>The handle table of the other containers, for the hash set and unordered map handles.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class HashContainerHandleTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so this baseline is read before the test
        /// body creates a handle.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        public static readonly TheoryData<string> Kinds = new TheoryData<string> { "HashSet", "UnOrderMap" };

        private static INativeCollectionClass Make(string kind, int capacity) =>
            kind == "HashSet" ? new HashSet<int>(capacity) : new UnOrderMap<int, int>(capacity);

        /// <summary>
        /// Expects three blocks whose bytes add up to the native container struct plus one int and
        /// one Entry per slot. With 11 slots that is the struct plus 11 * (4 + sizeof(Entry)). The
        /// cast to long keeps the product out of int arithmetic.
        /// </summary>
        private static (int Blocks, long Bytes) Cost(string kind, int slots) =>
            (3, kind == "HashSet"
                ? sizeof(global::NativeCollection.UnsafeType.HashSet<int>) + slots * (long)(sizeof(int) + sizeof(global::NativeCollection.UnsafeType.HashSet<int>.Entry))
                : sizeof(global::NativeCollection.UnsafeType.UnOrderMap<int, int>) + slots * (long)(sizeof(int) + sizeof(global::NativeCollection.UnsafeType.UnOrderMap<int, int>.Entry)));

        /// <summary>
        /// Reads through the Native pointer, so call it only while the handle is live. A handle
        /// that is not a HashSet&lt;int&gt; must be an UnOrderMap&lt;int, int&gt;, or the cast
        /// throws.
        /// </summary>
        private static int Capacity(INativeCollectionClass handle) =>
            handle is HashSet<int> set ? set.Native->Capacity : ((UnOrderMap<int, int>)handle).Native->Capacity;

        /// <summary>
        /// The requested capacity is rounded up to a prime: 10 gives 11, 50 gives 59, 20 gives 23
        /// and 0 gives 3. The kinds differ after ReInit: the set comes back with 11 slots whatever
        /// it had before, which the 50 row shows, while the map returns to its own size, as 20 does
        /// with 23.
        /// </summary>
        [Theory]
        [InlineData("HashSet", 10, 11, 11)]
        [InlineData("HashSet", 50, 59, 11)]
        [InlineData("UnOrderMap", 0, 3, 3)]
        [InlineData("UnOrderMap", 20, 23, 23)]
        public void Dispose_releases_once_and_ReInit_rebuilds_with_the_documented_capacity(string kind, int capacity, int slots, int slotsAfterReInit)
        {
            INativeCollectionClass handle = Make(kind, capacity);
            Assert.False(handle.IsDisposed);
            Assert.Equal(slots, Capacity(handle));
            MemoryReading.AssertHeld(m_Start, Cost(kind, slots).Blocks, Cost(kind, slots).Bytes);

            handle.ReInit(); // live: nothing
            Assert.Equal(slots, Capacity(handle));

            handle.Dispose();
            Assert.True(handle.IsDisposed);
            // The second Dispose has to do nothing; another release would show as counts below the
            // baseline.
            handle.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);

            handle.ReInit();
            Assert.False(handle.IsDisposed);
            Assert.Equal(slotsAfterReInit, Capacity(handle));
            // The variable is typed as INativeCollectionClass, so the cast to the non-generic
            // IEnumerable lets one assertion serve both kinds.
            Assert.Empty((System.Collections.IEnumerable)handle);
            MemoryReading.AssertHeld(m_Start, 3, Cost(kind, slotsAfterReInit).Bytes);
            handle.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void A_ReInit_the_heap_refuses_leaves_the_handle_disposed_and_a_negative_capacity_leaks_nothing(string kind)
        {
            // The failed constructions are covered by the AssertHeld further down, because m_Start
            // was read before them.
            Assert.Equal("SR.Arg_HTCapacityOverflow", Assert.Throws<ArgumentException>(() => Make(kind, -1)).Message);
            INativeCollectionClass handle = Make(kind, 20);
            handle.Dispose();
            // A count of 3 refuses the third heap request. A handle needs three blocks, so two are
            // already held when ReInit fails, and both must be given back.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 3;
            Assert.Throws<OutOfMemoryException>(handle.ReInit);
            Assert.True(handle.IsDisposed);
            MemoryReading.AssertHeld(m_Start, 0, 0);
            // The countdown fires only once, so the same handle can be revived here without a
            // reset.
            handle.ReInit();
            Assert.False(handle.IsDisposed);
            handle.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(Kinds))]
        public void Forwarded_members_of_a_disposed_handle_raise_ObjectDisposedException(string kind)
        {
            INativeCollectionClass handle = Make(kind, 10);
            handle.Dispose();
            // The map's methods take these by ref, so they have to be variables, which the lambdas
            // capture.
            int key = 1, value = 2;
            // GetEnumerator is called but not advanced, so the exception must come from asking for
            // the enumerator, not from a later MoveNext.
            Action[] calls = handle is HashSet<int> set
                ? new Action[]
                {
                    () => set.Add(1), () => set.Remove(1), () => set.Contains(1), () => set.Clear(), () => _ = set.Count,
                    () => _ = set.IsReadOnly, () => set.CopyTo(new int[4], 0), () => set.GetEnumerator(), () => ((IEnumerable<int>)set).GetEnumerator(),
                }
                : new Action[]
                {
                    () => _ = ((UnOrderMap<int, int>)handle)[1], () => ((UnOrderMap<int, int>)handle)[1] = 2,
                    () => ((UnOrderMap<int, int>)handle).Add(ref key, 2), () => ((UnOrderMap<int, int>)handle).Remove(ref key),
                    () => ((UnOrderMap<int, int>)handle).ContainsKey(ref key), () => ((UnOrderMap<int, int>)handle).TryGetValue(ref key, ref value),
                    () => ((UnOrderMap<int, int>)handle).Clear(), () => _ = ((UnOrderMap<int, int>)handle).Count,
                    () => ((UnOrderMap<int, int>)handle).GetEnumerator(), () => ((IEnumerable<MapPair<int, int>>)handle).GetEnumerator(),
                };
            foreach (Action call in calls) Assert.Throws<ObjectDisposedException>(call);
            // The refused calls must neither allocate nor release anything again.
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_set_handle_forwards_to_its_set()
        {
            using var set = new HashSet<int>();
            // Adds 0 to 5 twice; the second pass finds each value present, which leaves a count of
            // 6.
            for (int i = 0; i < 12; i++) set.Add(i % 6);
            Assert.Equal(6, set.Count);
            bool found = set.Contains(5);
            Assert.True(found);
            Assert.True(set.Remove(5));
            Assert.False(set.Remove(5));
            Assert.False(set.IsReadOnly);
            var seen = new System.Collections.Generic.List<int>();
            foreach (int v in set) seen.Add(v);
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
            Assert.Throws<NotImplementedException>(() => set.CopyTo(new int[10], 0));
            set.Clear();
            Assert.Empty(set);
        }

        [Fact]
        public void The_map_handle_forwards_to_its_map()
        {
            using var map = new UnOrderMap<int, int>();
            int one = 1, two = 2, value = 7;
            map.Add(ref one, 10);
            // Add refuses a key that is present and keeps its old value 10, while the indexer
            // below overwrites 20 with 21.
            Assert.Equal("AddingDuplicateWithKey", Assert.Throws<ArgumentException>(() => map.Add(ref one, 20)).Message);
            map[2] = 20;
            map[2] = 21;
            // Reading a missing key through the indexer gives 0 and does not insert it, so the
            // count stays 2.
            Assert.Equal(0, map[3]);
            Assert.Equal(2, map.Count);
            Assert.Equal(new[] { (1, 10), (2, 21) }, map.Select(p => (p.Key, p.Value)));
            Assert.True(map.ContainsKey(ref two));
            Assert.True(map.TryGetValue(ref two, ref value));
            Assert.Equal(21, value);
            Assert.True(map.Remove(ref two));
            // A failed lookup also writes its ref argument: value still holds 21 from the hit
            // above and must end as 0.
            Assert.False(map.TryGetValue(ref two, ref value));
            Assert.Equal(0, value);
            Assert.False(map.ContainsKey(ref two));
            map.Clear();
            Assert.Empty(map);
        }

        /// <summary>
        /// The first collection finds the unreachable handles and queues their finalizers, the wait
        /// lets those run, and the second collection reclaims the finalized objects.
        /// </summary>
        private static void CollectAndFinalize()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        /// <summary>
        /// Kept out of line so that the handle's only reference dies with this frame. Inlined, it
        /// could stay reachable in the caller, and the collection there would not finalize it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Drop(string kind, string lifecycle)
        {
            INativeCollectionClass handle = Make(kind, 20);
            if (lifecycle != "live") handle.Dispose();
            if (lifecycle == "reinit") handle.ReInit();
        }

        /// <summary>
        /// Capacity 20 gives 23 slots. After dispose and ReInit the set holds 11 and the map 23
        /// again; 0 stands for a handle with nothing left to release.
        /// </summary>
        [Theory]
        [InlineData("HashSet", "live", 23)]
        [InlineData("HashSet", "disposed", 0)]
        [InlineData("HashSet", "reinit", 11)]
        [InlineData("UnOrderMap", "live", 23)]
        [InlineData("UnOrderMap", "disposed", 0)]
        [InlineData("UnOrderMap", "reinit", 23)]
        public void A_dropped_handle_is_released_exactly_once_by_its_finalizer(string kind, string lifecycle, int heldSlots)
        {
            // Runs the finalizers of handles dropped earlier, which could otherwise lower the
            // counters after the baseline is read.
            CollectAndFinalize();
            MemoryReading start = MemoryReading.Now;
            Drop(kind, lifecycle);
            if (heldSlots > 0) MemoryReading.AssertHeld(start, 3, Cost(kind, heldSlots).Bytes);
            CollectAndFinalize();
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>
        /// The map variable ends with this frame, so only the returned enumerator can still keep
        /// the handle, and with it the native table, alive.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static global::NativeCollection.UnsafeType.UnOrderMap<int, int>.Enumerator WalkOfDroppedHandle(int count)
        {
            var map = new UnOrderMap<int, int>();
            for (int i = 0; i < count; i++) map[i] = i;
            return map.GetEnumerator();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static long WalkCollectingHalfway(int count)
        {
            global::NativeCollection.UnsafeType.UnOrderMap<int, int>.Enumerator walk = WalkOfDroppedHandle(count);
            long sum = 0;
            while (walk.MoveNext())
            {
                // At key 500 of 1000 the walk still has pairs to read; had the handle been
                // finalized here, the next MoveNext would read released memory.
                if (walk.Current.Key == count / 2) CollectAndFinalize();
                sum += walk.Current.Value;
            }
            return sum;
        }

        [Fact]
        public void Walking_a_dropped_map_handle_keeps_it_alive_through_a_collection()
        {
            CollectAndFinalize();
            MemoryReading start = MemoryReading.Now;
            const int count = 1000;
            // The values 0 to 999 sum to 1000 * 999 / 2 = 499500, so a lost or damaged pair
            // changes the result.
            Assert.Equal((long)count * (count - 1) / 2, WalkCollectingHalfway(count));
            // The enumerator is gone with the walking method's frame, so this collection must now
            // release the map.
            CollectAndFinalize();
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
