/*
 * Times a forced full collection while either sets or maps, managed or native, stay alive. Each
 * benchmark has its own targeted setup, which fills 1,000 containers through Item and stores them
 * in a field that lives as long as the benchmark instance. Managed containers are kept as object
 * references the collector must trace; native ones are kept as integer addresses it does not
 * follow. The native setups therefore have matching cleanups that free every container by hand,
 * while the managed ones leave that to the collector.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// One full blocking, compacting collection while hash containers of 1M items in all are alive: the native hash
    /// set and unordered map against <see cref="System.Collections.Generic.HashSet{T}"/> and
    /// <see cref="System.Collections.Generic.Dictionary{TKey,TValue}"/>. The items are spread over 1,000 containers of
    /// 1,000, so that the managed containers' arrays are small objects the collector marks, plans and compacts (one
    /// container of 1M would sit in the large-object heap, which a compacting collection leaves alone, and the row would
    /// time an almost empty collection). Each benchmark sets up only its own containers. Target: the native rows well
    /// below the managed ones ("Ratio").
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class HashGcBenchmarks
    {
        private const int Containers = 1_000;
        /// <summary>
        /// Containers × PerContainer gives the 1,000,000 items held. Raising this value enlarges
        /// each managed container's arrays and can push them into the large-object heap; raising
        /// Containers does not.
        /// </summary>
        private const int PerContainer = 1_000;

        /// <summary>
        /// Shared by the set and the map benchmark, which never need it together since each has its
        /// own setup. The element type is lost here, so the cast in a benchmark must match what its
        /// setup stored.
        /// </summary>
        private object[] m_Managed = Array.Empty<object>();
        /// <summary>
        /// Each entry is the address of a native struct obtained from Create. This array is the
        /// only record of it, so losing an entry before cleanup would leak that container.
        /// </summary>
        private nint[] m_Sets = Array.Empty<nint>();
        private nint[] m_Maps = Array.Empty<nint>();

        /// <summary>
        /// Gives every item in the whole run its own value: container 3, item 7 becomes 3 × 1,000 +
        /// 7 = 3007. Within a container the values must differ, or a managed set would hold fewer
        /// than 1,000 items and Dictionary.Add would throw. The cast makes the multiplication
        /// 64-bit, so larger constants would not overflow int.
        /// </summary>
        private static Payload32 Item(int container, int i) => new Payload32((long)container * PerContainer + i);

        [GlobalSetup(Target = nameof(Managed_set_full_collection))]
        public void SetupManagedSet()
        {
            m_Managed = new object[Containers];
            for (int c = 0; c < Containers; c++)
            {
                // Created without a capacity, like the native set, so both kinds grow while being
                // filled; that happens in setup and is not timed.
                var set = new System.Collections.Generic.HashSet<Payload32>();
                for (int i = 0; i < PerContainer; i++) set.Add(Item(c, i));
                m_Managed[c] = set;
            }
        }

        [GlobalSetup(Target = nameof(Native_set_full_collection))]
        public void SetupNativeSet()
        {
            m_Sets = new nint[Containers];
            for (int c = 0; c < Containers; c++)
            {
                Raw.HashSet<Payload32>* set = Raw.HashSet<Payload32>.Create();
                for (int i = 0; i < PerContainer; i++) set->Add(Item(c, i));
                m_Sets[c] = (nint)set;
            }
        }

        [GlobalSetup(Target = nameof(Managed_map_full_collection))]
        public void SetupManagedMap()
        {
            m_Managed = new object[Containers];
            for (int c = 0; c < Containers; c++)
            {
                var map = new System.Collections.Generic.Dictionary<Payload32, int>();
                for (int i = 0; i < PerContainer; i++) map.Add(Item(c, i), i);
                m_Managed[c] = map;
            }
        }

        [GlobalSetup(Target = nameof(Native_map_full_collection))]
        public void SetupNativeMap()
        {
            m_Maps = new nint[Containers];
            for (int c = 0; c < Containers; c++)
            {
                Raw.UnOrderMap<Payload32, int>* map = Raw.UnOrderMap<Payload32, int>.Create();
                // The key is the numbered item and the value is its index within the container, 0
                // to 999.
                for (int i = 0; i < PerContainer; i++) map->Add(Item(c, i), i);
                m_Maps[c] = (nint)map;
            }
        }

        [GlobalCleanup(Target = nameof(Native_set_full_collection))]
        public void CleanupNativeSet()
        {
            foreach (nint address in m_Sets)
            {
                var set = (Raw.HashSet<Payload32>*)address;
                // The order matters: Dispose works on the struct and must come before Free
                // releases the struct itself. Only then are its bytes taken off the accounting,
                // since Free is not told the size.
                set->Dispose();
                NativeMemoryHelper.Free(set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.HashSet<Payload32>));
            }
        }

        [GlobalCleanup(Target = nameof(Native_map_full_collection))]
        public void CleanupNativeMap()
        {
            foreach (nint address in m_Maps)
            {
                // The type arguments must be those used in SetupNativeMap, because both Dispose
                // and the sizeof below depend on them.
                var map = (Raw.UnOrderMap<Payload32, int>*)address;
                map->Dispose();
                NativeMemoryHelper.Free(map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.UnOrderMap<Payload32, int>));
            }
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Set")]
        public int Managed_set_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Returns 1,000, read after the collection from the last container.
            return ((System.Collections.Generic.HashSet<Payload32>)m_Managed[^1]).Count;
        }

        [Benchmark, BenchmarkCategory("Set")]
        public int Native_set_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            // Native memory does not move during compaction, so the address stored in setup is
            // still valid here.
            return ((Raw.HashSet<Payload32>*)m_Sets[^1])->Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Map")]
        public int Managed_map_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return ((System.Collections.Generic.Dictionary<Payload32, int>)m_Managed[^1]).Count;
        }

        [Benchmark, BenchmarkCategory("Map")]
        public int Native_map_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return ((Raw.UnOrderMap<Payload32, int>*)m_Maps[^1])->Count;
        }
    }
}
