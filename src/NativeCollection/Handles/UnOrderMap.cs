using System;
using System.Runtime.CompilerServices;
using NativeCollection.UnsafeType;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.UnOrderMap{T, K}"/>: an ordinary object whose pairs
    /// live outside the garbage-collected heap (a million pairs cost the collector nothing to scan). For the
    /// <c>ref</c> forms, <c>EnsureCapacity</c> and the text form use the unmanaged map itself.
    /// <para>
    /// <see cref="Dispose"/> releases the map once; <see cref="ReInit"/> then builds a new one of the constructor's
    /// capacity. A handle dropped undisposed releases its map from its finalizer. After <see cref="Dispose"/> every
    /// other member raises <see cref="ObjectDisposedException"/>. An enumerator keeps the handle alive while it walks.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class UnOrderMap<T, K> : System.Collections.Generic.IEnumerable<MapPair<T, K>>, INativeCollectionClass
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private int _capacity;
        private UnsafeType.UnOrderMap<T, K>* _unOrderMap;

        /// <summary>A handle over a new empty map of <see cref="HashHelpers.GetPrime"/>(<paramref name="initCapacity"/>) slots (3 for 0).</summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="initCapacity"/> is negative.</exception>
        /// <exception cref="OutOfMemoryException">The arrays would be 2^31 bytes or more, or the heap is exhausted.</exception>
        public UnOrderMap(int initCapacity = 0)
        {
            _capacity = initCapacity;
            _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(initCapacity);
            IsDisposed = false;
        }

        ~UnOrderMap()
        {
            Dispose();
        }

        /// <inheritdoc/>
        public bool IsDisposed { get; private set; }

        /// <summary>The unmanaged map, for the members the handle does not offer; null once disposed.</summary>
        internal UnsafeType.UnOrderMap<T, K>* Native => _unOrderMap;

        /// <summary>Get: the value under <paramref name="key"/>, or a zero value (the key is not added). Set: overwrites or stores the pair.</summary>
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

        /// <summary>Number of pairs.</summary>
        public int Count
        {
            get
            {
                int count = Live()->Count;
                GC.KeepAlive(this);
                return count;
            }
        }

        /// <summary>Stores the pair.</summary>
        /// <exception cref="ArgumentException">"AddingDuplicateWithKey": <paramref name="key"/> is present; its value stays.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(ref T key, K value)
        {
            Live()->AddRef(ref key, ref value);
            GC.KeepAlive(this);
        }

        /// <summary>Removes the pair under <paramref name="key"/>; true when one was removed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Remove(ref T key)
        {
            bool removed = Live()->RemoveRef(ref key);
            GC.KeepAlive(this);
            return removed;
        }

        /// <summary>Removes every pair; the capacity is kept.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>True when a stored key is one that <paramref name="key"/> equals.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool ContainsKey(ref T key)
        {
            bool found = Live()->ContainsKeyRef(ref key);
            GC.KeepAlive(this);
            return found;
        }

        /// <summary>Copies the value under <paramref name="key"/> into <paramref name="value"/>; false and a zero value when absent.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryGetValue(ref T key, ref K value)
        {
            bool found = Live()->TryGetValue(ref key, ref value);
            GC.KeepAlive(this);
            return found;
        }

        /// <summary>An enumerator over this handle's map that also keeps the handle alive while it walks.</summary>
        public UnsafeType.UnOrderMap<T, K>.Enumerator GetEnumerator() => new UnsafeType.UnOrderMap<T, K>.Enumerator(Live(), this);

        System.Collections.Generic.IEnumerator<MapPair<T, K>> System.Collections.Generic.IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <inheritdoc/>
        public void ReInit()
        {
            if (!IsDisposed) return;
            _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(_capacity);
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }

        /// <summary>Releases the map and its structure; a second call does nothing.</summary>
        public void Dispose()
        {
            if (IsDisposed || _unOrderMap == null) return;
            // The map's Dispose is a plain member, not the disposal interface, so the shared release does not apply.
            UnsafeType.UnOrderMap<T, K>* released = _unOrderMap;
            _unOrderMap = null;
            released->Dispose();
            NativeMemoryHelper.Free(released);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnsafeType.UnOrderMap<T, K>));
            IsDisposed = true;
            GC.SuppressFinalize(this);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private UnsafeType.UnOrderMap<T, K>* Live()
        {
            UnsafeType.UnOrderMap<T, K>* map = _unOrderMap;
            if (map == null) ThrowHelper.HandleDisposed(this);
            return map;
        }
    }
}
