/*
 * Compares a native multimap, reached through a pointer, with a SortedDictionary whose values are
 * lists. Setup builds one pair of maps for lookups and iteration, and a separate managed map and
 * two native ones for key churn. Both sides are filled in the same rounds, so they hold the same
 * values per key. The churn methods put extra keys in and take them out again, which leaves their
 * maps as they found them for the next call. The add and remove methods work on maps of their own
 * and release the native ones before returning.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged multimap (raw, by pointer) against a <see cref="System.Collections.Generic.SortedDictionary{TKey,TValue}"/>
    /// of <see cref="System.Collections.Generic.List{T}"/>, keys of the type argument and <c>int</c> values, four
    /// values per key (N values over N/4 keys). Target: ratio ≤ 1.0 and 0 B per op on the native rows.
    /// "Add random"/"Add ascending" build the map (the native rows also dispose it); "Lookup hit"/"Lookup miss" sum
    /// the values of N/4 present or absent keys; "Remove" builds and then drops every key; "Iterate" sums all values;
    /// "Key churn" adds and drops 1k keys of two values each on a warm map (the native rows with a list pool of 0 and 200).
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class MultiMapBenchmarks<T> where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        /// <summary>
        /// Setup divides N by this to get the number of keys, so N should be a multiple of it: 1000
        /// gives 250 keys of four values, and thus 1000 adds.
        /// </summary>
        private const int ValuesPerKey = 4;
        private const int ChurnKeys = 1000;

        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        private T[] m_Ascending = Array.Empty<T>();
        private T[] m_Shuffled = Array.Empty<T>();
        private T[] m_Absent = Array.Empty<T>();
        /// <summary>
        /// Base keys for the churn rows. They are not used as they stand: Churned maps each to a
        /// negative one first.
        /// </summary>
        private T[] m_ChurnKeys = Array.Empty<T>();
        private System.Collections.Generic.SortedDictionary<T, System.Collections.Generic.List<int>> m_Managed = new();
        private System.Collections.Generic.SortedDictionary<T, System.Collections.Generic.List<int>> m_ManagedChurn = new();
        private Raw.MultiMap<T, int>* m_Native;
        /// <summary>
        /// These two differ only in the second argument of Create, 0 here and 200 below, so a
        /// difference between their rows comes from that setting.
        /// </summary>
        private Raw.MultiMap<T, int>* m_ChurnNoPool;
        private Raw.MultiMap<T, int>* m_ChurnPooled;

        [GlobalSetup]
        public void Setup()
        {
            (m_Ascending, m_Shuffled, m_Absent) = SortedItems.Build<T>(N / ValuesPerKey);
            // Only the shuffled order is needed here. The number of churn keys is fixed, so the
            // churn work stays the same while the size of the map around it follows N.
            m_ChurnKeys = SortedItems.Build<T>(ChurnKeys).Shuffled;
            m_Managed = ManagedBuild(m_Shuffled);
            m_Native = Raw.MultiMap<T, int>.Create(64, 200);
            NativeFill(m_Native, m_Shuffled);
            // The churn maps are separate objects with the same contents as the main ones, so
            // adding and removing keys cannot disturb the lookup or iterate data.
            m_ManagedChurn = ManagedBuild(m_Shuffled);
            m_ChurnNoPool = Raw.MultiMap<T, int>.Create(64, 0);
            NativeFill(m_ChurnNoPool, m_Shuffled);
            m_ChurnPooled = Raw.MultiMap<T, int>.Create(64, 200);
            NativeFill(m_ChurnPooled, m_Shuffled);
            // One round first, so that slabs and pooled lists exist before measuring.
            Managed_key_churn();
            Native_key_churn_pool_0();
            Native_key_churn_pool_200();
        }

        /// <summary>
        /// Each of the three native maps was created by its own Create call, so each needs its own
        /// Release.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup()
        {
            Release(m_Native);
            Release(m_ChurnNoPool);
            Release(m_ChurnPooled);
        }

        /// <summary>
        /// The contents go first through Dispose, then the struct itself through Free; swapping
        /// them would make Dispose read freed memory. The pointer is invalid for the caller from
        /// then on.
        /// </summary>
        private static void Release(Raw.MultiMap<T, int>* map)
        {
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.MultiMap<T, int>));
        }

        /// <summary>
        /// Goes over all the keys once per round instead of giving a key its four values at once,
        /// so each list grows while the other keys are visited in between. After it, every key
        /// holds 0, 1, 2, 3 in that order.
        /// </summary>
        private static System.Collections.Generic.SortedDictionary<T, System.Collections.Generic.List<int>> ManagedBuild(T[] keys)
        {
            var map = new System.Collections.Generic.SortedDictionary<T, System.Collections.Generic.List<int>>();
            for (int round = 0; round < ValuesPerKey; round++)
            {
                for (int i = 0; i < keys.Length; i++)
                {
                    // On a miss the new list is put in the map and in the local by one expression.
                    // Both refer to the same object, so the value added on the next line is seen
                    // through the map.
                    if (!map.TryGetValue(keys[i], out var values)) map.Add(keys[i], values = new System.Collections.Generic.List<int>());
                    values.Add(round);
                }
            }
            return map;
        }

        /// <summary>
        /// Uses the same rounds and key order as ManagedBuild, so the two sides are given the same
        /// sequence of adds. The caller keeps ownership of the map.
        /// </summary>
        private static void NativeFill(Raw.MultiMap<T, int>* map, T[] keys)
        {
            for (int round = 0; round < ValuesPerKey; round++)
            {
                for (int i = 0; i < keys.Length; i++) map->Add(ref keys[i], ref round);
            }
        }

        private static int NativeBuild(T[] keys)
        {
            Raw.MultiMap<T, int>* map = Raw.MultiMap<T, int>.Create(64, 200);
            NativeFill(map, keys);
            int count = map->Count;
            Release(map);
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Add random")]
        public int Managed_add_random() => ManagedBuild(m_Shuffled).Count;

        [Benchmark, BenchmarkCategory("Add random")]
        public int Native_add_random() => NativeBuild(m_Shuffled);

        [Benchmark(Baseline = true), BenchmarkCategory("Add ascending")]
        public int Managed_add_ascending() => ManagedBuild(m_Ascending).Count;

        [Benchmark, BenchmarkCategory("Add ascending")]
        public int Native_add_ascending() => NativeBuild(m_Ascending);

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup hit")]
        public long Managed_lookup_hit() => ManagedLookup(m_Shuffled);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public long Native_lookup_hit() => NativeLookup(m_Shuffled);

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup miss")]
        public long Managed_lookup_miss() => ManagedLookup(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public long Native_lookup_miss() => NativeLookup(m_Absent);

        /// <summary>
        /// Each present key contributes (0+1) + (1+1) + (2+1) + (3+1) = 10, so N = 1000 with its
        /// 250 keys gives 2500; the added 1 makes the value 0 count.
        /// </summary>
        private long ManagedLookup(T[] keys)
        {
            var map = m_Managed;
            long sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                // An absent key ends here, so the miss row measures the search alone and returns
                // 0.
                if (!map.TryGetValue(keys[i], out var values)) continue;
                foreach (int value in values) sum += value + 1;
            }
            return sum;
        }

        private long NativeLookup(T[] keys)
        {
            Raw.MultiMap<T, int>* map = m_Native;
            long sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                // No test for presence is made: the result of the indexer goes straight into
                // foreach, so the miss row depends on an absent key giving an empty sequence.
                foreach (int value in (*map)[keys[i]]) sum += value + 1;
            }
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Remove")]
        public int Managed_add_then_remove()
        {
            // A fresh map for each call, as the loop below empties it. Its construction is
            // included in the time on both sides.
            var map = ManagedBuild(m_Shuffled);
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) map.Remove(ascending[i]);
            return map.Count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Native_add_then_remove()
        {
            Raw.MultiMap<T, int>* map = Raw.MultiMap<T, int>.Create(64, 200);
            NativeFill(map, m_Shuffled);
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) map->Remove(ref ascending[i]);
            int count = map->Count;
            Release(map);
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public long Managed_iterate()
        {
            long sum = 0;
            foreach (System.Collections.Generic.KeyValuePair<T, System.Collections.Generic.List<int>> pair in m_Managed)
            {
                // The four values of a key add up to 6, so N = 1000 gives 250 * 6 = 1500.
                foreach (int value in pair.Value) sum += value;
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long Native_iterate()
        {
            long sum = 0;
            Raw.SortedSet<Raw.MultiMapPair<T, int>>.Enumerator walk = m_Native->GetEnumerator();
            while (walk.MoveNext())
            {
                // Reads the key's values as a span over its list. The map must not be changed
                // during the walk, since that could move or free the memory under the span.
                foreach (int value in walk.Current.Value.WrittenSpan()) sum += value;
            }
            // The enumerator is advanced by hand and not by foreach, so nothing else disposes it.
            walk.Dispose();
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Key churn")]
        public int Managed_key_churn()
        {
            var map = m_ManagedChurn;
            T[] keys = m_ChurnKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                // The same two keyed adds the native rows make, each looking the key up.
                T key = Churned(keys[i]);
                ManagedAdd(map, key, 1);
                ManagedAdd(map, key, 2);
            }
            // The key must be derived in the same way as when it was added: a base key whose word
            // is 7 was stored as the one made from -8. Removing all of them brings the map back to
            // its N/4 stored keys, ready for the next call.
            for (int i = 0; i < keys.Length; i++) map.Remove(Churned(keys[i]));
            return map.Count;
        }

        /// <summary>
        /// For a churned key the first call misses, creates the list and inserts it; the second
        /// finds that list and appends to it.
        /// </summary>
        private static void ManagedAdd(System.Collections.Generic.SortedDictionary<T, System.Collections.Generic.List<int>> map, T key, int value)
        {
            if (!map.TryGetValue(key, out var values)) map.Add(key, values = new System.Collections.Generic.List<int>());
            values.Add(value);
        }

        [Benchmark, BenchmarkCategory("Key churn")]
        public int Native_key_churn_pool_0() => NativeChurn(m_ChurnNoPool);

        [Benchmark, BenchmarkCategory("Key churn")]
        public int Native_key_churn_pool_200() => NativeChurn(m_ChurnPooled);

        /// <summary>
        /// Both native churn rows run this code, so only the map passed in differs. Setup calls
        /// them once before measuring, so it must leave the map with the keys it had on entry.
        /// </summary>
        private int NativeChurn(Raw.MultiMap<T, int>* map)
        {
            T[] keys = m_ChurnKeys;
            // Add takes its value by reference and a literal cannot be passed that way, hence the
            // two locals.
            int one = 1, two = 2;
            for (int i = 0; i < keys.Length; i++)
            {
                T key = Churned(keys[i]);
                map->Add(ref key, ref one);
                map->Add(ref key, ref two);
            }
            for (int i = 0; i < keys.Length; i++)
            {
                // Remove needs a variable to refer to, so the derived key is computed again into a
                // local. Removal waits until every key has been added, so all the churned keys are
                // in the map together.
                T key = Churned(keys[i]);
                map->Remove(ref key);
            }
            return map->Count;
        }

        // Churned keys lie below every stored key (which are 0 and up), so they never meet one.
        private static T Churned(T key) => SortedItems.Make<T>(-1 - SortedItems.Word(ref key));
    }
}
