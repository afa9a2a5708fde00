using System;
using System.Runtime.CompilerServices;
using NativeCollection.UnsafeType;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.MultiMap{T,K}"/>: an ordered map from a key to the
    /// values added under it, in insertion order, all outside the garbage-collected heap. <see cref="Count"/> counts
    /// keys. <see cref="Dispose"/> releases the map once; <see cref="ReInit"/> then builds a new one with the
    /// constructor's sizes. A handle dropped undisposed releases its map from its finalizer. After
    /// <see cref="Dispose"/> every other member raises <see cref="ObjectDisposedException"/>.
    /// <para>
    /// Spans from the indexer and the lists of enumerated records view live storage: they do not keep the handle
    /// alive and are valid only until the map next changes. Enumerators are disposed once each, before the handle.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class MultiMap<T, K> : NativeHandle<UnsafeType.MultiMap<T, K>>, System.Collections.Generic.IEnumerable<MultiMapPair<T, K>>, INativeCollectionClass
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private int _poolBlockSize;
        private int _listPoolSize;
        private const int _defaultPoolBlockSize = 64;
        private const int _defaultListPoolSize = 200;

        /// <summary>
        /// A handle over a new empty map keeping at most <paramref name="listPoolSize"/> emptied lists for reuse, its
        /// node and list slabs holding <paramref name="nodePoolBlockSize"/> blocks each.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="nodePoolBlockSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public MultiMap(int listPoolSize = _defaultListPoolSize, int nodePoolBlockSize = _defaultPoolBlockSize)
            : base(UnsafeType.MultiMap<T, K>.Create(nodePoolBlockSize, listPoolSize))
        {
            _poolBlockSize = nodePoolBlockSize;
            _listPoolSize = listPoolSize;
        }

        ~MultiMap()
        {
            Dispose();
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>The key's values in insertion order (a live view); empty when the key is absent.</summary>
        public Span<K> this[T key]
        {
            get
            {
                Span<K> values = (*Live())[key];
                GC.KeepAlive(this);
                return values;
            }
        }

        /// <summary>Number of keys.</summary>
        public int Count
        {
            get
            {
                int count = Live()->Count;
                GC.KeepAlive(this);
                return count;
            }
        }

        /// <summary>Appends <paramref name="value"/> under <paramref name="key"/>, creating the key when absent.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T key, K value)
        {
            Live()->Add(ref key, ref value);
            GC.KeepAlive(this);
        }

        /// <summary>Removes one occurrence of <paramref name="value"/> under <paramref name="key"/>; the key goes with its last value.</summary>
        public bool Remove(T key, K value)
        {
            bool removed = Live()->Remove(ref key, ref value);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>Drops <paramref name="key"/> with all its values; true when it was present.</summary>
        public bool Remove(T key)
        {
            bool removed = Live()->Remove(ref key);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>Drops every key and releases the list memory.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>Copies of the key records in ascending key order; the enumerator keeps the handle alive while it walks.</summary>
        public UnsafeType.SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator() => Live()->GetEnumerator(this);

        System.Collections.Generic.IEnumerator<MultiMapPair<T, K>> System.Collections.Generic.IEnumerable<MultiMapPair<T, K>>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The unmanaged map, for tests and benchmarks.</summary>
        internal UnsafeType.MultiMap<T, K>* Native => _container;

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.MultiMap<T, K>* CreateContainer() => UnsafeType.MultiMap<T, K>.Create(_poolBlockSize, _listPoolSize);

        /// <summary>Releases the map and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
