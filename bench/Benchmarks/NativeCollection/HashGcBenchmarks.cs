using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// One full blocking collection while a hash container of 1M items is alive: the native hash set and unordered
    /// map against <see cref="System.Collections.Generic.HashSet{T}"/> and
    /// <see cref="System.Collections.Generic.Dictionary{TKey,TValue}"/>. Each benchmark sets up only its own container.
    /// The managed containers' arrays hold no references, so the collector does not scan them either; what is left
    /// is copying their large arrays when it compacts. Target: the native rows below the managed ones.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public unsafe class HashGcBenchmarks
    {
        private const int Count = 1_000_000;

        private object? m_Managed;
        private Raw.HashSet<Payload32>* m_Set;
        private Raw.UnOrderMap<Payload32, int>* m_Map;

        [GlobalSetup(Target = nameof(Managed_set_full_collection))]
        public void SetupManagedSet()
        {
            var set = new System.Collections.Generic.HashSet<Payload32>();
            for (int i = 0; i < Count; i++) set.Add(new Payload32(i));
            m_Managed = set;
        }

        [GlobalSetup(Target = nameof(Native_set_full_collection))]
        public void SetupNativeSet()
        {
            m_Set = Raw.HashSet<Payload32>.Create();
            for (int i = 0; i < Count; i++) m_Set->Add(new Payload32(i));
        }

        [GlobalSetup(Target = nameof(Managed_map_full_collection))]
        public void SetupManagedMap()
        {
            var map = new System.Collections.Generic.Dictionary<Payload32, int>();
            for (int i = 0; i < Count; i++) map.Add(new Payload32(i), i);
            m_Managed = map;
        }

        [GlobalSetup(Target = nameof(Native_map_full_collection))]
        public void SetupNativeMap()
        {
            m_Map = Raw.UnOrderMap<Payload32, int>.Create();
            for (int i = 0; i < Count; i++) m_Map->Add(new Payload32(i), i);
        }

        [GlobalCleanup(Target = nameof(Native_set_full_collection))]
        public void CleanupNativeSet()
        {
            m_Set->Dispose();
            NativeMemoryHelper.Free(m_Set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.HashSet<Payload32>));
        }

        [GlobalCleanup(Target = nameof(Native_map_full_collection))]
        public void CleanupNativeMap()
        {
            m_Map->Dispose();
            NativeMemoryHelper.Free(m_Map);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.UnOrderMap<Payload32, int>));
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Set")]
        public int Managed_set_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return ((System.Collections.Generic.HashSet<Payload32>)m_Managed!).Count;
        }

        [Benchmark, BenchmarkCategory("Set")]
        public int Native_set_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_Set->Count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Map")]
        public int Managed_map_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return ((System.Collections.Generic.Dictionary<Payload32, int>)m_Managed!).Count;
        }

        [Benchmark, BenchmarkCategory("Map")]
        public int Native_map_full_collection()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return m_Map->Count;
        }
    }
}
