using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FECS;

namespace Benchmarks.FECS
{
    /// <summary>
    /// The unmanaged map against <see cref="Dictionary{TKey,TValue}"/>, at 1,000 and 10,000 keys. Target: ratio ≤ 1.0
    /// and nothing allocated on the managed heap.
    /// "Packed ids" are ids the entity sets issue (group, version and slot in one value): entities created in twelve
    /// groups in random order, a quarter of them destroyed and created again, so reused slots carry version 2.
    /// "Random keys" are ids whose raw values are spread over all 32 bits. Lookups go in a shuffled order, so
    /// neither table profits from meeting its entries in insertion order. Both tables are sized for twice the keys;
    /// an insert run builds a fresh one, so the dictionary's figure includes its arrays.
    /// </summary>
    // A short run of brief iterations in several processes: at 10,000 keys one process's figure can differ from the
    // next one's by up to 2x for either table, so a single process says little.
    [SimpleJob(launchCount: 4, warmupCount: 2, iterationCount: 6)]
    [IterationTime(100)]
    [MemoryDiagnoser]
    [MinColumn]
    [MedianColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    public class FMapBenchmarks
    {
        private const int Groups = 12;

        private const string LookupPacked = "Lookup, packed ids";
        private const string LookupRandom = "Lookup, random keys";
        private const string InsertPacked = "Insert, packed ids";
        private const string InsertRandom = "Insert, random keys";

        [Params(1_000, 10_000)]
        public int Count { get; set; }

        private EID[] m_PackedKeys = Array.Empty<EID>();
        private EID[] m_PackedLookupKeys = Array.Empty<EID>();
        private FMap<EID, EID> m_PackedMap;
        private Dictionary<EID, EID> m_PackedDictionary = new Dictionary<EID, EID>();
        private EID[] m_RandomKeys = Array.Empty<EID>();
        private EID[] m_RandomLookupKeys = Array.Empty<EID>();
        private FMap<EID, EID> m_RandomMap;
        private Dictionary<EID, EID> m_RandomDictionary = new Dictionary<EID, EID>();

        [GlobalSetup]
        public void Setup()
        {
            var random = new Random(7);
            m_PackedKeys = IssueIds(Count, random);
            m_RandomKeys = new EID[Count];
            var seen = new HashSet<uint>();
            for (int i = 0; i < Count; i++)
            {
                uint value;
                do value = (uint)random.NextInt64(1, uint.MaxValue); while (!seen.Add(value));
                m_RandomKeys[i] = value;
            }

            m_PackedMap = new FMap<EID, EID>(Count * 2);
            m_PackedDictionary = new Dictionary<EID, EID>(Count * 2);
            m_RandomMap = new FMap<EID, EID>(Count * 2);
            m_RandomDictionary = new Dictionary<EID, EID>(Count * 2);
            for (int i = 0; i < Count; i++)
            {
                EID packed = m_PackedKeys[i];
                m_PackedMap.Insert(packed, ref packed);
                m_PackedDictionary[packed] = packed;
                EID spread = m_RandomKeys[i];
                m_RandomMap.Insert(spread, ref spread);
                m_RandomDictionary[spread] = spread;
            }

            m_PackedLookupKeys = (EID[])m_PackedKeys.Clone();
            m_RandomLookupKeys = (EID[])m_RandomKeys.Clone();
            random.Shuffle(m_PackedLookupKeys);
            random.Shuffle(m_RandomLookupKeys);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_PackedMap.Dispose();
            m_RandomMap.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory(LookupPacked)]
        public uint Dictionary_lookup_packed() => Lookup(m_PackedDictionary, m_PackedLookupKeys);

        [Benchmark, BenchmarkCategory(LookupPacked)]
        public uint FMap_lookup_packed() => Lookup(ref m_PackedMap, m_PackedLookupKeys);

        [Benchmark(Baseline = true), BenchmarkCategory(LookupRandom)]
        public uint Dictionary_lookup_random() => Lookup(m_RandomDictionary, m_RandomLookupKeys);

        [Benchmark, BenchmarkCategory(LookupRandom)]
        public uint FMap_lookup_random() => Lookup(ref m_RandomMap, m_RandomLookupKeys);

        [Benchmark(Baseline = true), BenchmarkCategory(InsertPacked)]
        public int Dictionary_insert_packed() => Insert(m_PackedKeys);

        [Benchmark, BenchmarkCategory(InsertPacked)]
        public int FMap_insert_packed() => InsertFMap(m_PackedKeys);

        [Benchmark(Baseline = true), BenchmarkCategory(InsertRandom)]
        public int Dictionary_insert_random() => Insert(m_RandomKeys);

        [Benchmark, BenchmarkCategory(InsertRandom)]
        public int FMap_insert_random() => InsertFMap(m_RandomKeys);

        private static uint Lookup(Dictionary<EID, EID> dictionary, EID[] keys)
        {
            uint sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                if (dictionary.TryGetValue(keys[i], out EID value)) sum += value.Value;
            }
            return sum;
        }

        private static uint Lookup(ref FMap<EID, EID> map, EID[] keys)
        {
            uint sum = 0;
            for (int i = 0; i < keys.Length; i++)
            {
                int slot = map.CheckKey(keys[i]);
                if (slot >= 0) sum += map.GetValueByIndex(slot).Value.Value;
            }
            return sum;
        }

        private int Insert(EID[] keys)
        {
            var dictionary = new Dictionary<EID, EID>(Count * 2);
            for (int i = 0; i < keys.Length; i++) dictionary[keys[i]] = keys[i];
            return dictionary.Count;
        }

        private int InsertFMap(EID[] keys)
        {
            var map = new FMap<EID, EID>(Count * 2);
            for (int i = 0; i < keys.Length; i++) map.Insert(keys[i], ref keys[i]);
            int count = map.Count;
            map.Dispose();
            return count;
        }

        // Ids as the entity sets issue them: each group numbers its own slots from 0 and reuses freed slots with the next version.
        private static EID[] IssueIds(int count, Random random)
        {
            var sets = new EntitySet[Groups];
            for (int g = 0; g < Groups; g++) sets[g] = new EntitySet(Array.Empty<IComponentBuilder>(), (byte)(g + 1), Array.Empty<int>(), 16, EntitySet.MaxCapacityLimit, false);
            var live = new List<EID>(count);
            for (int i = 0; i < count; i++) live.Add(sets[random.Next(Groups)].CreateEntity());
            for (int i = 0; i < count / 4; i++)
            {
                int at = random.Next(live.Count);
                EID id = live[at];
                live[at] = live[^1];
                live.RemoveAt(live.Count - 1);
                sets[id.GroupID - 1].Remove(id);
            }
            while (live.Count < count) live.Add(sets[random.Next(Groups)].CreateEntity());
            foreach (EntitySet set in sets) set.Dispose();
            return live.ToArray();
        }
    }
}
