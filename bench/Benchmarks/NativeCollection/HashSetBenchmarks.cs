/*
 * Compares three hash sets on the same keys: the managed one, the native one used through a
 * pointer, and its handle class. Setup asks HashKeys for present and absent keys and fills one
 * warm set of each kind. Lookup, iterate and churn work on those warm sets, while add and remove
 * build a fresh set per call and release it before returning. Churn is the only group that changes
 * the warm sets, and it restores their contents by the time it ends.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged hash set (raw, by pointer) and its managed handle against <see cref="System.Collections.Generic.HashSet{T}"/>.
    /// Target: ratio ≤ 1.0 and 0 B per op on the native rows. "Add" builds N values from the default capacity
    /// (growth included) and releases; "Add pre-sized" from capacity N; "Lookup hit"/"Lookup miss" ask for N present
    /// or absent values; "Remove" builds pre-sized and removes every value; "Iterate" walks the set; "Churn" removes
    /// and re-adds each of N values on a warm set.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class HashSetBenchmarks<T> where T : unmanaged, IEquatable<T>
    {
        /// <summary>
        /// BenchmarkDotNet assigns N and Order before Setup runs. Three sizes and two orders give
        /// six cases for each method and each of the two element types.
        /// </summary>
        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        [Params(KeyOrder.Sequential, KeyOrder.Random)]
        public KeyOrder Order;

        private T[] m_Present = Array.Empty<T>();
        /// <summary>
        /// Shares no value with m_Present. In sequential order with N = 1,000, the present keys
        /// come from 0 to 999 and the absent ones from 1,000 to 1,999; random keys are drawn
        /// against one common set of values already seen.
        /// </summary>
        private T[] m_Absent = Array.Empty<T>();
        private System.Collections.Generic.HashSet<T> m_Managed = new System.Collections.Generic.HashSet<T>();
        /// <summary>
        /// Owned by this class: created in Setup and freed only by Release in Cleanup. The
        /// benchmarks borrow the pointer and must not release it.
        /// </summary>
        private Raw.HashSet<T>* m_Raw;
        private HashSet<T> m_Handle = null!;

        [GlobalSetup]
        public void Setup()
        {
            (m_Present, m_Absent) = HashKeys.Build<T>(N, Order);
            m_Managed = new System.Collections.Generic.HashSet<T>();
            m_Raw = Raw.HashSet<T>.Create();
            m_Handle = new HashSet<T>();
            // All three sets receive the same keys in the same order, so differences between rows
            // come from the containers and not from their contents.
            foreach (T item in m_Present)
            {
                m_Managed.Add(item);
                m_Raw->Add(item);
                m_Handle.Add(item);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Release(m_Raw);
            m_Handle.Dispose();
        }

        /// <summary>
        /// Ends the life of a set made by Create, for Cleanup and for the benchmarks that build
        /// their own. Contents go first, then the struct's memory, then its size in the accounting;
        /// the pointer is unusable afterwards.
        /// </summary>
        private static void Release(Raw.HashSet<T>* set)
        {
            set->Dispose();
            NativeMemoryHelper.Free(set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.HashSet<T>));
        }

        /// <summary>
        /// Capacity 0 allocates no buckets up front, so the set resizes repeatedly on its way to N
        /// items; passing N avoids that. The result is N because the keys are distinct.
        /// </summary>
        private int ManagedBuild(int capacity)
        {
            var set = new System.Collections.Generic.HashSet<T>(capacity);
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            return set.Count;
        }

        /// <summary>
        /// Count has to be copied out before Release frees the struct it lives in. The release is
        /// part of the timed work, whereas the managed version leaves its set to the collector.
        /// </summary>
        private int RawBuild(int capacity)
        {
            Raw.HashSet<T>* set = Raw.HashSet<T>.Create(capacity);
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++) set->Add(items[i]);
            int count = set->Count;
            Release(set);
            return count;
        }

        private int HandleBuild(int capacity)
        {
            var set = new HashSet<T>(capacity);
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            int count = set.Count;
            // Disposing inside the method frees the native storage on every call, so repeated
            // invocations do not pile up memory waiting for finalizers.
            set.Dispose();
            return count;
        }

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

        /// <summary>
        /// Counts matches, which gives N for m_Present and 0 for m_Absent. Returning the count
        /// keeps the Contains calls from being removed as unused.
        /// </summary>
        private int ManagedLookup(T[] items)
        {
            var set = m_Managed;
            int found = 0;
            for (int i = 0; i < items.Length; i++)
            {
                if (set.Contains(items[i])) found++;
            }
            return found;
        }

        private int RawLookup(T[] items)
        {
            Raw.HashSet<T>* set = m_Raw;
            int found = 0;
            for (int i = 0; i < items.Length; i++)
            {
                // Passes a reference to the array element, so the item is not copied into a
                // parameter; the managed and handle lookups pass it by value.
                if (set->ContainsRef(ref items[i])) found++;
            }
            return found;
        }

        private int HandleLookup(T[] items)
        {
            HashSet<T> set = m_Handle;
            int found = 0;
            for (int i = 0; i < items.Length; i++)
            {
                if (set.Contains(items[i])) found++;
            }
            return found;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup hit")]
        public int Managed_lookup_hit() => ManagedLookup(m_Present);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public int Raw_lookup_hit() => RawLookup(m_Present);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public int Handle_lookup_hit() => HandleLookup(m_Present);

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup miss")]
        public int Managed_lookup_miss() => ManagedLookup(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public int Raw_lookup_miss() => RawLookup(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public int Handle_lookup_miss() => HandleLookup(m_Absent);

        /// <summary>
        /// Builds its own set because removal empties it: a warm set would have nothing left to
        /// remove on the second call. The time therefore covers both adding and removing, and the
        /// result is 0.
        /// </summary>
        [Benchmark(Baseline = true), BenchmarkCategory("Remove")]
        public int Managed_add_then_remove()
        {
            var set = new System.Collections.Generic.HashSet<T>(N);
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            for (int i = 0; i < items.Length; i++) set.Remove(items[i]);
            return set.Count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Raw_add_then_remove()
        {
            Raw.HashSet<T>* set = Raw.HashSet<T>.Create(N);
            T[] items = m_Present;
            // Adds and removes by reference, unlike RawBuild, which adds by value. Keys leave in
            // the same order in which they arrived.
            for (int i = 0; i < items.Length; i++) set->AddRef(ref items[i]);
            for (int i = 0; i < items.Length; i++) set->RemoveRef(ref items[i]);
            int count = set->Count;
            Release(set);
            return count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Handle_add_then_remove()
        {
            var set = new HashSet<T>(N);
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            for (int i = 0; i < items.Length; i++) set.Remove(items[i]);
            int count = set.Count;
            set.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public int Managed_iterate()
        {
            int hash = 0;
            // XOR does not depend on order, so the sets may be walked in different orders and
            // still give one result: 1 ^ 2 ^ 4 is 7 in any sequence. It also makes every visited
            // item count towards the returned value.
            foreach (T item in m_Managed) hash ^= item.GetHashCode();
            return hash;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public int Raw_iterate()
        {
            int hash = 0;
            // The pointer is dereferenced because foreach needs the set itself, not its address.
            foreach (T item in *m_Raw) hash ^= item.GetHashCode();
            return hash;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public int Handle_iterate()
        {
            int hash = 0;
            foreach (T item in m_Handle) hash ^= item.GetHashCode();
            return hash;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Churn")]
        public int Managed_churn()
        {
            var set = m_Managed;
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++)
            {
                // Each key is removed and put back at once, so the count moves only between N and
                // N − 1. The set ends with the keys it began with, which lets the next invocation
                // start from the same contents.
                set.Remove(items[i]);
                set.Add(items[i]);
            }
            return set.Count;
        }

        [Benchmark, BenchmarkCategory("Churn")]
        public int Raw_churn()
        {
            Raw.HashSet<T>* set = m_Raw;
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++)
            {
                // The removal must come first: the key is already present, so adding it before
                // removing it would leave the set one key short after each pair.
                set->RemoveRef(ref items[i]);
                set->AddRef(ref items[i]);
            }
            return set->Count;
        }

        [Benchmark, BenchmarkCategory("Churn")]
        public int Handle_churn()
        {
            HashSet<T> set = m_Handle;
            T[] items = m_Present;
            for (int i = 0; i < items.Length; i++)
            {
                set.Remove(items[i]);
                set.Add(items[i]);
            }
            // N again, as every removal in the loop was matched by an add.
            return set.Count;
        }
    }
}
