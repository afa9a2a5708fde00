using System;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>The items of the sorted-container benchmarks: N distinct values, a shuffled order and N absent probes.</summary>
    internal static class SortedItems
    {
        public static T Make<T>(int i) where T : unmanaged
        {
            if (typeof(T) == typeof(int)) return Unsafe.As<int, T>(ref i);
            var payload = new Payload32(i);
            return Unsafe.As<Payload32, T>(ref payload);
        }

        public static int Word<T>(ref T item) where T : unmanaged => Unsafe.As<T, int>(ref item);

        /// <summary>Even values 0, 2, … in ascending order, the same shuffled, and the odd values between as misses.</summary>
        public static (T[] Ascending, T[] Shuffled, T[] Absent) Build<T>(int n) where T : unmanaged
        {
            var ascending = new T[n];
            var absent = new T[n];
            for (int i = 0; i < n; i++)
            {
                ascending[i] = Make<T>(2 * i);
                absent[i] = Make<T>(2 * i + 1);
            }
            var shuffled = (T[])ascending.Clone();
            new Random(17).Shuffle(shuffled);
            new Random(19).Shuffle(absent);
            return (ascending, shuffled, absent);
        }
    }

    /// <summary>
    /// The unmanaged sorted set (raw, by pointer) against <see cref="System.Collections.Generic.SortedSet{T}"/>.
    /// Target: ratio ≤ 1.0 and 0 B per op on the native rows. "Add random"/"Add ascending" build a set of N items
    /// (the native rows also dispose it); "Lookup hit"/"Lookup miss" probe N present or absent items; "Remove" builds
    /// from the shuffled items and removes them all in another order; "Iterate" sums the first word of each item.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class SortedSetBenchmarks<T> where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        private T[] m_Ascending = Array.Empty<T>();
        private T[] m_Shuffled = Array.Empty<T>();
        private T[] m_Absent = Array.Empty<T>();
        private System.Collections.Generic.SortedSet<T> m_Managed = new System.Collections.Generic.SortedSet<T>();
        private Raw.SortedSet<T>* m_Native;

        [GlobalSetup]
        public void Setup()
        {
            (m_Ascending, m_Shuffled, m_Absent) = SortedItems.Build<T>(N);
            // Both filled one item at a time in the same shuffled order: the managed constructor would sort first and
            // lay its nodes out in order, which walks and searches far faster than any tree built by insertion.
            m_Managed = new System.Collections.Generic.SortedSet<T>();
            m_Native = Raw.SortedSet<T>.Create();
            foreach (T item in m_Shuffled)
            {
                m_Managed.Add(item);
                m_Native->Add(item);
            }
        }

        [GlobalCleanup]
        public void Cleanup() => Release(m_Native);

        private static void Release(Raw.SortedSet<T>* set)
        {
            set->Dispose();
            NativeMemoryHelper.Free(set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.SortedSet<T>));
        }

        private static int ManagedBuild(T[] items)
        {
            var set = new System.Collections.Generic.SortedSet<T>();
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            return set.Count;
        }

        private static int NativeBuild(T[] items)
        {
            Raw.SortedSet<T>* set = Raw.SortedSet<T>.Create();
            for (int i = 0; i < items.Length; i++) set->AddRef(ref items[i]);
            int count = set->Count;
            Release(set);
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
        public int Managed_lookup_hit() => ManagedContains(m_Shuffled);

        [Benchmark, BenchmarkCategory("Lookup hit")]
        public int Native_lookup_hit() => NativeContains(m_Shuffled);

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup miss")]
        public int Managed_lookup_miss() => ManagedContains(m_Absent);

        [Benchmark, BenchmarkCategory("Lookup miss")]
        public int Native_lookup_miss() => NativeContains(m_Absent);

        private int ManagedContains(T[] probes)
        {
            var set = m_Managed;
            int found = 0;
            for (int i = 0; i < probes.Length; i++) found += set.Contains(probes[i]) ? 1 : 0;
            return found;
        }

        private int NativeContains(T[] probes)
        {
            Raw.SortedSet<T>* set = m_Native;
            int found = 0;
            for (int i = 0; i < probes.Length; i++) found += set->ContainsRef(ref probes[i]) ? 1 : 0;
            return found;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Remove")]
        public int Managed_add_then_remove()
        {
            var set = new System.Collections.Generic.SortedSet<T>();
            T[] items = m_Shuffled;
            for (int i = 0; i < items.Length; i++) set.Add(items[i]);
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) set.Remove(ascending[i]);
            return set.Count;
        }

        [Benchmark, BenchmarkCategory("Remove")]
        public int Native_add_then_remove()
        {
            Raw.SortedSet<T>* set = Raw.SortedSet<T>.Create();
            T[] items = m_Shuffled;
            for (int i = 0; i < items.Length; i++) set->AddRef(ref items[i]);
            T[] ascending = m_Ascending;
            for (int i = 0; i < ascending.Length; i++) set->RemoveRef(ref ascending[i]);
            int count = set->Count;
            Release(set);
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
        public long Managed_iterate()
        {
            long sum = 0;
            foreach (T item in m_Managed)
            {
                T copy = item;
                sum += SortedItems.Word(ref copy);
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("Iterate")]
        public long Native_iterate()
        {
            long sum = 0;
            Raw.SortedSet<T>.Enumerator walk = m_Native->GetEnumerator();
            while (walk.MoveNext())
            {
                T copy = walk.Current;
                sum += SortedItems.Word(ref copy);
            }
            walk.Dispose();
            return sum;
        }
    }
}
