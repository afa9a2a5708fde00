/*
 * Times one forced generation 2 collection while a single container built from a million keys
 * stays alive, managed or native. BenchmarkDotNet runs the setup whose Target names the benchmark;
 * that setup calls Begin, fills its container, stores it in a field and calls End, which prints
 * how far the two memory counters moved. The benchmark then only calls FullCollection and returns
 * a cheap value read from the same field. Cleanup serves every benchmark here and releases
 * whichever native container was made.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;
using Nimbo.Engine;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// One full blocking collection while a sorted container of 1M items is alive: the native sorted set, map and
    /// multimap against their managed counterparts, which hold a managed node (and for the multimap a list) per item.
    /// Each benchmark sets up only its own container. Target: the native rows well below the managed ones. The setup
    /// prints the footprint: bytes charged to the pressure account against the managed heap's growth.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class SortedGcBenchmarks
    {
        private const int Count = 1_000_000;

        /// <summary>
        /// Typed as object so that one field can hold any of the managed containers; this reference
        /// keeps their nodes reachable during the measured collection.
        /// </summary>
        private object? m_Managed;
        /// <summary>
        /// The collector does not trace these raw pointers, so Cleanup releases the containers by
        /// hand. Null means the setup that ran did not create that container.
        /// </summary>
        private Raw.SortedSet<Payload32>* m_Set;
        private Raw.Map<Payload32, int>* m_Map;
        private Raw.MultiMap<Payload32, int>* m_MultiMap;
        private long m_Heap;
        private long m_Pressure;

        /// <summary>
        /// Has to run before the container is created. Passing true makes GetTotalMemory collect
        /// first, which keeps earlier garbage out of the starting figure.
        /// </summary>
        private void Begin()
        {
            m_Heap = GC.GetTotalMemory(true);
            m_Pressure = UnmanagedMemory.PressureBytes;
        }

        private void End(string what)
        {
            long heap = GC.GetTotalMemory(true) - m_Heap;
            long pressure = UnmanagedMemory.PressureBytes - m_Pressure;
            Console.WriteLine($"// Footprint of {what}: managed heap +{heap:N0} B, pressure account +{pressure:N0} B");
        }

        [GlobalSetup(Target = nameof(Managed_set_full_collection))]
        public void SetupManagedSet()
        {
            Begin();
            var set = new System.Collections.Generic.SortedSet<Payload32>();
            for (int i = 0; i < Count; i++) set.Add(new Payload32(i));
            // Stored before End, because End forces a collection and a set held only by a local
            // that is no longer used could be reclaimed before it is counted.
            m_Managed = set;
            End("SortedSet<Payload32> (managed)");
        }

        [GlobalSetup(Target = nameof(Native_set_full_collection))]
        public void SetupNativeSet()
        {
            Begin();
            m_Set = Raw.SortedSet<Payload32>.Create();
            for (int i = 0; i < Count; i++) m_Set->Add(new Payload32(i));
            End("SortedSet<Payload32> (native)");
        }

        [GlobalSetup(Target = nameof(Managed_map_full_collection))]
        public void SetupManagedMap()
        {
            Begin();
            var map = new System.Collections.Generic.SortedDictionary<Payload32, int>();
            for (int i = 0; i < Count; i++) map.Add(new Payload32(i), i);
            m_Managed = map;
            End("SortedDictionary<Payload32, int> (managed)");
        }

        [GlobalSetup(Target = nameof(Native_map_full_collection))]
        public void SetupNativeMap()
        {
            Begin();
            m_Map = Raw.Map<Payload32, int>.Create(64);
            for (int i = 0; i < Count; i++) m_Map->Add(new Payload32(i), i);
            End("Map<Payload32, int> (native)");
        }

        [GlobalSetup(Target = nameof(Managed_multimap_full_collection))]
        public void SetupManagedMultiMap()
        {
            Begin();
            var map = new System.Collections.Generic.SortedDictionary<Payload32, System.Collections.Generic.List<int>>();
            // A List grows to four slots on its first add, so each item costs a tree node, a List
            // object and an int[4].
            for (int i = 0; i < Count; i++) map.Add(new Payload32(i), new System.Collections.Generic.List<int> { i });
            m_Managed = map;
            End("SortedDictionary<Payload32, List<int>> (managed)");
        }

        [GlobalSetup(Target = nameof(Native_multimap_full_collection))]
        public void SetupNativeMultiMap()
        {
            Begin();
            m_MultiMap = Raw.MultiMap<Payload32, int>.Create(64, 200);
            for (int i = 0; i < Count; i++)
            {
                var key = new Payload32(i);
                // The loop counter itself is passed by reference as the value, so the loop relies
                // on Add leaving it unchanged.
                m_MultiMap->Add(ref key, ref i);
            }
            End("MultiMap<Payload32, int> (native)");
        }

        /// <summary>
        /// Has no Target, so it follows every benchmark, and the null checks pick out what that run
        /// created.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup()
        {
            m_Managed = null;
            if (m_Set != null)
            {
                m_Set->Dispose();
                // Dispose goes through the pointer and must precede Free. Free is given no size,
                // so the struct's own bytes are reported separately. Nulling the field stops a
                // repeated call from releasing twice.
                NativeMemoryHelper.Free(m_Set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.SortedSet<Payload32>));
                m_Set = null;
            }
            if (m_Map != null)
            {
                m_Map->Dispose();
                NativeMemoryHelper.Free(m_Map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.Map<Payload32, int>));
                m_Map = null;
            }
            if (m_MultiMap != null)
            {
                m_MultiMap->Dispose();
                NativeMemoryHelper.Free(m_MultiMap);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.MultiMap<Payload32, int>));
                m_MultiMap = null;
            }
        }

        /// <summary>
        /// Blocking holds the caller until the collection ends, so its whole cost falls inside the
        /// measured operation. Compacting adds the work of moving survivors.
        /// </summary>
        private static void FullCollection() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

        [Benchmark(Baseline = true), BenchmarkCategory("Set")]
        public bool Managed_set_full_collection()
        {
            FullCollection();
            return m_Managed != null;
        }

        [Benchmark, BenchmarkCategory("Set")]
        public int Native_set_full_collection()
        {
            FullCollection();
            return m_Set->Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Map")]
        public bool Managed_map_full_collection()
        {
            FullCollection();
            return m_Managed != null;
        }

        [Benchmark, BenchmarkCategory("Map")]
        public int Native_map_full_collection()
        {
            FullCollection();
            return m_Map->Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("MultiMap")]
        public bool Managed_multimap_full_collection()
        {
            FullCollection();
            return m_Managed != null;
        }

        [Benchmark, BenchmarkCategory("MultiMap")]
        public int Native_multimap_full_collection()
        {
            FullCollection();
            return m_MultiMap->Count;
        }
    }
}
