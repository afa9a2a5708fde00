using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.HashSet{T}"/>: an ordinary object whose values live
    /// outside the garbage-collected heap (a million values cost the collector nothing to scan). It offers the
    /// collection members; for the <c>ref</c> forms, <c>TryGetValue</c>, <c>EnsureCapacity</c> and the text form use
    /// the unmanaged set itself.
    /// <para>
    /// <see cref="Dispose"/> releases the set once; <see cref="ReInit"/> then builds a new one of capacity 10,
    /// whatever the constructor was given. A handle dropped undisposed releases its set from its finalizer. After
    /// <see cref="Dispose"/> every other member raises <see cref="ObjectDisposedException"/>. An enumerator keeps the
    /// handle alive while it walks.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class HashSet<T> : NativeHandle<UnsafeType.HashSet<T>>, System.Collections.Generic.ICollection<T>, INativeCollectionClass where T : unmanaged, IEquatable<T>
    {
        private const int _defaultCapacity = 10;

        /// <summary>A handle over a new empty set of <see cref="UnsafeType.HashHelpers.GetPrime"/>(<paramref name="capacity"/>) slots (11 for 10).</summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="capacity"/> is negative.</exception>
        /// <exception cref="OutOfMemoryException">The arrays would be 2^31 bytes or more, or the heap is exhausted.</exception>
        public HashSet(int capacity = _defaultCapacity)
            : base(UnsafeType.HashSet<T>.Create(capacity))
        {
        }

        ~HashSet()
        {
            Dispose();
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>The unmanaged set, for the members the handle does not offer; null once disposed.</summary>
        internal UnsafeType.HashSet<T>* Native => _container;

        /// <summary>Number of values.</summary>
        public int Count
        {
            get
            {
                int count = Live()->Count;
                GC.KeepAlive(this);
                return count;
            }
        }

        /// <summary>False: the set can always be changed.</summary>
        public bool IsReadOnly
        {
            get
            {
                bool readOnly = Live()->IsReadOnly;
                GC.KeepAlive(this);
                return readOnly;
            }
        }

        /// <summary>Stores a copy of <paramref name="item"/> unless an equal value is present.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T item)
        {
            Live()->AddRef(ref item);
            GC.KeepAlive(this);
        }

        /// <summary>Removes every value; the capacity is kept.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>True when a stored value is one that <paramref name="item"/> equals.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Contains(T item)
        {
            bool found = Live()->ContainsRef(ref item);
            GC.KeepAlive(this);
            return found;
        }

        /// <summary>Not offered: always fails.</summary>
        /// <exception cref="NotImplementedException">Always.</exception>
        public void CopyTo(T[] array, int arrayIndex)
        {
            Live()->CopyTo(array, arrayIndex);
            GC.KeepAlive(this);
        }

        /// <summary>Removes the stored value that <paramref name="item"/> equals; true when one was removed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Remove(T item)
        {
            bool removed = Live()->RemoveRef(ref item);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>An enumerator over this handle's set that also keeps the handle alive while it walks.</summary>
        public UnsafeType.HashSet<T>.Enumerator GetEnumerator() => new UnsafeType.HashSet<T>.Enumerator(Live(), this);

        System.Collections.Generic.IEnumerator<T> System.Collections.Generic.IEnumerable<T>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>On a disposed handle, builds a new empty set of capacity 10; otherwise nothing.</summary>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.HashSet<T>* CreateContainer() => UnsafeType.HashSet<T>.Create(_defaultCapacity);

        /// <summary>Releases the set and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
