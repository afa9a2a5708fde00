using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using FECS;

namespace Benchmarks.FECS
{
    /// <summary>
    /// The unmanaged map against <see cref="Dictionary{TKey,TValue}"/>. Target: ratio ≤ 1.0.
    /// "Lookup" and "Insert" use dense entity ids (slots 0..9999 of 19 groups), the battle view's key shape;
    /// "Lookup, spread keys" uses ids whose raw values are spread over all 32 bits. Lookups go in a shuffled
    /// order, so neither table profits from meeting its entries in insertion order.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class FMapBenchmarks
    {
        private const int Count = 10_000;

        private EID[] m_Keys = System.Array.Empty<EID>();
        private FMap<EID, EID> m_Map;
        private Dictionary<EID, EID> m_Dictionary = new Dictionary<EID, EID>();
        private EID[] m_SpreadKeys = System.Array.Empty<EID>();
        private FMap<EID, EID> m_SpreadMap;
        private Dictionary<EID, EID> m_SpreadDictionary = new Dictionary<EID, EID>();
        private EID[] m_LookupKeys = System.Array.Empty<EID>();
        private EID[] m_SpreadLookupKeys = System.Array.Empty<EID>();

        [GlobalSetup]
        public void Setup()
        {
            m_Keys = new EID[Count];
            var random = new System.Random(7);
            for (int i = 0; i < Count; i++) m_Keys[i] = new EID((byte)random.Next(1, 20), 1, (ushort)i);
            m_Map = new FMap<EID, EID>(Count * 2);
            m_Dictionary = new Dictionary<EID, EID>(Count * 2);
            foreach (EID key in m_Keys)
            {
                EID value = key;
                value.Version = 2;
                m_Map.Insert(key, ref value);
                m_Dictionary[key] = value;
            }

            m_SpreadKeys = new EID[Count];
            m_SpreadMap = new FMap<EID, EID>(Count * 2);
            m_SpreadDictionary = new Dictionary<EID, EID>(Count * 2);
            for (int i = 0; i < Count; i++)
            {
                EID key;
                do key = (uint)random.NextInt64(1, uint.MaxValue); while (m_SpreadDictionary.ContainsKey(key));
                m_SpreadKeys[i] = key;
                m_SpreadMap.Insert(key, ref key);
                m_SpreadDictionary[key] = key;
            }

            m_LookupKeys = (EID[])m_Keys.Clone();
            m_SpreadLookupKeys = (EID[])m_SpreadKeys.Clone();
            random.Shuffle(m_LookupKeys);
            random.Shuffle(m_SpreadLookupKeys);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Map.Dispose();
            m_SpreadMap.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup, spread keys")]
        public uint Dictionary_lookup_spread()
        {
            uint sum = 0;
            EID[] keys = m_SpreadLookupKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (m_SpreadDictionary.TryGetValue(keys[i], out EID value)) sum += value.Value;
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("Lookup, spread keys")]
        public uint FMap_lookup_spread()
        {
            uint sum = 0;
            EID[] keys = m_SpreadLookupKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                int slot = m_SpreadMap.CheckKey(keys[i]);
                if (slot >= 0) sum += m_SpreadMap.GetValueByIndex(slot).Value.Value;
            }
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Lookup")]
        public uint Dictionary_lookup()
        {
            uint sum = 0;
            EID[] keys = m_LookupKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (m_Dictionary.TryGetValue(keys[i], out EID value)) sum += value.Value;
            }
            return sum;
        }

        [Benchmark, BenchmarkCategory("Lookup")]
        public uint FMap_lookup()
        {
            uint sum = 0;
            EID[] keys = m_LookupKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                int slot = m_Map.CheckKey(keys[i]);
                if (slot >= 0) sum += m_Map.GetValueByIndex(slot).Value.Value;
            }
            return sum;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Insert")]
        public int Dictionary_insert()
        {
            var dictionary = new Dictionary<EID, EID>(Count * 2);
            EID[] keys = m_Keys;
            for (int i = 0; i < keys.Length; i++) dictionary[keys[i]] = keys[i];
            return dictionary.Count;
        }

        [Benchmark, BenchmarkCategory("Insert")]
        public int FMap_insert()
        {
            var map = new FMap<EID, EID>(Count * 2);
            EID[] keys = m_Keys;
            for (int i = 0; i < keys.Length; i++) map.Insert(keys[i], ref keys[i]);
            int count = map.Count;
            map.Dispose();
            return count;
        }
    }
}
