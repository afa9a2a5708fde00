/*
 * Times the same operations on three kinds of list: the framework's own, a native one reached
 * through a pointer, and the library's managed handle. Setup fills one long-lived list of each
 * kind with equal items, and the indexer, foreach and IndexOf methods read those. The add methods
 * build and drop a list of their own, while the remove and front methods empty the shared ones.
 * That is harmless to the other rows because BenchmarkDotNet runs Setup again for each benchmark
 * method and parameter set. Framework types are spelled out in full, since an unqualified List
 * here means the managed handle.
 */
using System;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged list (raw, by pointer) and its managed handle against <see cref="System.Collections.Generic.List{T}"/>.
    /// Target: ratio ≤ 1.0 and 0 B per op, the handle within a few per cent of the raw list.
    /// "Add fresh" builds from the default capacity (growth included) and releases; "Add pre-sized" from capacity N;
    /// "Indexer" and "foreach" sum the first word of each item; "IndexOf hit" finds the last item, "IndexOf miss" an
    /// absent one; "Remove at end" appends N and removes them from the end; "Front" inserts then removes 1k items at
    /// index 0 (a 1k list, whatever N; the handle has no insertion, so no handle row).
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class ListBenchmarks<T> where T : unmanaged, IEquatable<T>
    {
        /// <summary>
        /// Kept apart from N because the cost is quadratic: inserting at index 0 of a list of i
        /// items shifts all i, so 1000 inserts already shift 0 + 1 + ... + 999 = 499,500 items.
        /// </summary>
        private const int Front = 1000;

        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        /// <summary>
        /// The inputs, with distinct values 0 to N-1, shared by all three kinds of list so that
        /// their rows do equal work. The benchmarks only read this array.
        /// </summary>
        private T[] m_Items = Array.Empty<T>();
        private T m_Absent;
        private System.Collections.Generic.List<T> m_Managed = new System.Collections.Generic.List<T>();
        /// <summary>
        /// Owned by this class from Setup to Cleanup. The garbage collector knows nothing of this
        /// memory, so it stays allocated until Release is called on it.
        /// </summary>
        private Raw.List<T>* m_Raw;
        private List<T> m_Handle = null!;

        /// <summary>
        /// Turns a number into an item by reinterpreting the bytes of an int or a Payload32 as T,
        /// which avoids boxing. Any T other than int is treated as a Payload32, so a new type
        /// argument needs its own branch here. Make(5) gives 5 for int, and for Payload32 the words
        /// 5, 15, -6 and 21840.
        /// </summary>
        internal static T Make(int i)
        {
            if (typeof(T) == typeof(int)) return Unsafe.As<int, T>(ref i);
            var payload = new Payload32(i);
            return Unsafe.As<Payload32, T>(ref payload);
        }

        /// <summary>
        /// Reads the first four bytes of the item, so T must be at least that large. For int this
        /// is the value itself; for Payload32 it is the low half of A on a little-endian machine,
        /// which gives back the number passed to Make.
        /// </summary>
        private static int Word(ref T item) => Unsafe.As<T, int>(ref item);

        /// <summary>
        /// Gives back a list obtained from Create. Dispose has to come first because it works
        /// through the pointer, which is invalid once Free has run. The last call needs only the
        /// size of the struct, not the pointer, so it may follow. The caller must not use the
        /// pointer afterwards.
        /// </summary>
        private static void Release(Raw.List<T>* list)
        {
            list->Dispose();
            NativeMemoryHelper.Free(list);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.List<T>));
        }

        [GlobalSetup]
        public void Setup()
        {
            m_Items = new T[N];
            for (int i = 0; i < N; i++) m_Items[i] = Make(i);
            // The items come from 0 to N-1, so the one made from -1 equals none of them and a
            // search has to go through the whole list.
            m_Absent = Make(-1);
            // Reserving N up front means the managed list does not grow when the remove benchmark
            // refills it, as Clear keeps its capacity.
            m_Managed = new System.Collections.Generic.List<T>(N);
            m_Raw = Raw.List<T>.Create(N);
            m_Handle = new List<T>(N);
            for (int i = 0; i < N; i++)
            {
                m_Managed.Add(m_Items[i]);
                m_Raw->Add(m_Items[i]);
                m_Handle.Add(m_Items[i]);
            }
        }

        /// <summary>
        /// The raw list needs the full Release sequence because the struct itself was allocated by
        /// Create; the handle is an object and is given back through Dispose.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup()
        {
            Release(m_Raw);
            m_Handle.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Add fresh")]
        public int Managed_add_fresh()
        {
            var list = new System.Collections.Generic.List<T>();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            // Returning the count hands BenchmarkDotNet a result to consume, which keeps the JIT
            // from discarding the work as dead code.
            return list.Count;
        }

        [Benchmark, BenchmarkCategory("Add fresh")]
        public int Raw_add_fresh()
        {
            Raw.List<T>* list = Raw.List<T>.Create();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list->Add(items[i]);
            // The count must be read before Release, since the pointer is dangling after it.
            int count = list->Count;
            Release(list);
            return count;
        }

        [Benchmark, BenchmarkCategory("Add fresh")]
        public int Handle_add_fresh()
        {
            var list = new List<T>();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            int count = list.Count;
            // Disposal is inside the measured time, as it is in the raw row; the managed row
            // leaves its list to the garbage collector.
            list.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Add pre-sized")]
        public int Managed_add_presized()
        {
            var list = new System.Collections.Generic.List<T>(N);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            return list.Count;
        }

        [Benchmark, BenchmarkCategory("Add pre-sized")]
        public int Raw_add_presized()
        {
            Raw.List<T>* list = Raw.List<T>.Create(N);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list->Add(items[i]);
            int count = list->Count;
            Release(list);
            return count;
        }

        [Benchmark, BenchmarkCategory("Add pre-sized")]
        public int Handle_add_presized()
        {
            var list = new List<T>(N);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            int count = list.Count;
            list.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Indexer")]
        public long Managed_indexer()
        {
            var list = m_Managed;
            long sum = 0;
            for (int i = 0; i < list.Count; i++)
            {
                // The framework indexer returns a value, not a reference, so the item needs a
                // local before Word can take it by ref.
                T item = list[i];
                sum += Word(ref item);
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("Indexer")]
        public long Raw_indexer()
        {
            Raw.List<T>* list = m_Raw;
            long sum = 0;
            // This indexer returns a reference, so Word reads the item in place without a local.
            // Count is read again on each pass, as in the managed row.
            for (int i = 0; i < list->Count; i++) sum += Word(ref (*list)[i]);
            return sum;
        }

        [Benchmark, BenchmarkCategory("Indexer")]
        public long Handle_indexer()
        {
            List<T> list = m_Handle;
            long sum = 0;
            // Count is read once through the handle and kept in a local, which holds because
            // nothing in the loop changes the list.
            int count = list.Count;
            for (int i = 0; i < count; i++) sum += Word(ref list[i]);
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("foreach")]
        public long Managed_foreach()
        {
            long sum = 0;
            foreach (T item in m_Managed)
            {
                // A foreach variable is read-only and cannot be passed by ref, hence the copy.
                T copy = item;
                sum += Word(ref copy);
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("foreach")]
        public long Raw_foreach()
        {
            long sum = 0;
            foreach (T item in *m_Raw)
            {
                T copy = item;
                sum += Word(ref copy);
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("foreach")]
        public long Handle_foreach()
        {
            long sum = 0;
            foreach (T item in m_Handle)
            {
                T copy = item;
                sum += Word(ref copy);
            }
            return sum;
        }

        /// <summary>
        /// The items are distinct, so the last one is found only at index N-1 after comparing all
        /// before it; with N = 1000 the result is 999.
        /// </summary>
        [Benchmark(Baseline = true), BenchmarkCategory("IndexOf hit")]
        public int Managed_indexof_hit() => m_Managed.IndexOf(m_Items[^1]);

        [Benchmark, BenchmarkCategory("IndexOf hit")]
        public int Raw_indexof_hit() => m_Raw->IndexOf(ref m_Items[^1]);

        [Benchmark, BenchmarkCategory("IndexOf hit")]
        public int Handle_indexof_hit() => m_Handle.IndexOf(ref m_Items[^1]);

        [Benchmark(Baseline = true), BenchmarkCategory("IndexOf miss")]
        public int Managed_indexof_miss() => m_Managed.IndexOf(m_Absent);

        [Benchmark, BenchmarkCategory("IndexOf miss")]
        public int Raw_indexof_miss() => m_Raw->IndexOf(ref m_Absent);

        [Benchmark, BenchmarkCategory("IndexOf miss")]
        public int Handle_indexof_miss() => m_Handle.IndexOf(ref m_Absent);

        [Benchmark(Baseline = true), BenchmarkCategory("Remove at end")]
        public int Managed_remove_at_end()
        {
            var list = m_Managed;
            // Setup leaves N items in the list, so without this the first call would work on 2N
            // items and later calls on N. Each call ends with an empty list.
            list.Clear();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            while (list.Count > 0) list.RemoveAt(list.Count - 1);
            return list.Count;
        }

        [Benchmark, BenchmarkCategory("Remove at end")]
        public int Raw_remove_at_end()
        {
            Raw.List<T>* list = m_Raw;
            list->Clear();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list->Add(items[i]);
            while (list->Count > 0) list->RemoveAt(list->Count - 1);
            return list->Count;
        }

        [Benchmark, BenchmarkCategory("Remove at end")]
        public int Handle_remove_at_end()
        {
            List<T> list = m_Handle;
            list.Clear();
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) list.Add(items[i]);
            // The local count follows the length down, so the handle is not asked for it on each
            // pass. With three items, the pre-decrement removes indexes 2, 1 and 0, which is the
            // last item each time.
            int count = list.Count;
            while (count > 0) list.RemoveAt(--count);
            return list.Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Front")]
        public int Managed_front()
        {
            var list = m_Managed;
            list.Clear();
            T[] items = m_Items;
            // The second bound keeps the index inside the array if N is ever set below Front; with
            // the present values of N, exactly 1000 items go in. They end up in reverse order, and
            // removing from index 0 then shifts the rest down each time.
            for (int i = 0; i < Front && i < items.Length; i++) list.Insert(0, items[i]);
            while (list.Count > 0) list.RemoveAt(0);
            return list.Count;
        }

        [Benchmark, BenchmarkCategory("Front")]
        public int Raw_front()
        {
            Raw.List<T>* list = m_Raw;
            list->Clear();
            T[] items = m_Items;
            // Items go in by the same rule and in the same order as in the managed row, so both
            // shift the same number of items.
            for (int i = 0; i < Front && i < items.Length; i++) list->Insert(0, items[i]);
            while (list->Count > 0) list->RemoveAt(0);
            return list->Count;
        }
    }
}
