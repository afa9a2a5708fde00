using System;
using System.Runtime.CompilerServices;
using NativeCollection.UnsafeType;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.Map{T,K}"/>: an ordered map of plain keys and values
    /// whose pairs live outside the garbage-collected heap. <see cref="Add"/> of a present key keeps the old value
    /// and raises nothing; the indexer's get of an absent key yields the default value without inserting.
    /// <see cref="Dispose"/> releases the map once; <see cref="ReInit"/> then builds a new one with the constructor's
    /// block size. A handle dropped undisposed releases its map from its finalizer. After <see cref="Dispose"/> every
    /// other member raises <see cref="ObjectDisposedException"/>. Enumerators are disposed once each, before the handle.
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class Map<T, K> : NativeHandle<UnsafeType.Map<T, K>>, System.Collections.Generic.IEnumerable<MapPair<T, K>>, INativeCollectionClass
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private const int _defaultPoolBlockSize = 64;
        private int _poolBlockSize;

        /// <summary>A handle over a new empty map whose node slabs hold <paramref name="poolBlockSize"/> nodes each.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="poolBlockSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public Map(int poolBlockSize = _defaultPoolBlockSize)
            : base(UnsafeType.Map<T, K>.Create(poolBlockSize))
        {
            _poolBlockSize = poolBlockSize;
        }

        ~Map()
        {
            Dispose();
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>Get: the key's value, or the default value when absent. Set: overwrites in place, or inserts.</summary>
        public K this[T key]
        {
            get
            {
                K value = (*Live())[key];
                GC.KeepAlive(this);
                return value;
            }
            set
            {
                (*Live())[key] = value;
                GC.KeepAlive(this);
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

        /// <summary>Inserts the pair; a present key keeps its old value.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T key, K value)
        {
            Live()->Add(key, value);
            GC.KeepAlive(this);
        }

        /// <summary>Removes the key; true when it was stored.</summary>
        public bool Remove(T key)
        {
            bool removed = Live()->Remove(key);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>Removes every pair.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>Copies of the pairs in ascending key order; the enumerator keeps the handle alive while it walks.</summary>
        public UnsafeType.SortedSet<MapPair<T, K>>.Enumerator GetEnumerator() => Live()->GetEnumerator(this);

        System.Collections.Generic.IEnumerator<MapPair<T, K>> System.Collections.Generic.IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The unmanaged map, for tests and benchmarks.</summary>
        internal UnsafeType.Map<T, K>* Native => _container;

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.Map<T, K>* CreateContainer() => UnsafeType.Map<T, K>.Create(_poolBlockSize);

        /// <summary>Releases the map and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
