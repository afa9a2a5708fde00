using System.Collections.Generic;

namespace Assets.HotFix.Scripts.Base
{
    /// <summary>The platform's dictionary with map-style accessors that never fail on absent keys.</summary>
    public class HashMap<K, V> : Dictionary<K, V>
        where K : notnull
    {
        public HashMap()
        {
        }

        public HashMap(int capacity)
            : base(capacity)
        {
        }

        public HashMap(IEqualityComparer<K>? comparer)
            : base(comparer)
        {
        }

        public HashMap(int capacity, IEqualityComparer<K>? comparer)
            : base(capacity, comparer)
        {
        }

        public HashMap(IDictionary<K, V> dictionary)
            : base(dictionary)
        {
        }

        public HashMap(IDictionary<K, V> dictionary, IEqualityComparer<K>? comparer)
            : base(dictionary, comparer)
        {
        }

        /// <summary>The value, or the default of <typeparamref name="V"/> when the key is absent.</summary>
        public V? Get(K key) => TryGetValue(key, out V? value) ? value : default;

        /// <summary>The value, or <paramref name="defaultVal"/> when the key is absent.</summary>
        public V Get(K key, V defaultVal) => TryGetValue(key, out V? value) ? value : defaultVal;

        /// <summary>Adds or replaces.</summary>
        public void Put(K key, V val) => this[key] = val;

        /// <summary>Removes the entry and returns its value; the default of <typeparamref name="V"/> (and no change) when absent.</summary>
        public V? RemoveByKey(K key) => Remove(key, out V? value) ? value : default;

        /// <summary><see cref="Put"/> of every pair of <paramref name="map"/>, in its enumeration order.</summary>
        public void PutAll(IDictionary<K, V> map)
        {
            foreach (KeyValuePair<K, V> pair in map)
            {
                Put(pair.Key, pair.Value);
            }
        }
    }
}
