using System;
using System.Collections.Generic;

namespace NimboGameFramework.Extension
{
    /// <summary>An ordered map (ascending keys) from a key to a list of values, in order of arrival per key.</summary>
    public class MultiMap<T, K> where T : notnull
    {
        private readonly SortedDictionary<T, List<K>> m_Dictionary = new SortedDictionary<T, List<K>>();
        private readonly List<K> m_Empty = new List<K>();

        /// <summary>Number of keys.</summary>
        public int Count => m_Dictionary.Count;

        /// <summary>The keys with their lists, ascending.</summary>
        public SortedDictionary<T, List<K>> GetDictionary() => m_Dictionary;

        /// <summary>The list of <paramref name="t"/>, or the shared empty list when absent (do not modify it).</summary>
        public List<K> this[T t] => m_Dictionary.TryGetValue(t, out List<K>? list) ? list : m_Empty;

        public void Add(T t, K k)
        {
            if (!m_Dictionary.TryGetValue(t, out List<K>? list))
            {
                list = new List<K>();
                m_Dictionary.Add(t, list);
            }

            list.Add(k);
        }

        /// <summary>Removes the first <paramref name="k"/> of <paramref name="t"/>'s list; the key goes when its list empties.</summary>
        public bool Remove(T t, K k)
        {
            if (!m_Dictionary.TryGetValue(t, out List<K>? list))
            {
                return false;
            }

            if (!list.Remove(k))
            {
                return false;
            }

            if (list.Count == 0)
            {
                m_Dictionary.Remove(t);
            }

            return true;
        }

        /// <summary>Removes <paramref name="t"/> with its whole list.</summary>
        public bool Remove(T t) => m_Dictionary.Remove(t);

        /// <summary>A copy of <paramref name="t"/>'s list; empty when absent.</summary>
        public K[] GetAll(T t) => m_Dictionary.TryGetValue(t, out List<K>? list) ? list.ToArray() : Array.Empty<K>();

        /// <summary>The first value of <paramref name="t"/>, or the default when absent or empty.</summary>
        public K? GetOne(T t) => m_Dictionary.TryGetValue(t, out List<K>? list) && list.Count > 0 ? list[0] : default;

        public bool Contains(T t, K k) => m_Dictionary.TryGetValue(t, out List<K>? list) && list.Contains(k);

        public bool ContainsKey(T t) => m_Dictionary.ContainsKey(t);

        public void Clear() => m_Dictionary.Clear();
    }
}
