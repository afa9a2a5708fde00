/*
 * Compares a native ordered map, reached through a pointer, with the framework's SortedDictionary
 * on identical keys and values. Setup takes three key arrays from SortedItems and fills one
 * long-lived map of each kind, which the lookup and iterate methods only read. The add and remove
 * methods build a private map on each call, so the shared ones keep their contents. Native maps
 * are paired with Release, either at the end of the method that created them or in Cleanup.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged ordered map (raw, by pointer) against <see cref="System.Collections.Generic.SortedDictionary{TKey,TValue}"/>,
    /// keys of the type argument and <c>int</c> values. Target: ratio ≤ 1.0 and 0 B per op on the native rows.
    /// "Add random"/"Add ascending" build a map of N keys through <c>Add</c> (the native rows also dispose it);
    /// "Lookup hit"/"Lookup miss" are <c>TryGetValue</c> of N present or absent keys; "Remove" builds from the
    /// shuffled keys and removes them all in another order; "Iterate" sums the values.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class MapBenchmarks<T> where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        /// <summary>
        /// The three arrays are set together in Setup from one Build call. The empty arrays here
        /// only satisfy null checking until then.
        /// </summary>
        private T[] m_Ascending = Array.Empty<T>();
        private T[] m_Shuffled = Array.Empty<T>();
        private T[] m_Absent = Array.Empty<T>();
        private System.Collections.Generic.SortedDictionary<T, int> m_Managed = new System.Collections.Generic.SortedDictionary<T, int>();
        /// <summary>
        /// Allocated in Setup and freed in Cleanup; in between, the benchmarks may read it but must
        /// not change it, or the lookup and iterate sums would differ between calls.
        /// </summary>
        private Raw.Map<T, int>* m_Native;

        [GlobalSetup]
        public void Setup()
        {
            (m_Ascending, m_Shuffled, m_Absent) = SortedItems.Build<T>(N);
            m_Managed = new System.Collections.Generic.SortedDictionary<T, int>();
            m_Native = Raw.Map<T, int>.Create(64);
            // Each key is stored with its position in the shuffled array, so the values are 0 to
            // N-1 in both maps. SortedDictionary throws on a repeated key, so Setup fails at once
            // if the keys are not distinct.
            for (int i = 0; i < N; i++)
            {
                m_Managed.Add(m_Shuffled[i], i);
                m_Native->Add(m_Shuffled[i], i);
            }
        }

        [GlobalCleanup]
        public void Cleanup() => Release(m_Native);

        /// <summary>
        /// Dispose must run while the struct is still allocated, so it comes before Free. The final
        /// call uses just the compile-time size of the struct and does not touch the freed pointer.
        /// </summary>
        private static void Release(Raw.Map<T, int>* map)
        {
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.Map<T, int>));
        }

        /// <summary>
        /// Shared by the random and ascending rows, so only the order of the keys differs between
        /// them. Keys must be distinct, because Add throws on a duplicate.
        /// </summary>
        private static int ManagedBuild(T[] keys)
        {
            var map = new System.Collections.Generic.SortedDictionary<T, int>();
            for (int i = 0; i < keys.Length; i++) map.Add(keys[i], i);
            return map.Count;
        }

        private static int NativeBuild(T[] keys)
        {
            Raw.Map<T, int>* map = Raw.Map<T, int>.Create(64);
            for (int i = 0; i < keys.Length; i++) map->Add(keys[i], i);
            // Taken before Release, because the map cannot be read once its memory is freed.
            int count = map->Count;
            Release(map);
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Add random")]
        public int Managed_add_random() => ManagedBuild(m_Shuffled);

        [Benchmark, BenchmarkCategory("Add random")]
        public int Native_add_random() => NativeBuild(m_Shuffled);

        [Benchmark(Baseline = true), BenchmarkCategory("Add ascending")]
        public int Managed_add_ascending() => ManagedBuild(m_Ascending);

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
        /// Serves both the hit and the miss rows; the key array decides which. Adding value + 1
        /// lets the key stored with 0 count too, so N = 1000 hits give 1 + 2 + ... + 1000 =
        /// 500,500, while absent keys leave the sum at 0.
        /// </summary>
        private long ManagedLookup(T[] keys)
        {
            var map = m_Managed;
            long sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                if (map.TryGetValue(keys[i], out int value)) sum += value + 1;
            }
            return sum;
        }

        private long NativeLookup(T[] keys)
        {
            Raw.Map<T, int>* map = m_Native;
            // A long is needed: a million hits add up to 500,000,500,000, far beyond the range of
            // int.
            long sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                if (map->TryGetValue(keys[i], out int value)) sum += value + 1;
            }
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Remove")]
        public int Managed_add_then_remove()
        {
            // A local map is used because the removals empty it; the shared map has to stay full
            // for the lookups. Building it is part of the measured time.
            var map = new System.Collections.Generic.SortedDictionary<T, int>();
            T[] keys = m_Shuffled;
            for (int i = 0; i < keys.Length; i++) map.Add(keys[i], i);
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) map.Remove(ascending[i]);
            return map.Count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Native_add_then_remove()
        {
            Raw.Map<T, int>* map = Raw.Map<T, int>.Create(64);
            T[] keys = m_Shuffled;
            for (int i = 0; i < keys.Length; i++) map->Add(keys[i], i);
            // Keys were added in shuffled order and leave in ascending order, so each removal
            // takes the smallest key still present.
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) map->Remove(ascending[i]);
            int count = map->Count;
            Release(map);
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public long Managed_iterate()
        {
            // The values are 0 to N-1, so N = 1000 gives 499,500 whatever order the keys are
            // visited in.
            long sum = 0;
            foreach (System.Collections.Generic.KeyValuePair<T, int> pair in m_Managed) sum += pair.Value;
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long Native_iterate()
        {
            long sum = 0;
            // The map hands out the enumerator of a sorted set of key and value pairs. It is
            // driven by hand here, so Dispose must be called explicitly, which foreach would
            // otherwise do.
            Raw.SortedSet<Raw.MapPair<T, int>>.Enumerator walk = m_Native->GetEnumerator();
            while (walk.MoveNext()) sum += walk.Current.Value;
            walk.Dispose();
            return sum;
        }
    }
}
