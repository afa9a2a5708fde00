/*
 * Runs random call sequences on the native SortedSet, Map and MultiMap next to managed collections
 * that serve as oracles. Each integer from FsCheck is one step: its remainder by 8 picks the
 * operation and the rest of it yields the item, or the key and value. After a step,
 * RedBlackChecker.Check walks the tree, and its contents are compared with the oracle in order.
 * When the sequence ends, the structure is released and the memory reading must be back where that
 * run began. AssertSame, the MultiMap comparison, also serves the failure script in MultiMapTests.
 */
using System;
using System.Linq;
using FsCheck.Xunit;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.Tests.Fixtures;
    using NativeCollection.UnsafeType;

    /// <summary>Random call sequences against the managed sorted set; the tree is checked after every step.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class SortedSetPropertyTests
    {
        /// <summary>
        /// Only 50 distinct items, so adds meet duplicates and removes find something.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_operations_on_ints_match_the_managed_set(int[] steps) => Run(steps, i => i % 50);

        /// <summary>
        /// The two remainders combine to 35 distinct payloads, which tests ordering on a struct of
        /// several fields.
        /// </summary>
        [Property(MaxTest = 150)]
        public void Random_operations_on_payloads_match_the_managed_set(int[] steps) => Run(steps, i => new Payload32(i % 7, i % 5));

        private static void Run<T>(int[] steps, Func<int, T> make) where T : unmanaged, IEquatable<T>, IComparable<T>
        {
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.SortedSet<T>();
            // Block sizes of 1 to 5 are small, so even short sequences go beyond one block of
            // nodes.
            SortedSet<T>* set = SortedSet<T>.Create(1 + steps.Length % 5);
            foreach (int step in steps)
            {
                // Dividing as unsigned keeps the index non-negative and within int. Step 19 gives
                // index 2 and, as 19 % 8 = 3, a removal.
                T item = make((int)((uint)step / 8));
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        // Compares the results as well: both return false for an item already
                        // present.
                        Assert.Equal(oracle.Add(item), set->AddRef(ref item));
                        break;
                    case 3:
                    case 4:
                        Assert.Equal(oracle.Remove(item), set->RemoveRef(ref item));
                        break;
                    case 5:
                        Assert.Equal(oracle.Contains(item), set->ContainsRef(ref item));
                        // The managed set returns a default item when empty, which looks like a
                        // stored zero, so the oracle's side is turned into null to match the
                        // native set.
                        Assert.Equal(oracle.Count == 0 ? null : oracle.Min, set->Min);
                        Assert.Equal(oracle.Count == 0 ? null : oracle.Max, set->Max);
                        break;
                    case 6:
                        // One slot longer than needed, so copying from index 1 tests the offset.
                        // The slot before it is skipped in the comparison.
                        var array = new T[oracle.Count + 1];
                        set->CopyTo(array, 1);
                        Assert.Equal(oracle, array.Skip(1));
                        break;
                    default:
                        // A clear on each such step would keep the set small, so only multiples of
                        // 5 do it.
                        if (step % 5 == 0)
                        {
                            set->Clear();
                            oracle.Clear();
                        }
                        break;
                }
                // Done after lookups and copies too, so a read that altered the tree would be
                // caught.
                Assert.Equal(oracle, RedBlackChecker.Check(set));
            }
            RedBlackChecker.Release(set);
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }

    /// <summary>Random call sequences against the managed sorted dictionary.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class MapPropertyTests
    {
        [Property(MaxTest = 300)]
        public void Random_operations_match_the_managed_sorted_dictionary(int[] steps)
        {
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.SortedDictionary<int, long>();
            Map<int, long>* map = Map<int, long>.Create(1 + steps.Length % 5);
            foreach (int step in steps)
            {
                // Forty keys, few enough for overwrites and repeated removals.
                int key = (int)((uint)step / 8 % 40);
                long value = step;
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                        map->Add(key, value);
                        // The native Add leaves a present key's value alone, whereas the managed
                        // Add would throw, hence the guard.
                        if (!oracle.ContainsKey(key)) oracle.Add(key, value);
                        break;
                    case 2:
                    case 3:
                        (*map)[key] = value;
                        // Writing through the indexer inserts a missing key and overwrites a
                        // present one, unlike Add.
                        oracle[key] = value;
                        break;
                    case 4:
                        Assert.Equal(oracle.Remove(key), map->Remove(key));
                        break;
                    case 5:
                        Assert.Equal(oracle.TryGetValue(key, out long expected), map->TryGetValue(key, out long actual));
                        Assert.Equal(expected, actual);
                        // For a missing key the managed lookup sets expected to 0, so the native
                        // indexer has to return 0 and not throw.
                        Assert.Equal(expected, (*map)[key]);
                        Assert.Equal(oracle.ContainsKey(key), map->ContainsKey(key));
                        break;
                    case 6:
                        if (step % 7 == 0)
                        {
                            map->Clear();
                            oracle.Clear();
                        }
                        break;
                    default:
                        Assert.Equal(oracle.Count, map->Count);
                        break;
                }
                // Both sides are turned into tuples because their record types differ. The
                // sequence comparison also checks key order.
                Assert.Equal(oracle.Select(p => (p.Key, p.Value)), RedBlackChecker.Check(map->SortedSet).Select(p => (p.Key, p.Value)));
            }
            // The tree goes first, then the map structure, whose bytes are taken off the tally by
            // hand.
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Map<int, long>));
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }

    /// <summary>Random call sequences against a managed sorted dictionary of lists.</summary>
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class MultiMapPropertyTests
    {
        [Property(MaxTest = 300)]
        public void Random_operations_match_a_managed_dictionary_of_lists(int[] steps)
        {
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.SortedDictionary<int, System.Collections.Generic.List<int>>();
            // The list pool holds 0 to 3 lists, fewer than the 20 possible keys, so dropped lists
            // may be either kept or freed.
            MultiMap<int, int>* map = MultiMap<int, int>.Create(1 + steps.Length % 5, steps.Length % 4);
            foreach (int step in steps)
            {
                int key = (int)((uint)step / 8 % 20);
                // Dividing by 160, which is 8 * 20, makes the value independent of operation and
                // key. Step 500 removes (500 % 8 = 4) with key 62 % 20 = 2 and value 3.
                int value = (int)((uint)step / 160 % 4);
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        map->Add(ref key, ref value);
                        if (!oracle.TryGetValue(key, out var added)) oracle[key] = added = new System.Collections.Generic.List<int>();
                        added.Add(value);
                        break;
                    case 3:
                    case 4:
                        // The managed list removes the first equal value, so with duplicates the
                        // native map must drop the same one for the orders to agree.
                        bool removed = oracle.TryGetValue(key, out var values) && values.Remove(value);
                        // An emptied list takes its key with it, as in the native map. values is
                        // not null here, because removed is true only after a successful lookup.
                        if (removed && values!.Count == 0) oracle.Remove(key);
                        Assert.Equal(removed, map->Remove(ref key, ref value));
                        break;
                    case 5:
                        Assert.Equal(oracle.Remove(key), map->Remove(ref key));
                        break;
                    case 6:
                        if (step % 5 == 0)
                        {
                            map->Clear();
                            oracle.Clear();
                        }
                        break;
                    default:
                        // A missing key is expected to read as an empty list.
                        Assert.Equal(oracle.TryGetValue(key, out var expected) ? expected : new System.Collections.Generic.List<int>(), (*map)[key].ToArray());
                        break;
                }
                AssertSame(oracle, map);
            }
            MultiMapTests.Release(map);
            MemoryReading.AssertHeld(start, 0, 0);
        }

        /// <summary>The same keys in order, each with the same values in order, and a valid tree.</summary>
        internal static void AssertSame(System.Collections.Generic.SortedDictionary<int, System.Collections.Generic.List<int>> oracle, MultiMap<int, int>* map)
        {
            var records = RedBlackChecker.Check(map->SortedSet);
            // Keys are compared first, so the lookup by record key in the next line cannot miss.
            Assert.Equal(oracle.Keys, records.Select(r => r.Key));
            foreach (MultiMapPair<int, int> record in records) Assert.Equal(oracle[record.Key], record.Value.WrittenSpan().ToArray());
            // The map's own count has to agree as well as the nodes found in the tree.
            Assert.Equal(oracle.Count, map->Count);
        }
    }
}
