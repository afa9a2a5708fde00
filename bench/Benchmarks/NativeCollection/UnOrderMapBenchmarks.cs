/*
 * Compares three hash maps doing the same work: the managed Dictionary, the native map through a
 * raw pointer, and the handle class over a native map. Setup builds the key arrays and fills one
 * warm map of each kind with identical pairs, key i mapped to value i. Lookup, iterate and churn
 * run on those warm maps, while add and remove build a private map and release it inside the
 * measured operation. Churn puts back every pair it removes, so the warm maps hold the same
 * contents for the next invocation.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged unordered map (raw, by pointer) and its managed handle against
    /// <see cref="System.Collections.Generic.Dictionary{TKey,TValue}"/>, keys of the type argument and <c>int</c> values.
    /// Target: ratio ≤ 1.0 and 0 B per op on the native rows. "Add" builds N pairs from the default capacity
    /// (growth included) and releases; "Add pre-sized" from capacity N; "Lookup hit"/"Lookup miss" are
    /// <c>TryGetValue</c> of N present or absent keys; "Remove" builds pre-sized and removes every key; "Iterate" sums
    /// the values; "Churn" removes and re-adds each of N keys on a warm map.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class UnOrderMapBenchmarks<T> where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        /// <summary>
        /// Combined with N this gives 3 x 2 = 6 parameter sets, and 12 cases per method across the
        /// two type arguments.
        /// </summary>
        [Params(KeyOrder.Sequential, KeyOrder.Random)]
        public KeyOrder Order;

        private T[] m_Present = Array.Empty<T>();
        private T[] m_Absent = Array.Empty<T>();
        private System.Collections.Generic.Dictionary<T, int> m_Managed = new System.Collections.Generic.Dictionary<T, int>();
        /// <summary>
        /// Owned by this class and valid only between Setup and Cleanup; the collector neither
        /// tracks nor frees what it points to.
        /// </summary>
        private Raw.UnOrderMap<T, int>* m_Raw;
        private UnOrderMap<T, int> m_Handle = null!;

        [GlobalSetup]
        public void Setup()
        {
            (m_Present, m_Absent) = HashKeys.Build<T>(N, Order);
            m_Managed = new System.Collections.Generic.Dictionary<T, int>();
            m_Raw = Raw.UnOrderMap<T, int>.Create();
            m_Handle = new UnOrderMap<T, int>();
            for (int i = 0; i < N; i++)
            {
                // Dictionary.Add throws on a duplicate, so the keys in m_Present have to be
                // distinct. The three maps are filled in the same order with the same values,
                // which keeps their lookup and iteration sums comparable.
                m_Managed.Add(m_Present[i], i);
                m_Raw->Add(m_Present[i], i);
                m_Handle.Add(ref m_Present[i], i);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Release(m_Raw);
            m_Handle.Dispose();
        }

        /// <summary>
        /// Shared by Cleanup and the raw benchmarks that build their own map. The contents go
        /// first, since Dispose needs the struct that Free then gives back; the struct's size is
        /// reported last because Free receives only the pointer. The pointer must not be used
        /// afterwards.
        /// </summary>
        private static void Release(Raw.UnOrderMap<T, int>* map)
        {
            map->Dispose();
            NativeMemoryHelper.Free(map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.UnOrderMap<T, int>));
        }

        private int ManagedBuild(int capacity)
        {
            var map = new System.Collections.Generic.Dictionary<T, int>(capacity);
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++) map.Add(keys[i], i);
            return map.Count;
        }

        private int RawBuild(int capacity)
        {
            Raw.UnOrderMap<T, int>* map = Raw.UnOrderMap<T, int>.Create(capacity);
            T[] keys = m_Present;
            // Key and value are both passed by reference, the value being the loop counter itself,
            // so the loop depends on AddRef not changing i.
            for (int i = 0; i < keys.Length; i++) map->AddRef(ref keys[i], ref i);
            // Read before the release, because the map's memory is gone after it.
            int count = map->Count;
            Release(map);
            return count;
        }

        private int HandleBuild(int capacity)
        {
            var map = new UnOrderMap<T, int>(capacity);
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++) map.Add(ref keys[i], i);
            int count = map.Count;
            // Disposed explicitly so that the release is part of the measured time, as in
            // RawBuild, and does not wait for the collector.
            map.Dispose();
            return count;
        }

        /// <summary>
        /// A Dictionary of capacity 0 allocates no buckets until the first insert, so the time
        /// covers every resize on the way to N.
        /// </summary>
        [Benchmark(Baseline = true), BenchmarkCategory("Add")]
        public int Managed_add() => ManagedBuild(0);

        [Benchmark, BenchmarkCategory("Add")]
        public int Raw_add() => RawBuild(0);

        [Benchmark, BenchmarkCategory("Add")]
        public int Handle_add() => HandleBuild(0);

        [Benchmark(Baseline = true), BenchmarkCategory("Add pre-sized")]
        public int Managed_add_presized() => ManagedBuild(N);

        [Benchmark, BenchmarkCategory("Add pre-sized")]
        public int Raw_add_presized() => RawBuild(N);

        [Benchmark, BenchmarkCategory("Add pre-sized")]
        public int Handle_add_presized() => HandleBuild(N);

        private long ManagedLookup(T[] keys)
        {
            var map = m_Managed;
            long sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                // Adding 1 makes the hit on value 0 count too. With N = 1,000 and all keys present
                // the sum is 1 + 2 + … + 1,000 = 500,500, and with none present it stays 0. The
                // sum is a long because a million hits give 500,000,500,000, beyond the range of
                // int.
                if (map.TryGetValue(keys[i], out int value)) sum += value + 1;
            }
            return sum;
        }

        private long RawLookup(T[] keys)
        {
            Raw.UnOrderMap<T, int>* map = m_Raw;
            long sum = 0;
            // One local is reused for all probes and is read only when the lookup returns true, so
            // a value left from an earlier hit never enters the sum.
            int value = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                if (map->TryGetValue(ref keys[i], ref value)) sum += value + 1;
            }
            return sum;
        }

        private long HandleLookup(T[] keys)
        {
            UnOrderMap<T, int> map = m_Handle;
            long sum = 0;
            int value = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                if (map.TryGetValue(ref keys[i], ref value)) sum += value + 1;
            }
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup hit")]
        public long Managed_lookup_hit() => ManagedLookup(m_Present);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public long Raw_lookup_hit() => RawLookup(m_Present);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public long Handle_lookup_hit() => HandleLookup(m_Present);

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup miss")]
        public long Managed_lookup_miss() => ManagedLookup(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public long Raw_lookup_miss() => RawLookup(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public long Handle_lookup_miss() => HandleLookup(m_Absent);

        [Benchmark(Baseline = true), BenchmarkCategory("Remove")]
        public int Managed_add_then_remove()
        {
            var map = new System.Collections.Generic.Dictionary<T, int>(N);
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++) map.Add(keys[i], i);
            // Removes in insertion order, so the map ends empty and the method returns 0.
            for (int i = 0; i < keys.Length; i++) map.Remove(keys[i]);
            return map.Count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Raw_add_then_remove()
        {
            Raw.UnOrderMap<T, int>* map = Raw.UnOrderMap<T, int>.Create(N);
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++) map->AddRef(ref keys[i], ref i);
            for (int i = 0; i < keys.Length; i++) map->RemoveRef(ref keys[i]);
            int count = map->Count;
            Release(map);
            return count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Handle_add_then_remove()
        {
            var map = new UnOrderMap<T, int>(N);
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++) map.Add(ref keys[i], i);
            for (int i = 0; i < keys.Length; i++) map.Remove(ref keys[i]);
            int count = map.Count;
            map.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public long Managed_iterate()
        {
            long sum = 0;
            // Adds the values 0 to N - 1, which is 499,500 for N = 1,000, whatever order the map
            // yields its pairs in.
            foreach (System.Collections.Generic.KeyValuePair<T, int> pair in m_Managed) sum += pair.Value;
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long Raw_iterate()
        {
            long sum = 0;
            // A pointer cannot be enumerated itself, so foreach works on the struct it points to.
            foreach (Raw.MapPair<T, int> pair in *m_Raw) sum += pair.Value;
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long Handle_iterate()
        {
            long sum = 0;
            foreach (Raw.MapPair<T, int> pair in m_Handle) sum += pair.Value;
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Churn")]
        public int Managed_churn()
        {
            var map = m_Managed;
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++)
            {
                // The removal has to come first, since Add would throw on a key still present. At
                // most one key is missing at a time, so the Dictionary can reuse the freed entry
                // without growing, and the count returns to N.
                map.Remove(keys[i]);
                map.Add(keys[i], i);
            }
            return map.Count;
        }

        [Benchmark, BenchmarkCategory("Churn")]
        public int Raw_churn()
        {
            Raw.UnOrderMap<T, int>* map = m_Raw;
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++)
            {
                map->RemoveRef(ref keys[i]);
                // Stores the same index that Setup stored for this key, so repeated invocations
                // leave the pairs unchanged.
                map->AddRef(ref keys[i], ref i);
            }
            return map->Count;
        }

        [Benchmark, BenchmarkCategory("Churn")]
        public int Handle_churn()
        {
            UnOrderMap<T, int> map = m_Handle;
            T[] keys = m_Present;
            for (int i = 0; i < keys.Length; i++)
            {
                map.Remove(ref keys[i]);
                // Works on the shared handle, which must not be disposed here because later
                // invocations and Cleanup still use it.
                map.Add(ref keys[i], i);
            }
            return map.Count;
        }
    }
}
