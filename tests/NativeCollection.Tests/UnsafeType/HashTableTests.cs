/*
 * Pins down the table mechanics common to the native hash set and map: prime sizes, slot reuse,
 * bucket choice, version checks, Clear, and growth when the heap refuses. Each theory receives a
 * kind name, builds a HashTableProbe from it and works through the probe alone. Expected key
 * orders are slot orders, so they also prove where keys were placed. A reading taken before each
 * test is compared after it, once the probe has been disposed.
 */
using System;

namespace NativeCollection.Tests.UnsafeType
{
    /// <summary>The table steps the native hash set and unordered map share, each test run on both.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class HashTableTests : IDisposable
    {
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose()
        {
            // Disarms a heap refusal that a failed test may have left set, which would otherwise
            // hit the next test.
            NativeMemoryHelper.ResetForTests();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(HashTableProbe.Kinds), MemberType = typeof(HashTableProbe))]
        public void Sizes_are_primes_three_then_seven_then_seventeen_and_EnsureCapacity_rounds_up(string kind)
        {
            using (var table = new HashTableProbe(kind, 0))
            {
                // The three blocks are the header, the buckets and the entries.
                MemoryReading.AssertHeld(m_Start, 3, HashTableProbe.Bytes(kind, 3));
                for (int key = 1; key <= 3; key++) table.Store(key);
                Assert.Equal(3, table.Capacity);
                // Three keys fit in three slots; the table grows when a new key finds no free
                // slot, not earlier.
                table.Store(4);
                Assert.Equal(7, table.Capacity);
                // Keys 5 to 7 fill the seven slots and key 8 forces the step to 17.
                for (int key = 5; key <= 8; key++) table.Store(key);
                Assert.Equal(17, table.Capacity);
                // Still three blocks after two growths, so the outgrown buckets and entries were
                // released.
                MemoryReading.AssertHeld(m_Start, 3, HashTableProbe.Bytes(kind, 17));
                Assert.Equal(8, table.Count);
            }

            using (var table = new HashTableProbe(kind, 0))
            {
                // A request the table already meets returns the present capacity and changes
                // nothing.
                Assert.Equal(3, table.EnsureCapacity(2));
                Assert.Equal(3, table.Capacity);
                table.Store(7);
                int version = table.Version;
                Assert.Equal(23, table.EnsureCapacity(20));
                Assert.Equal(23, table.Capacity);
                // Growing on request must not raise the version, or it would end running
                // enumerations.
                Assert.Equal(version, table.Version);
                Assert.True(table.Contains(7));
                // The text arrives as the parameter name, and it says HashSet for the map as well.
                Assert.Equal("HashSetCapacityOutOfRange", Assert.Throws<ArgumentOutOfRangeException>(() => table.EnsureCapacity(-1)).ParamName);
                MemoryReading.AssertHeld(m_Start, 3, HashTableProbe.Bytes(kind, 23));
            }
        }

        [Theory]
        [MemberData(nameof(HashTableProbe.Kinds), MemberType = typeof(HashTableProbe))]
        public void A_negative_capacity_is_refused_before_anything_is_allocated(string kind)
        {
            // Assert.Throws wants this exact type, so an ArgumentOutOfRangeException would not
            // pass although it derives from ArgumentException.
            Assert.Equal("SR.Arg_HTCapacityOverflow", Assert.Throws<ArgumentException>(() => new HashTableProbe(kind, -1)).Message);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [MemberData(nameof(HashTableProbe.Kinds), MemberType = typeof(HashTableProbe))]
        public void Freed_slots_are_reused_last_freed_first_and_growth_keeps_the_slot_order(string kind)
        {
            using var table = new HashTableProbe(kind, 0);
            table.Store(1);
            table.Store(2);
            table.Store(3);
            Assert.True(table.Remove(2));
            Assert.False(table.Remove(2));
            table.Store(4);
            // Key 4 took slot 1, which 2 had left, and so it is listed between 1 and 3.
            Assert.Equal(new[] { 1, 4, 3 }, table.Keys());

            for (int key = 5; key <= 9; key++) table.Store(key); // 3 → 7 → 17
            Assert.Equal(17, table.Capacity);
            Assert.Equal(new[] { 1, 4, 3, 5, 6, 7, 8, 9 }, table.Keys());

            // Key 5 sits in slot 3 and key 7 in slot 5. Freed in this order, slot 5 is handed out
            // first, then slot 3, and only then the unused slot 8.
            table.Remove(5);
            table.Remove(7);
            table.Store(100); // takes 7's slot
            table.Store(101); // then 5's
            table.Store(102); // then the next unused one
            Assert.Equal(new[] { 1, 4, 3, 101, 6, 100, 8, 9, 102 }, table.Keys());
            // Looks up by hash after two growths, so it fails if a key was not put back into its
            // bucket's chain.
            for (int key = 1; key <= 9; key++) Assert.Equal(key != 2 && key != 5 && key != 7, table.Contains(key));
        }

        /// <summary>
        /// The last argument lists the keys still to come after key 1; null means that the walk
        /// must fail instead.
        /// </summary>
        [Theory]
        [InlineData("set", "repeat", new[] { 2, 3, 4 })]
        [InlineData("map", "repeat", new[] { 2, 3, 4 })]
        [InlineData("set", "remove", new[] { 2, 4 })]
        [InlineData("map", "remove", new[] { 2, 4 })]
        [InlineData("set", "ensure", new[] { 2, 3, 4 })]
        [InlineData("map", "ensure", new[] { 2, 3, 4 })]
        [InlineData("set", "clear", new int[0])]
        [InlineData("map", "clear", new int[0])]
        [InlineData("set", "new", null)]
        [InlineData("map", "new", null)]
        public void An_enumeration_survives_everything_but_a_new_key(string kind, string change, int[]? rest)
        {
            using var table = new HashTableProbe(kind, 0);
            for (int key = 1; key <= 4; key++) table.Store(key);
            HashTableProbe.Walk walk = table.Enumerate();
            Assert.True(walk.MoveNext());
            Assert.Equal(1, walk.Key);
            switch (change)
            {
                case "repeat": table.Store(3); break;
                case "remove": table.Remove(3); break;
                // Moves from 7 slots to at least 50 in mid-walk. The walk goes on because slot
                // order is kept and the version is unchanged.
                case "ensure": table.EnsureCapacity(50); break;
                case "clear": table.Clear(); break;
                // A fifth key still fits in the 7 slots, so it is the new key that ends the walk,
                // not a growth.
                case "new": table.Store(9); break;
            }
            if (rest == null)
            {
                Assert.Equal("EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);
                Assert.Equal("EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => walk.Reset()).Message);
                return;
            }
            var seen = new System.Collections.Generic.List<int>();
            while (walk.MoveNext()) seen.Add(walk.Key);
            Assert.Equal(rest, seen);
            // Past the end the current item is zeroed and no longer shows the last key.
            Assert.Equal(0, walk.Key);
            Assert.Equal(0, walk.Value);
            Assert.False(walk.MoveNext());
            walk.Reset();
            Assert.Equal(0, walk.Key);
            // After Clear there is no slot to visit, so even a walk that was reset ends at once.
            Assert.Equal(change != "clear", walk.MoveNext());
            if (change != "clear") Assert.Equal(1, walk.Key);
        }

        /// <summary>
        /// An int hashes to itself, so -1 is read as 4294967295: modulo 3 that is 0, modulo 7 and
        /// modulo 11 it is 3. A signed remainder would be -1, outside the buckets. Capacity 4 gives
        /// 7 and not 5, so the sizes skip some primes.
        /// </summary>
        [Theory]
        [InlineData("set", 0, 3, 0)]
        [InlineData("set", 4, 7, 3)]
        [InlineData("set", 10, 11, 3)]
        [InlineData("map", 0, 3, 0)]
        [InlineData("map", 4, 7, 3)]
        [InlineData("map", 10, 11, 3)]
        public void A_negative_hash_is_read_unsigned_for_its_bucket(string kind, int capacity, int buckets, int bucket)
        {
            using var table = new HashTableProbe(kind, capacity);
            Assert.Equal(buckets, table.Capacity);
            table.Store(-1);
            for (int i = 0; i < buckets; i++) Assert.Equal(i == bucket ? 1 : 0, table.Buckets[i]);
            Assert.True(table.Contains(-1));
        }

        [Theory]
        [MemberData(nameof(HashTableProbe.Kinds), MemberType = typeof(HashTableProbe))]
        public void A_chain_looped_by_a_broken_writer_raises_instead_of_hanging(string kind)
        {
            using var table = new HashTableProbe(kind, 0);
            table.Store(0);
            table.Store(3); // same bucket of 3: the chain is slot 1, then slot 0
            // Slot 0 now points back to slot 1, so the chain has no end.
            table.NextOf(0) = 1;
            // Key 6 also falls into bucket 0 and equals neither stored key, so each call follows
            // the loop until the table gives up.
            foreach (Action walk in new Action[] { () => table.Contains(6), () => table.Store(6), () => table.Remove(6) })
            {
                Assert.Equal("ConcurrentOperationsNotSupported", Assert.Throws<InvalidOperationException>(walk).Message);
            }
            // Puts back the end mark. The count of 2 shows that the failed Store and Remove
            // changed nothing.
            table.NextOf(0) = -1;
            Assert.Equal(2, table.Count);
        }

        [Theory]
        [MemberData(nameof(HashTableProbe.Kinds), MemberType = typeof(HashTableProbe))]
        public void Clear_keeps_capacity_and_version_and_CopyTo_always_fails(string kind)
        {
            using var table = new HashTableProbe(kind, 0);
            Assert.Throws<NotImplementedException>(() => table.CopyTo(new int[8]));
            for (int key = 1; key <= 5; key++) table.Store(key);
            int version = table.Version;
            table.Remove(2);
            // Neither removal nor Clear raises the version, which is why enumerations outlive
            // both.
            Assert.Equal(version, table.Version);
            table.Clear();
            Assert.Equal(0, table.Count);
            Assert.Equal(7, table.Capacity);
            Assert.Equal(version, table.Version);
            Assert.False(table.Contains(1));
            Assert.Empty(table.Keys());
            table.Store(9);
            Assert.Equal(new[] { 9 }, table.Keys());
            Assert.Throws<NotImplementedException>(() => table.CopyTo(new int[8]));
        }

        /// <summary>
        /// Request 1 is the first of a growth's two allocations. With 2 the first has already
        /// succeeded and must be given back.
        /// </summary>
        [Theory]
        [InlineData("set", 1)]
        [InlineData("set", 2)]
        [InlineData("map", 1)]
        [InlineData("map", 2)]
        public void A_growth_the_heap_refuses_leaves_the_table_as_it_was(string kind, int failingRequest)
        {
            using var table = new HashTableProbe(kind, 0);
            for (int key = 1; key <= 3; key++) table.Store(key);
            int version = table.Version;
            NativeMemoryHelper.s_FailHeapRequestCountdown = failingRequest;
            Assert.Throws<OutOfMemoryException>(() => table.Store(4));
            // Same three blocks and the same bytes as before the attempt: nothing leaked and the
            // old tables were not freed.
            MemoryReading.AssertHeld(m_Start, 3, HashTableProbe.Bytes(kind, 3));
            Assert.Equal(3, table.Capacity);
            Assert.Equal(version, table.Version);
            Assert.Equal(new[] { 1, 2, 3 }, table.Keys());
            Assert.False(table.Contains(4));
            // With the refusal lifted the same key goes in, so the failed attempt left the table
            // usable.
            NativeMemoryHelper.ResetForTests();
            table.Store(4);
            Assert.Equal(new[] { 1, 2, 3, 4 }, table.Keys());
        }
    }
}
