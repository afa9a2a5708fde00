using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.SortedSet{T}"/>: an ordered set of plain values whose
    /// nodes live outside the garbage-collected heap. <see cref="Dispose"/> releases the set once; <see cref="ReInit"/>
    /// then builds a new one with the constructor's node block size. After <see cref="Dispose"/> every other member
    /// raises <see cref="ObjectDisposedException"/>.
    /// <para>
    /// This handle has no finalizer: one dropped undisposed keeps its unmanaged memory, so always dispose it.
    /// Enumerators borrow the set's traversal stacks and are disposed once each, before the handle.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class SortedSet<T> : NativeHandle<UnsafeType.SortedSet<T>>, System.Collections.Generic.ICollection<T>, INativeCollectionClass
        where T : unmanaged, IEquatable<T>, IComparable<T>
    {
        private const int _defaultNodePoolBlockSize = 64;
        private int _poolBlockSize;

        /// <summary>A handle over a new empty set whose node slabs hold <paramref name="nodePoolSize"/> nodes each.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"blockSize": <paramref name="nodePoolSize"/> below 1.</exception>
        /// <exception cref="OutOfMemoryException">The heap is exhausted.</exception>
        public SortedSet(int nodePoolSize = _defaultNodePoolBlockSize)
            : base(UnsafeType.SortedSet<T>.Create(nodePoolSize))
        {
            _poolBlockSize = nodePoolSize;
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>Number of items.</summary>
        public int Count => Live()->Count;

        /// <summary>False: the set can always be changed.</summary>
        public bool IsReadOnly => Live()->IsReadOnly;

        /// <summary>The smallest item, or none when empty.</summary>
        public T? Min => Live()->Min;

        /// <summary>The largest item, or none when empty.</summary>
        public T? Max => Live()->Max;

        /// <summary>Adds a copy of <paramref name="item"/>; false when an equal item was present.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Add(T item) => Live()->AddRef(ref item);

        void System.Collections.Generic.ICollection<T>.Add(T item) => Live()->AddRef(ref item);

        /// <summary>Gives every node back to the slab pool.</summary>
        public void Clear() => Live()->Clear();

        /// <summary>True when an item comparing equal is stored.</summary>
        public bool Contains(T item) => Live()->ContainsRef(ref item);

        /// <summary>Copies every item in ascending order into <paramref name="array"/> from <paramref name="arrayIndex"/>.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"index": <paramref name="arrayIndex"/> negative.</exception>
        /// <exception cref="ArgumentException">"Arg_ArrayPlusOffTooSmall": not enough room.</exception>
        /// <exception cref="NullReferenceException"><paramref name="array"/> is null.</exception>
        public void CopyTo(T[] array, int arrayIndex) => Live()->CopyTo(array, arrayIndex);

        /// <summary>Removes the item comparing equal to <paramref name="item"/>; true when one was removed.</summary>
        public bool Remove(T item) => Live()->RemoveRef(ref item);

        /// <summary>An ascending enumerator over the set; dispose it once, before the handle.</summary>
        public UnsafeType.SortedSet<T>.Enumerator GetEnumerator() => new UnsafeType.SortedSet<T>.Enumerator(Live(), this);

        System.Collections.Generic.IEnumerator<T> System.Collections.Generic.IEnumerable<T>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The unmanaged set, for tests and benchmarks.</summary>
        internal UnsafeType.SortedSet<T>* Native => _container;

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.SortedSet<T>* CreateContainer() => UnsafeType.SortedSet<T>.Create(_poolBlockSize);

        /// <summary>Releases the set and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
