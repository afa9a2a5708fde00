using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.List{T}"/>: an ordinary object for code that wants
    /// one, whose items still live outside the garbage-collected heap (a million items cost the collector nothing to
    /// scan). It offers the collection members, <see cref="Capacity"/>, <see cref="IndexOf"/>, <see cref="RemoveAt"/>
    /// and the <c>ref</c> indexer; for ranges, fills and span views use the unmanaged list itself.
    /// <para>
    /// <see cref="Dispose"/> releases the list once; <see cref="ReInit"/> then builds a new one of the constructor's
    /// capacity. A handle dropped undisposed releases its list from its finalizer. After <see cref="Dispose"/> every
    /// other member raises <see cref="ObjectDisposedException"/>. An enumerator keeps the handle alive while it
    /// walks; a reference returned by the indexer does not, so keep the handle reachable while such a reference is in use.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class List<T> : NativeHandle<UnsafeType.List<T>>, System.Collections.Generic.ICollection<T>, INativeCollectionClass where T : unmanaged, IEquatable<T>
    {
        private const int _defaultCapacity = 10;
        private int _capacity;

        /// <summary>A handle over a new empty list of max(<paramref name="capacity"/>, 4) slots.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is negative.</exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted.</exception>
        public List(int capacity = _defaultCapacity)
            : base(UnsafeType.List<T>.Create(capacity))
        {
            _capacity = capacity;
        }

        ~List()
        {
            Dispose();
        }

        /// <inheritdoc/>
        public bool IsDisposed => Disposed;

        /// <summary>Number of items.</summary>
        public int Count
        {
            get
            {
                int count = Live()->Count;
                GC.KeepAlive(this);
                return count;
            }
        }

        /// <summary>False: the list can always be changed.</summary>
        public bool IsReadOnly
        {
            get
            {
                bool readOnly = Live()->IsReadOnly;
                GC.KeepAlive(this);
                return readOnly;
            }
        }

        /// <summary>Number of slots in the buffer; see <see cref="UnsafeType.List{T}.Capacity"/>.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"SmallCapacity" on set.</exception>
        public int Capacity
        {
            get
            {
                int capacity = Live()->Capacity;
                GC.KeepAlive(this);
                return capacity;
            }
            set
            {
                Live()->Capacity = value;
                GC.KeepAlive(this);
            }
        }

        /// <summary>
        /// A reference to item <paramref name="index"/> in the list's buffer. It does not keep this handle alive and
        /// is valid only until the buffer changes.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"IndexMustBeLess".</exception>
        public ref T this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                ref T item = ref (*Live())[index];
                GC.KeepAlive(this);
                return ref item;
            }
        }

        /// <summary>Appends a copy of <paramref name="item"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T item)
        {
            Live()->Add(item);
            GC.KeepAlive(this);
        }

        /// <summary>Removes all items; the buffer is kept.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>True when an item that <paramref name="item"/> equals is in the list.</summary>
        public bool Contains(T item)
        {
            bool found = Live()->Contains(item);
            GC.KeepAlive(this);
            return found;
        }

        /// <summary>Not offered: always fails.</summary>
        /// <exception cref="NotImplementedException">Always (on a live handle).</exception>
        public void CopyTo(T[] array, int arrayIndex)
        {
            Live()->CopyTo(array, arrayIndex);
            GC.KeepAlive(this);
        }

        /// <summary>Removes the first item that <paramref name="item"/> equals; true when one was removed.</summary>
        public bool Remove(T item)
        {
            bool removed = Live()->Remove(item);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>The first index whose item <paramref name="item"/> equals, or −1.</summary>
        public int IndexOf(ref T item)
        {
            int index = Live()->IndexOf(ref item);
            GC.KeepAlive(this);
            return index;
        }

        /// <summary>Removes the item at <paramref name="index"/>.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"IndexMustBeLess".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void RemoveAt(int index)
        {
            Live()->RemoveAt(index);
            GC.KeepAlive(this);
        }

        /// <summary>An enumerator over this handle's list that also keeps the handle alive while it walks.</summary>
        public UnsafeType.List<T>.Enumerator GetEnumerator() => new UnsafeType.List<T>.Enumerator(Live(), this);

        System.Collections.Generic.IEnumerator<T> System.Collections.Generic.IEnumerable<T>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.List<T>* CreateContainer() => UnsafeType.List<T>.Create(_capacity);

        /// <summary>Releases the list and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
