using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// An ordered map from plain keys to plain values held wholly in unmanaged memory: a <see cref="SortedSet{T}"/>
    /// of <see cref="MapPair{T,K}"/> ordered by key, so lookups, insertions and removals are one tree pass and
    /// enumeration visits keys in ascending order. Unlike <see cref="System.Collections.Generic.SortedDictionary{TKey,TValue}"/>,
    /// <see cref="Add"/> of a present key keeps the old value and raises nothing (the unordered map's <c>Add</c> throws
    /// instead), and the indexer's get of an absent key yields the default value without inserting.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure and its set; <see cref="Dispose"/>
    /// releases the set, and the structure's owner then frees it with <see cref="NativeMemoryHelper.Free{T}"/> and
    /// removes <c>sizeof(Map&lt;T,K&gt;)</c> from the account. A bitwise copy shares the set: once either copy is
    /// disposed the other dangles. Use it only through its pointer.
    /// </para>
    /// One thread at a time; nothing is locked. Overwriting a present key's value leaves running enumerations going.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct Map<T, K> : IEnumerable<MapPair<T, K>>, IDisposable
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private SortedSet<MapPair<T, K>>* _sortedSet;

        /// <summary>A new empty map whose node slabs hold <paramref name="poolBlockSize"/> nodes; on failure nothing is kept.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="poolBlockSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public static Map<T, K>* Create(int poolBlockSize)
        {
            var map = (Map<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(Map<T, K>));
            try
            {
                map->_sortedSet = SortedSet<MapPair<T, K>>.Create(poolBlockSize);
            }
            catch
            {
                NativeMemoryHelper.Free(map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Map<T, K>));
                throw;
            }
            return map;
        }

        /// <summary>
        /// Get: the key's value, or the default value when absent (nothing is inserted). Set: a present key's value is
        /// overwritten in place (the version stays, enumerations go on); an absent key is inserted.
        /// </summary>
        public K this[T key]
        {
            readonly get
            {
                var probe = new MapPair<T, K>(key);
                SortedSet<MapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
                return node != null ? node->Item._value : default;
            }
            set
            {
                var probe = new MapPair<T, K>(key, value);
                SortedSet<MapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
                if (node != null) node->Item._value = value;
                else _sortedSet->AddRef(ref probe);
            }
        }

        /// <summary>Number of keys.</summary>
        public readonly int Count => _sortedSet->Count;

        /// <summary>Inserts the pair; a present key keeps its old value and nothing is raised (the version moves either way).</summary>
        public void Add(T key, K value)
        {
            var probe = new MapPair<T, K>(key, value);
            _sortedSet->AddRef(ref probe);
        }

        /// <summary>True when the key is stored.</summary>
        public readonly bool ContainsKey(T key)
        {
            var probe = new MapPair<T, K>(key);
            return _sortedSet->ContainsRef(ref probe);
        }

        /// <summary>Removes the key; true when it was stored.</summary>
        public bool Remove(T key)
        {
            var probe = new MapPair<T, K>(key);
            return _sortedSet->RemoveRef(ref probe);
        }

        /// <summary>The key's value into <paramref name="value"/> and true; the default value and false when absent.</summary>
        public readonly bool TryGetValue(T key, out K value)
        {
            var probe = new MapPair<T, K>(key);
            SortedSet<MapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
            if (node == null)
            {
                value = default;
                return false;
            }
            value = node->Item._value;
            return true;
        }

        /// <summary>Removes every pair.</summary>
        public void Clear() => _sortedSet->Clear();

        /// <summary>Copies of the pairs in ascending key order; dispose it once.</summary>
        public readonly SortedSet<MapPair<T, K>>.Enumerator GetEnumerator() => _sortedSet->GetEnumerator();

        internal readonly SortedSet<MapPair<T, K>>.Enumerator GetEnumerator(object owner) => new SortedSet<MapPair<T, K>>.Enumerator(_sortedSet, owner);

        readonly IEnumerator<MapPair<T, K>> IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The set underneath, for tests and benchmarks.</summary>
        internal readonly SortedSet<MapPair<T, K>>* SortedSet => _sortedSet;

        /// <summary>Releases the set and its structure; the map's own structure stays for its owner. A second call does nothing.</summary>
        public void Dispose()
        {
            SortedSet<MapPair<T, K>>* set = _sortedSet;
            if (set == null) return;
            _sortedSet = null;
            set->Dispose();
            NativeMemoryHelper.Free(set);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(SortedSet<MapPair<T, K>>));
        }
    }
}
