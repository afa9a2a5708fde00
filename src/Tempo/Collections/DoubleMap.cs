using System;
using System.Collections.Generic;

#pragma warning disable CS8714 // Null keys and values are refused by the checks below, never stored.

namespace Tempo
{
    /// <summary>
    /// A one-to-one map searchable from either side (key to value, value to key), kept as two hash tables in
    /// step. Keys and values are each unique; the first registration of a key, and of a value, wins, and a
    /// refused <see cref="Add"/> is silent. Not synchronised.
    /// </summary>
    public class DoubleMap<K, V>
    {
        private readonly Dictionary<K, V> kv;
        private readonly Dictionary<V, K> vk;

        public DoubleMap()
        {
            kv = new Dictionary<K, V>();
            vk = new Dictionary<V, K>();
        }

        public DoubleMap(int capacity)
        {
            kv = new Dictionary<K, V>(capacity);
            vk = new Dictionary<V, K>(capacity);
        }

        /// <summary>A fresh copy of the keys, in the forward table's order.</summary>
        public List<K> Keys => new List<K>(kv.Keys);

        /// <summary>A fresh copy of the values, in the reverse table's order.</summary>
        public List<V> Values => new List<V>(vk.Keys);

        /// <summary>Calls <paramref name="action"/> once per pair; the action must not change the map.</summary>
        public void ForEach(Action<K, V> action)
        {
            if (action == null)
            {
                return;
            }

            foreach (K key in kv.Keys)
            {
                action(key, kv[key]);
            }
        }

        /// <summary>Stores the pair unless either side is null or already present; then nothing changes.</summary>
        public void Add(K key, V value)
        {
            if (key is null || value is null || kv.ContainsKey(key) || vk.ContainsKey(value))
            {
                return;
            }

            kv.Add(key, value);
            vk.Add(value, key);
        }

        public V? GetValueByKey(K key)
        {
            if (key is not null && kv.TryGetValue(key, out V? value))
            {
                return value;
            }

            return default;
        }

        public K? GetKeyByValue(V value)
        {
            if (value is not null && vk.TryGetValue(value, out K? key))
            {
                return key;
            }

            return default;
        }

        public void RemoveByKey(K key)
        {
            if (key is null || !kv.TryGetValue(key, out V? value))
            {
                return;
            }

            kv.Remove(key);
            vk.Remove(value);
        }

        public void RemoveByValue(V value)
        {
            if (value is null || !vk.TryGetValue(value, out K? key))
            {
                return;
            }

            kv.Remove(key);
            vk.Remove(value);
        }

        public void Clear()
        {
            kv.Clear();
            vk.Clear();
        }

        public bool ContainsKey(K key) => key is not null && kv.ContainsKey(key);

        public bool ContainsValue(V value) => value is not null && vk.ContainsKey(value);

        /// <summary>Whether <paramref name="key"/> is a key and <paramref name="value"/> is a value, each on its own side (not necessarily paired).</summary>
        public bool Contains(K key, V value) => ContainsKey(key) && ContainsValue(value);
    }
}
