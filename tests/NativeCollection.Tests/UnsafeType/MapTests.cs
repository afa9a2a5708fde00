/*
 * Tests the native Map<int, int> for its keyed operations, its ordered enumeration and its
 * behaviour when the heap refuses a request. Each test creates a map, works through the pointer
 * and gives it back with Release, after which AssertHeld compares native memory with the reading
 * in `m_Start`. The last test replays random scripts against a SortedDictionary and refuses a
 * later heap request in each round, checking the tree after each step. The failure countdown is
 * static, so Dispose resets the helper after each test.
 */
using System;
using System.Linq;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.Tests.Fixtures;
    using NativeCollection.UnsafeType;

    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class MapTests : IDisposable
    {
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        private static void Release(Map<int, int>* map)
        {
            // The map must be disposed while its structure still exists. Free then returns the
            // structure, and its size is taken off the byte account separately.
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Map<int, int>));
        }

        [Fact]
        public void Keyed_operations_read_insert_overwrite_and_remove()
        {
            Map<int, int>* map = Map<int, int>.Create(64);
            // Reading an absent key gives the default value and, as the count shows, inserts
            // nothing.
            Assert.Equal(0, (*map)[7]);
            Assert.Equal(0, map->Count);
            Assert.False(map->TryGetValue(7, out int value));
            Assert.Equal(0, value);

            (*map)[7] = 70;
            Assert.Equal(1, map->Count);
            (*map)[7] = 71;
            Assert.Equal(1, map->Count);
            Assert.Equal(71, (*map)[7]);

            map->Add(5, 1);
            // Add keeps the value of a key that is present, so 1 stays, whereas the indexer above
            // replaced 70 with 71.
            map->Add(5, 2);
            Assert.Equal(1, (*map)[5]);
            Assert.Equal(2, map->Count);
            Assert.True(map->TryGetValue(5, out value));
            Assert.Equal(1, value);

            Assert.False(map->Remove(9));
            Assert.True(map->Remove(5));
            Assert.False(map->ContainsKey(5));
            Assert.True(map->ContainsKey(7));
            map->Clear();
            Assert.Equal(0, map->Count);
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Enumeration_is_in_key_order_and_survives_an_overwrite_but_not_an_add()
        {
            Map<int, int>* map = Map<int, int>.Create(64);
            map->Add(3, 30);
            map->Add(1, 10);
            map->Add(2, 20);
            var walk = map->GetEnumerator();
            Assert.True(walk.MoveNext());
            Assert.Equal((1, 10), (walk.Current.Key, walk.Current.Value));
            (*map)[3] = 33; // overwrite: the walk goes on and sees the new value
            Assert.True(walk.MoveNext());
            Assert.Equal((2, 20), (walk.Current.Key, walk.Current.Value));
            Assert.True(walk.MoveNext());
            Assert.Equal((3, 33), (walk.Current.Key, walk.Current.Value));
            walk.Dispose();

            walk = map->GetEnumerator();
            Assert.True(walk.MoveNext());
            map->Add(3, 99); // present key: value kept, yet the walk fails
            Assert.Equal(33, (*map)[3]);
            // Add changes the tree's version even for a present key, and MoveNext compares that
            // version with the one the walk started from.
            Assert.Equal("_version != _tree.version", Assert.Throws<InvalidOperationException>(() => walk.MoveNext()).Message);
            walk.Dispose();

            walk = map->GetEnumerator();
            (*map)[4] = 40; // absent key through the indexer: an insertion
            Assert.Throws<InvalidOperationException>(() => walk.MoveNext());
            walk.Dispose();
            Assert.Equal(new[] { 1, 2, 3, 4 }, Keys(map));
            Release(map);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        private static int[] Keys(Map<int, int>* map)
        {
            // Keys are collected in the order of the walk, unsorted and with no duplicates
            // dropped, so callers test the order as well.
            var keys = new System.Collections.Generic.List<int>();
            var walk = map->GetEnumerator();
            while (walk.MoveNext()) keys.Add(walk.Current.Key);
            walk.Dispose();
            return keys.ToArray();
        }

        [Fact]
        public void Create_frees_what_it_made_when_a_step_fails()
        {
            Assert.Equal("blockSize", Assert.Throws<ArgumentOutOfRangeException>(() => Map<int, int>.Create(0)).ParamName);
            // Create makes at least seven heap requests. Each round refuses a later one, so the k
            // - 1 granted before it must be given back.
            for (int k = 1; k <= 7; k++)
            {
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => Map<int, int>.Create(64));
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
        }

        [Fact]
        public void Failing_each_heap_request_of_a_script_in_turn_leaves_the_map_equal_to_the_oracle()
        {
            for (int k = 1; ; k++)
            {
                var oracle = new System.Collections.Generic.SortedDictionary<int, int>();
                Map<int, int>* map = Map<int, int>.Create(2);
                map->SortedSet->StackPool->Clear();
                // Set after Create and the Clear, so k counts only requests made from here on.
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                // Seeding with k makes a failing round repeatable while giving each round its own
                // script.
                var random = new Random(k);
                for (int step = 0; step < 100; step++)
                {
                    int key = random.Next(30);
                    int op = random.Next(4);
                    try
                    {
                        switch (op)
                        {
                            case 0:
                                // The map goes first: if it throws, the oracle line is skipped and
                                // both sides stay without the change. The oracle adds only absent
                                // keys, as the map does.
                                map->Add(key, step);
                                if (!oracle.ContainsKey(key)) oracle.Add(key, step);
                                break;
                            case 1:
                                (*map)[key] = step;
                                oracle[key] = step;
                                break;
                            case 2:
                                map->Remove(key);
                                oracle.Remove(key);
                                break;
                            default:
                                Assert.Equal(oracle.Keys, Keys(map));
                                break;
                        }
                    }
                    catch (OutOfMemoryException)
                    {
                    }
                    // Runs after refused steps too, so a failed call must leave the tree as it
                    // was. The pairs become tuples because MapPair equality ignores the value, and
                    // a wrong value would go unnoticed.
                    Assert.Equal(oracle.Select(p => new MapPair<int, int>(p.Key, p.Value)).Select(p => (p.Key, p.Value)),
                        RedBlackChecker.Check(map->SortedSet).Select(p => (p.Key, p.Value)));
                }
                // Zero means the k-th request was reached and refused. This must be read before
                // the reset below.
                bool fired = NativeMemoryHelper.s_FailHeapRequestCountdown == 0;
                NativeMemoryHelper.ResetForTests();
                Release(map);
                MemoryReading.AssertHeld(m_Start, 0, 0);
                // The loop ends with the first script that makes fewer than k requests.
                if (!fired) break;
            }
        }
    }
}
