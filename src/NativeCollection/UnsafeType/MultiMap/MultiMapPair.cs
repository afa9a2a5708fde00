using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// The record a <see cref="MultiMap{T,K}"/> keeps for one key: the key and a pointer to the native list of its
    /// values. Equality, order and hash are those of <see cref="Key"/> alone, so a probe record without a list finds
    /// the stored one. <see cref="Value"/> reaches the live list: writing through it changes the stored values, and
    /// it is valid only until the map next changes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct MultiMapPair<T, K> : IEquatable<MultiMapPair<T, K>>, IComparable<MultiMapPair<T, K>>
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private const int _defaultListCapacity = 4;

        internal List<K>* _value;

        /// <summary>A record for <paramref name="key"/> holding no list (a probe).</summary>
        public MultiMapPair(T key)
        {
            _value = null;
            Key = key;
        }

        /// <summary>The key.</summary>
        public T Key { readonly get; private set; }

        /// <summary>The key's live list of values, in insertion order.</summary>
        public readonly ref List<K> Value
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ref *_value;
        }

        /// <summary>
        /// A record for <paramref name="key"/> with an empty list: a pooled one (its buffer and capacity kept) when
        /// <paramref name="stackPool"/> has one, else a new one whose structure is a block of <paramref name="pool"/>.
        /// </summary>
        /// <exception cref="OutOfMemoryException">No list could be had; nothing is kept.</exception>
        public static MultiMapPair<T, K> Create(ref T key, FixedSizeMemoryPool* pool, NativeStackPool<List<K>>* stackPool)
        {
            var pair = new MultiMapPair<T, K>(key);
            List<K>* list = stackPool->Alloc();
            if (list == null) list = List<K>.AllocFromMemoryPool(pool, _defaultListCapacity);
            pair._value = list;
            return pair;
        }

        /// <summary>
        /// Gives the record's list up: to <paramref name="stackPool"/> (emptied, buffer kept) while it has room, else
        /// its buffer is freed and its structure goes back to <paramref name="pool"/>. A list structure is a slab
        /// block, so it is never handed to a full stack pool, which would free it to the heap.
        /// </summary>
        public void Dispose(FixedSizeMemoryPool* pool, NativeStackPool<List<K>>* stackPool)
        {
            List<K>* list = _value;
            if (list == null) return;
            _value = null;
            if (stackPool->IsPoolMax())
            {
                list->Dispose();
                pool->Free(list);
                return;
            }
            stackPool->Return(list);
        }

        /// <summary>The key's hash.</summary>
        public override readonly int GetHashCode() => Key.GetHashCode();

        /// <summary>True when the keys are equal.</summary>
        public readonly bool Equals(MultiMapPair<T, K> other) => Key.Equals(other.Key);

        /// <summary>This key's order against the other key.</summary>
        public readonly int CompareTo(MultiMapPair<T, K> other) => Key.CompareTo(other.Key);

        /// <summary>True for a record with an equal key.</summary>
        public override readonly bool Equals(object? obj) => obj is MultiMapPair<T, K> other && Equals(other);
    }
}
