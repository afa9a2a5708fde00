using System.Collections.Generic;

namespace Tempo
{
    /// <summary>
    /// A hash map from a key to a set of distinct elements, with single-entry <see cref="Add"/>,
    /// <see cref="Remove"/> and <see cref="Contains"/>. A key is present only while its set is not empty.
    /// The indexer and <see cref="Count"/> hide the base map's: the indexer never stores a set for an absent key,
    /// and <see cref="Count"/> counts elements, not keys (use <see cref="GetDictionary"/> for the base ones).
    /// </summary>
    public class UnOrderMultiMapSet<T, K> : Dictionary<T, HashSet<K>> where T : notnull
    {
        /// <summary>The key's live set, or a new empty set (not stored) for an absent key.</summary>
        public new HashSet<K> this[T t]
        {
            get
            {
                if (!TryGetValue(t, out HashSet<K>? set) || set == null)
                {
                    return new HashSet<K>();
                }

                return set;
            }
        }

        /// <summary>The total number of elements over all sets; walks every key.</summary>
        public new int Count
        {
            get
            {
                int count = 0;
                foreach (KeyValuePair<T, HashSet<K>> entry in this)
                {
                    count += entry.Value?.Count ?? 0;
                }

                return count;
            }
        }

        /// <summary>This object seen as its base map, with the base indexer and key count.</summary>
        public Dictionary<T, HashSet<K>> GetDictionary() => this;

        public void Add(T t, K k)
        {
            if (!TryGetValue(t, out HashSet<K>? set) || set == null)
            {
                set = new HashSet<K>();
                base[t] = set;
            }

            set.Add(k);
        }

        /// <summary>Removes one element; drops the key when its set becomes empty. False when the element was not there.</summary>
        public bool Remove(T t, K k)
        {
            if (!TryGetValue(t, out HashSet<K>? set) || set == null)
            {
                return false;
            }

            if (!set.Remove(k))
            {
                return false;
            }

            if (set.Count == 0)
            {
                Remove(t);
            }

            return true;
        }

        public bool Contains(T t, K k) => TryGetValue(t, out HashSet<K>? set) && set != null && set.Contains(k);
    }
}
