/*
 * Exercises the native MultiMap, in which one key holds an ordered list of values, through raw
 * pointers and against hand-written expectations or a managed oracle. Each test creates its map
 * with Create, works it through the by-value helpers and ends with Release, after which the memory
 * reading usually has to match the one taken at the start. The later tests look beneath the public
 * calls, at the tree node, the pool of value lists and the heap request countdown that makes an
 * allocation fail on demand. The oracle comparison itself lives in
 * MultiMapPropertyTests.AssertSame.
 */
using System;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    /// <summary>
    /// Memory totals and the failure countdown are static state, and xUnit does not run classes of
    /// one collection in parallel, so another class in it cannot disturb a reading.
    /// </summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class MultiMapTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so this is the baseline from just before
        /// that case.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        /// <summary>
        /// Runs after a failed test too, so a countdown left armed does not reach the next one.
        /// </summary>
        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>
        /// The map's own contents go first, while the structure can still be read, then the
        /// structure. Free does not lower the byte tally, so the structure's size is taken off by
        /// hand; without that a later AssertHeld of zero would fail. MultiMapPropertyTests uses
        /// this too.
        /// </summary>
        internal static void Release(MultiMap<int, int>* map)
        {
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(MultiMap<int, int>));
        }

        /// <summary>
        /// The map takes its arguments by reference; these wrappers let tests pass literals.
        /// </summary>
        private static void Add(MultiMap<int, int>* map, int key, int value) => map->Add(ref key, ref value);

        private static bool Remove(MultiMap<int, int>* map, int key, int value) => map->Remove(ref key, ref value);

        private static bool Remove(MultiMap<int, int>* map, int key) => map->Remove(ref key);

        [Fact]
        public void Values_keep_insertion_order_duplicates_and_drop_the_key_with_the_last()
        {
            MultiMap<int, int>* map = MultiMap<int, int>.Create(64, 200);
            Add(map, 5, 50);
            Add(map, 1, 10);
            Add(map, 1, 11);
            Add(map, 1, 12);
            Add(map, 3, 30);
            Add(map, 3, 30);
            Assert.Equal(3, map->Count);
            Assert.Equal(new[] { 30, 30 }, (*map)[3].ToArray());
            // Takes one of the two equal values, so the key stays with a single 30.
            Assert.True(Remove(map, 3, 30));
            Assert.Equal(new[] { 30 }, (*map)[3].ToArray());

            // Removing from the middle closes the gap without reordering: 10, 11, 12 becomes 10,
            // 12.
            Assert.True(Remove(map, 1, 11));
            Assert.Equal(new[] { 10, 12 }, (*map)[1].ToArray());
            Assert.False(Remove(map, 1, 99));
            Assert.False(Remove(map, 9, 10));
            Assert.False(Remove(map, 9));
            // Reading an absent key gives an empty span and does not throw.
            Assert.True((*map)[9].IsEmpty);

            var keys = new System.Collections.Generic.List<int>();
            var walk = map->GetEnumerator();
            while (walk.MoveNext()) keys.Add(walk.Current.Key);
            walk.Dispose();
            Assert.Equal(new[] { 1, 3, 5 }, keys);

            // This was the last value under 3, so the key goes as well and Count drops from 3 to
            // 2.
            Assert.True(Remove(map, 3, 30));
            Assert.Equal(2, map->Count);
            Assert.True((*map)[3].IsEmpty);
            Assert.True(Remove(map, 1));
            Assert.Equal(1, map->Count);

            map->Clear();
            // The second call covers clearing a map that is already empty.
            map->Clear();
            Assert.Equal(0, map->Count);
            Add(map, 2, 20);
            Assert.Equal(new[] { 20 }, (*map)[2].ToArray());
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_indexer_and_records_view_the_live_list()
        {
            MultiMap<int, int>* map = MultiMap<int, int>.Create(64, 200);
            Add(map, 1, 10);
            (*map)[1][0] = 15;
            var walk = map->GetEnumerator();
            Assert.True(walk.MoveNext());
            MultiMapPair<int, int> record = walk.Current;
            Assert.Equal(15, record.Value[0]);
            // The record is a copy, but its Value refers to the map's own list, so the write shows
            // through the indexer below.
            record.Value[0] = 16;
            walk.Dispose();
            Assert.Equal(16, (*map)[1][0]);
            Release(map);
        }

        [Fact]
        public void A_value_under_a_present_key_lets_an_enumeration_go_on_a_new_key_fails_it()
        {
            MultiMap<int, int>* map = MultiMap<int, int>.Create(64, 200);
            Add(map, 1, 10);
            Add(map, 2, 20);
            var walk = map->GetEnumerator();
            Assert.True(walk.MoveNext());
            // These three calls change lists only. Key 2 still holds 21 after the removal, so no
            // tree node comes or goes and the enumerator's version still matches.
            Add(map, 1, 11);
            Add(map, 2, 21);
            Assert.True(Remove(map, 2, 20));
            Assert.True(walk.MoveNext());
            Assert.Equal(new[] { 21 }, walk.Current.Value.WrittenSpan().ToArray());
            // A new key inserts a node, which changes the tree's version and makes the next
            // MoveNext throw.
            Add(map, 3, 30);
            Assert.Equal("_version != _tree.version", Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);
            walk.Dispose();
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_dropped_key_hands_its_list_to_the_next_new_key_with_its_capacity()
        {
            MultiMap<int, int>* map = MultiMap<int, int>.Create(64, 200);
            for (int i = 0; i < 9; i++) Add(map, 1, i);
            int key = 1;
            // A record built from the key alone is enough for the lookup, because nodes are found
            // by key.
            var probe = new MultiMapPair<int, int>(key);
            List<int>* list = map->SortedSet->FindNode(ref probe)->Item._value;
            int capacity = list->Capacity;
            Assert.True(capacity >= 9);
            Assert.True(Remove(map, 1));
            Assert.Equal(1, map->ListStackPool->Count);
            // The new key takes the pooled list. The checks below show the same address and
            // capacity but only the value 7, so the nine old items are gone.
            Add(map, 2, 7);
            probe = new MultiMapPair<int, int>(2);
            Assert.True(map->SortedSet->FindNode(ref probe)->Item._value == list);
            Assert.Equal(capacity, list->Capacity);
            Assert.Equal(new[] { 7 }, (*map)[2].ToArray());
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Size 0 keeps no lists for reuse, while 200 has room for the lists of all 40 keys.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(200)]
        public void Churning_keys_keeps_the_balance_flat_and_no_list_reaches_the_heap_free(int listPoolSize)
        {
            MultiMap<int, int>* map = MultiMap<int, int>.Create(16, listPoolSize);
            // Warm up one round, so the slabs and pooled lists exist.
            for (int i = 0; i < 40; i++) Add(map, i, i);
            for (int i = 0; i < 40; i++) Assert.True(Remove(map, i));
            MemoryReading warm = MemoryReading.Now;
            for (int cycle = 0; cycle < 1000; cycle++)
            {
                int key = cycle % 40;
                Add(map, key, cycle);
                Add(map, key, cycle + 1);
                // Alternates the two ways a key can go: removed whole, or dropped with its last
                // value. In cycle 41, key 1 gets 41 and 42, and both are removed one by one.
                if (cycle % 2 == 0) Assert.True(Remove(map, key));
                else
                {
                    Assert.True(Remove(map, key, cycle));
                    Assert.True(Remove(map, key, cycle + 1));
                }
                // Only the item buffers of lists that were not pooled come and go.
                MemoryReading now = MemoryReading.Now;
                Assert.Equal(warm.Bytes, now.Bytes);
                Assert.Equal(warm.Pressure, now.Pressure);
            }
            // The warm-up returned 40 lists to the pool. Each cycle borrows one and gives it back,
            // so 40 remain, or none when the pool keeps nothing.
            Assert.Equal(listPoolSize == 0 ? 0 : 40, map->ListStackPool->Count);
            map->Clear();
            Assert.Equal(0, map->ListStackPool->Count);
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Create_frees_what_it_made_when_a_step_fails()
        {
            Assert.Equal("blockSize", Assert.Throws<ArgumentOutOfRangeException>(() => MultiMap<int, int>.Create(0, 10)).ParamName);
            MemoryReading.AssertHeld(m_Start, 0, 0);
            // Create makes at least twelve heap requests with these arguments; refusing the k-th
            // must undo the k - 1 before it.
            for (int k = 1; k <= 12; k++)
            {
                // A countdown is used up once it fires, so each pass arms it again.
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => MultiMap<int, int>.Create(64, 10));
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
        }

        [Theory]
        [InlineData(0)]
        [InlineData(3)]
        public void Failing_each_heap_request_of_a_script_in_turn_leaves_the_map_equal_to_the_oracle(int listPoolSize)
        {
            // Has no upper bound: the loop ends at the first k for which the whole script finishes
            // without reaching the k-th request.
            for (int k = 1; ; k++)
            {
                var oracle = new System.Collections.Generic.SortedDictionary<int, System.Collections.Generic.List<int>>();
                MultiMap<int, int>* map = MultiMap<int, int>.Create(2, listPoolSize);
                // Done before the countdown is armed, so only requests made after this point are
                // counted.
                map->SortedSet->StackPool->Clear();
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                // Seeding with k makes a failing pass repeatable.
                var random = new Random(k);
                for (int step = 0; step < 100; step++)
                {
                    // Twelve keys and four values are few enough that duplicates, hits and emptied
                    // keys come up often.
                    int key = random.Next(12);
                    int value = random.Next(4);
                    int op = random.Next(10);
                    try
                    {
                        // Of ten draws, six add, two remove a value, one removes a key and one
                        // clears.
                        if (op < 6)
                        {
                            // The map is called before the oracle changes. If it throws, the
                            // oracle step is skipped, so the comparison below demands that a
                            // failed call left the map as it was.
                            Add(map, key, value);
                            if (!oracle.TryGetValue(key, out var values)) oracle[key] = values = new System.Collections.Generic.List<int>();
                            values.Add(value);
                        }
                        else if (op < 8)
                        {
                            Remove(map, key, value);
                            if (oracle.TryGetValue(key, out var values) && values.Remove(value) && values.Count == 0) oracle.Remove(key);
                        }
                        else if (op < 9)
                        {
                            Remove(map, key);
                            oracle.Remove(key);
                        }
                        else
                        {
                            map->Clear();
                            oracle.Clear();
                        }
                    }
                    catch (OutOfMemoryException)
                    {
                    }
                    MultiMapPropertyTests.AssertSame(oracle, map);
                }
                // The countdown starts at one or more, so zero means a request was refused. It has
                // to be read before the reset.
                bool fired = NativeMemoryHelper.s_FailHeapRequestCountdown == 0;
                NativeMemoryHelper.ResetForTests();
                Release(map);
                MemoryReading.AssertHeld(m_Start, 0, 0);
                if (!fired) break;
            }
        }
    }
}
