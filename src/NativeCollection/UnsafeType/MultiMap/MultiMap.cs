using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// An ordered one-to-many map held wholly in unmanaged memory: a <see cref="SortedSet{T}"/> of
    /// <see cref="MultiMapPair{T,K}"/> records, one per key, each pointing at a native list of that key's values in
    /// insertion order (a value may occur several times). Emptied lists wait in a bounded stack pool with their
    /// buffers for the next new key, and list structures are blocks of a slab pool, so churning keys stays off the
    /// heap once the pools are warm. <see cref="Count"/> counts keys; a key whose last value <see cref="Remove(ref T, ref K)"/>
    /// takes is dropped.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure, its set and both pools;
    /// <see cref="Dispose"/> releases them all, and the structure's owner then frees it with
    /// <see cref="NativeMemoryHelper.Free{T}"/> and removes <c>sizeof(MultiMap&lt;T,K&gt;)</c> from the account.
    /// A bitwise copy shares everything: use it only through its pointer. Spans from the indexer and the lists of
    /// enumerated records are views of live storage, valid until the map next changes.
    /// </para>
    /// One thread at a time; nothing is locked. Adding under a present key, or removing a value that leaves its key
    /// non-empty, lets a running enumeration go on; a new key, a dropped key or <see cref="Clear"/> fails its next step.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct MultiMap<T, K> : IEnumerable<MultiMapPair<T, K>>, IDisposable
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        // Wholly free list slabs kept for reuse.
        private const int MaxSpareListSlabs = 3;

        private SortedSet<MultiMapPair<T, K>>* _sortedSet;
        private FixedSizeMemoryPool* _listMemoryPool;
        private NativeStackPool<List<K>>* _listStackPool;

        /// <summary>
        /// A new empty map: node and list slabs of <paramref name="poolBlockSize"/> blocks, and at most
        /// <paramref name="listPoolSize"/> emptied lists kept for reuse (0 or less keeps none). On failure nothing is kept.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="poolBlockSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public static MultiMap<T, K>* Create(int poolBlockSize, int listPoolSize)
        {
            var map = (MultiMap<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(MultiMap<T, K>));
            map->_sortedSet = null;
            map->_listMemoryPool = null;
            map->_listStackPool = null;
            try
            {
                map->_sortedSet = SortedSet<MultiMapPair<T, K>>.Create(poolBlockSize);
                map->_listMemoryPool = FixedSizeMemoryPool.Create(poolBlockSize, sizeof(List<K>), MaxSpareListSlabs);
                map->_listStackPool = NativeStackPool<List<K>>.Create(listPoolSize);
            }
            catch
            {
                // Nothing is pooled or stored yet, so the usual teardown frees exactly what was made.
                map->Dispose();
                NativeMemoryHelper.Free(map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(MultiMap<T, K>));
                throw;
            }
            return map;
        }

        /// <summary>The key's values in insertion order, as a view of its list (no copy); empty when the key is absent.</summary>
        public readonly Span<K> this[T key]
        {
            get
            {
                var probe = new MultiMapPair<T, K>(key);
                SortedSet<MultiMapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
                return node != null ? node->Item._value->WrittenSpan() : default;
            }
        }

        /// <summary>Number of keys (not of values).</summary>
        public readonly int Count => _sortedSet->Count;

        /// <summary>Appends <paramref name="value"/> under <paramref name="key"/>, creating the key when absent; no duplicate test.</summary>
        /// <exception cref="OutOfMemoryException">A list, node or grown buffer could not be had; the map is as it was.</exception>
        public void Add(ref T key, ref K value)
        {
            var probe = new MultiMapPair<T, K>(key);
            SortedSet<MultiMapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
            List<K>* list;
            if (node != null)
            {
                list = node->Item._value;
            }
            else
            {
                MultiMapPair<T, K> record = MultiMapPair<T, K>.Create(ref key, _listMemoryPool, _listStackPool);
                try
                {
                    _sortedSet->AddRef(ref record);
                }
                catch
                {
                    record.Dispose(_listMemoryPool, _listStackPool);
                    throw;
                }
                // A new list has room for at least four values, so this append cannot fail and leave an empty key.
                list = record._value;
            }
            list->AddRef(value);
        }

        /// <summary>Removes the first occurrence of <paramref name="value"/> under <paramref name="key"/>, dropping the key when that empties it.</summary>
        public bool Remove(ref T key, ref K value)
        {
            var probe = new MultiMapPair<T, K>(key);
            SortedSet<MultiMapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
            if (node == null) return false;
            List<K>* list = node->Item._value;
            if (!list->RemoveRef(ref value)) return false;
            if (list->Count == 0) DropKey(node);
            return true;
        }

        /// <summary>Drops <paramref name="key"/> with all its values; true when it was present.</summary>
        public bool Remove(ref T key)
        {
            var probe = new MultiMapPair<T, K>(key);
            SortedSet<MultiMapPair<T, K>>.Node* node = _sortedSet->FindNode(ref probe);
            if (node == null) return false;
            return DropKey(node);
        }

        /// <summary>Drops every key; pooled lists and spare list slabs are released too.</summary>
        /// <exception cref="OutOfMemoryException">No traversal stack could be had; nothing changed.</exception>
        public void Clear()
        {
            FixedSizeMemoryPool* pool = _listMemoryPool;
            NativeStackPool<List<K>>* stackPool = _listStackPool;
            SortedSet<MultiMapPair<T, K>>.Enumerator walk = _sortedSet->GetEnumerator();
            try
            {
                // Room for the whole walk before anything is released: a walk cut short by a failed push would
                // leave records whose lists are gone.
                walk.StackPointer->EnsureCapacity(2 * SortedSet<MultiMapPair<T, K>>.Log2(_sortedSet->Count + 1));
                while (walk.MoveNext()) walk.CurrentPointer->Item.Dispose(pool, stackPool);
                // The stack pool would free its lists to the heap, but their structures are slab blocks.
                List<K>* list;
                while ((list = stackPool->Alloc()) != null)
                {
                    list->Dispose();
                    pool->Free(list);
                }
                // The same walk, restarted, frees the nodes: clearing through a new enumerator could need a stack
                // from the heap after the lists were already gone.
                walk.Reset();
                _sortedSet->FreeAllNodes(ref walk);
                pool->ReleaseUnUsedSlabs();
            }
            finally
            {
                walk.Dispose();
            }
        }

        /// <summary>Copies of the records in ascending key order; each one's list is the live list. Dispose it once.</summary>
        public readonly SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator() => _sortedSet->GetEnumerator();

        internal readonly SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator(object owner) =>
            new SortedSet<MultiMapPair<T, K>>.Enumerator(_sortedSet, owner);

        readonly IEnumerator<MultiMapPair<T, K>> IEnumerable<MultiMapPair<T, K>>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The set of records, for tests and benchmarks.</summary>
        internal readonly SortedSet<MultiMapPair<T, K>>* SortedSet => _sortedSet;

        /// <summary>The slab pool of list structures.</summary>
        internal readonly FixedSizeMemoryPool* ListMemoryPool => _listMemoryPool;

        /// <summary>The pool of emptied lists.</summary>
        internal readonly NativeStackPool<List<K>>* ListStackPool => _listStackPool;

        /// <summary>
        /// Releases every list, the set and both pools; the structure stays for its owner. The stack pool is drained
        /// into the slab pool before either pool goes. A second call does nothing.
        /// </summary>
        public void Dispose()
        {
            if (_sortedSet != null)
            {
                if (_listMemoryPool != null && _listStackPool != null) Clear();
                SortedSet<MultiMapPair<T, K>>* set = _sortedSet;
                _sortedSet = null;
                set->Dispose();
                NativeMemoryHelper.Free(set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(SortedSet<MultiMapPair<T, K>>));
            }
            if (_listStackPool != null)
            {
                NativeStackPool<List<K>>* stackPool = _listStackPool;
                _listStackPool = null;
                stackPool->Dispose();
                NativeMemoryHelper.Free(stackPool);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<List<K>>));
            }
            if (_listMemoryPool != null)
            {
                FixedSizeMemoryPool* listPool = _listMemoryPool;
                _listMemoryPool = null;
                listPool->Dispose();
            }
        }

        // Removes the key's record from the set, then gives its list up; the record is copied first because its
        // node goes back to the slab pool.
        private bool DropKey(SortedSet<MultiMapPair<T, K>>.Node* node)
        {
            MultiMapPair<T, K> record = node->Item;
            bool removed = _sortedSet->RemoveRef(ref record);
            record.Dispose(_listMemoryPool, _listStackPool);
            return removed;
        }
    }
}
