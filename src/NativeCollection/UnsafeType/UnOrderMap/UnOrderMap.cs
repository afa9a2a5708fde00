using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// An unordered map from plain keys to plain values whose structure, bucket heads and slots live in unmanaged
    /// memory, out of the garbage collector's sight; it is handed around by pointer. It behaves like
    /// <see cref="System.Collections.Generic.Dictionary{TKey,TValue}"/> on the table of the native
    /// <see cref="HashSet{T}"/>: prime sizes, chains through one slot array, removed slots reused last freed first,
    /// growth that keeps every slot where it was (so enumeration runs in slot order). Keys are hashed and compared
    /// exactly as the set's values are; the value rides along. <see cref="Add"/> raises "AddingDuplicateWithKey" on a
    /// present key; the indexer overwrites it in place. Only a new key counts as a change for an enumerator.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure and both arrays and charges them to
    /// the memory-pressure account. <see cref="Dispose"/> frees the arrays only; the structure belongs to whoever
    /// called <see cref="Create"/> (the map handle), which frees it with <see cref="NativeMemoryHelper.Free{T}"/> and
    /// removes <c>sizeof(UnOrderMap&lt;T, K&gt;)</c> from the account. The structure records its own address:
    /// enumeration and <see cref="ToString"/> work on the map at that address; every other member works on the copy
    /// it is called on, which shares the arrays until either grows or is disposed, after which the other dangles.
    /// Use it only through the pointer <see cref="Create"/> returned; never build one with <c>default</c>.
    /// A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked. A chain made into a loop by simultaneous writers raises
    /// "ConcurrentOperationsNotSupported" instead of hanging.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct UnOrderMap<T, K> : System.Collections.Generic.IEnumerable<MapPair<T, K>>
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        private UnOrderMap<T, K>* _self;
        private HashTable<Entry> _table;

        /// <summary>
        /// A new empty map with room for <see cref="HashHelpers.GetPrime"/>(<paramref name="capacity"/>) pairs
        /// (3 for 0), charged to the account.
        /// </summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="capacity"/> is negative; nothing allocated.</exception>
        /// <exception cref="OutOfMemoryException">The arrays would be 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static UnOrderMap<T, K>* Create(int capacity = 0)
        {
            int size = HashHelpers.GetPrime(capacity);
            var map = (UnOrderMap<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(UnOrderMap<T, K>));
            try
            {
                map->_self = map;
                map->_table.Initialize(size);
            }
            catch
            {
                NativeMemoryHelper.Free(map);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnOrderMap<T, K>));
                throw;
            }
            return map;
        }

        /// <summary>Number of pairs.</summary>
        public readonly int Count => _table.Count;

        // Test access to the table.
        internal readonly int* Buckets => _table.Buckets;

        internal readonly Entry* Entries => _table.Entries;

        internal readonly int Capacity => _table.EntryLength;

        internal readonly int Version => _table.Version;

        /// <summary>
        /// Get: the value stored under <paramref name="key"/>, or a zero value when the key is absent (the key is not
        /// added). Set: replaces the value of a present key in place, else stores the pair.
        /// </summary>
        /// <exception cref="OutOfMemoryException">Set: the grown table cannot be had; the map is unchanged.</exception>
        public K this[T key]
        {
            readonly get
            {
                int index = FindItemIndex(ref key);
                return index >= 0 ? _table.Entries[index].Value : default;
            }
            set => TryInsert(ref key, ref value, InsertionBehavior.OverwriteExisting);
        }

        /// <summary>Stores the pair; true, since a present key raises instead.</summary>
        /// <exception cref="ArgumentException">"AddingDuplicateWithKey": <paramref name="key"/> is present; its value stays.</exception>
        /// <exception cref="OutOfMemoryException">The grown table cannot be had; the map is unchanged.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Add(T key, K value) => TryInsert(ref key, ref value, InsertionBehavior.ThrowOnExisting);

        /// <summary>As <see cref="Add"/>, key and value passed by reference.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool AddRef(ref T key, ref K value) => TryInsert(ref key, ref value, InsertionBehavior.ThrowOnExisting);

        /// <summary>True when a stored key is one that <paramref name="key"/> equals.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool ContainsKey(T key) => FindItemIndex(ref key) >= 0;

        /// <summary>As <see cref="ContainsKey"/>, the key passed by reference.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool ContainsKeyRef(ref T key) => FindItemIndex(ref key) >= 0;

        /// <summary>Removes the pair whose key <paramref name="item"/> equals; true when one was removed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Remove(T item) => RemoveRef(ref item);

        /// <summary>Copies the value stored under <paramref name="key"/> into <paramref name="actualValue"/>; false and a zero value when the key is absent.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool TryGetValue(ref T key, ref K actualValue)
        {
            int index = FindItemIndex(ref key);
            if (index >= 0)
            {
                actualValue = _table.Entries[index].Value;
                return true;
            }
            actualValue = default;
            return false;
        }

        /// <summary>
        /// Grows the table to hold at least <paramref name="capacity"/> pairs and returns the capacity then held;
        /// a capacity already reached changes nothing.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"HashSetCapacityOutOfRange": <paramref name="capacity"/> is negative; the map is unchanged.</exception>
        /// <exception cref="OutOfMemoryException">The grown table cannot be had; the map is unchanged.</exception>
        public int EnsureCapacity(int capacity) => _table.EnsureCapacity(capacity);

        /// <summary>Removes every pair; the capacity is kept and enumerators in progress end quietly.</summary>
        public void Clear() => _table.Clear();

        /// <summary>Not offered: always fails, also on an empty map.</summary>
        /// <exception cref="NotImplementedException">Always.</exception>
        public readonly void CopyTo(T[] array, int arrayIndex) => ThrowHelper.NotImplemented();

        /// <summary>An enumerator over the map at the structure's recorded address, in slot order.</summary>
        public readonly Enumerator GetEnumerator() => new Enumerator(_self);

        System.Collections.Generic.IEnumerator<MapPair<T, K>> System.Collections.Generic.IEnumerable<MapPair<T, K>>.GetEnumerator() => new Enumerator(_self);

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => new Enumerator(_self);

        /// <summary>Each pair as "[key, value]" in invariant text followed by one blank, in enumeration order, then a line feed.</summary>
        public override readonly string ToString()
        {
            var text = new System.Text.StringBuilder();
            Enumerator walk = new Enumerator(_self);
            while (walk.MoveNext())
            {
                MapPair<T, K> pair = walk.Current;
                text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, UnOrderMapText.PairFormat, pair.Key, pair.Value);
            }
            text.Append('\n');
            return text.ToString();
        }

        /// <summary>Frees both arrays and removes their pressure; the structure itself stays with its owner.</summary>
        public void Dispose() => _table.Dispose();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal readonly int FindItemIndex(ref T key)
        {
            Entry* entries = _table.Entries;
            int hashCode = key.GetHashCode();
            int i = _table.GetBucketRef(hashCode) - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && key.Equals(entry.Key)) return i;
                i = entry.Next;
                steps++;
                if (steps > (uint)_table.EntryLength) ThrowHelper.ConcurrentOperationsNotSupported();
            }
            return -1;
        }

        internal bool TryInsert(ref T key, ref K value, InsertionBehavior behavior)
        {
            Entry* entries = _table.Entries;
            int hashCode = key.GetHashCode();
            ref int bucket = ref _table.GetBucketRef(hashCode);
            int i = bucket - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && entry.Key.Equals(key))
                {
                    if (behavior == InsertionBehavior.OverwriteExisting)
                    {
                        entry.Value = value;
                        return true;
                    }
                    if (behavior == InsertionBehavior.ThrowOnExisting) ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException();
                    return false;
                }
                i = entry.Next;
                steps++;
                if (steps > (uint)_table.EntryLength) ThrowHelper.ConcurrentOperationsNotSupported();
            }

            ref Entry slot = ref _table.Insert(hashCode, ref bucket, out _);
            slot.Key = key;
            slot.Value = value;
            return true;
        }

        /// <summary>As <see cref="Remove"/>, the key passed by reference. The freed slot keeps its bytes.</summary>
        public bool RemoveRef(ref T key)
        {
            Entry* entries = _table.Entries;
            int hashCode = key.GetHashCode();
            ref int bucket = ref _table.GetBucketRef(hashCode);
            int last = -1;
            int i = bucket - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && key.Equals(entry.Key))
                {
                    _table.FreeSlot(ref bucket, last, i);
                    return true;
                }
                last = i;
                i = entry.Next;
                steps++;
                if (steps > (uint)_table.EntryLength) ThrowHelper.ConcurrentOperationsNotSupported();
            }
            return false;
        }

        /// <summary>What an insertion does with a key that is already present.</summary>
        internal enum InsertionBehavior : byte
        {
            /// <summary>Leave the map unchanged and report false.</summary>
            None = 0,

            /// <summary>Replace the stored value.</summary>
            OverwriteExisting = 1,

            /// <summary>Raise "AddingDuplicateWithKey".</summary>
            ThrowOnExisting = 2,
        }

        /// <summary>One slot: a key and its value with the key's hash and the chain link, or a free slot's link in the free list.</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct Entry : IEquatable<Entry>, IHashEntry
        {
            /// <summary>The key's hash, kept so that growth never asks the key again.</summary>
            public int HashCode;

            /// <summary>Next slot of the chain (−1 ends it); −2 or less: free, and −3 − <c>Next</c> is the next free slot.</summary>
            public int Next;

            /// <summary>The key.</summary>
            public T Key;

            /// <summary>The value stored under the key.</summary>
            public K Value;

            /// <summary>Hash, link and key equal; the value takes no part.</summary>
            public readonly bool Equals(Entry other) => HashCode == other.HashCode && Next == other.Next && Key.Equals(other.Key);

            public override readonly bool Equals(object? obj) => obj is Entry other && Equals(other);

            public override readonly int GetHashCode() => HashCode;

            int IHashEntry.HashCode { readonly get => HashCode; set => HashCode = value; }

            int IHashEntry.Next { readonly get => Next; set => Next = value; }
        }
    }

    internal static class UnOrderMapText
    {
        // A pair has no text of its own, so the map writes key and value itself.
        public static readonly System.Text.CompositeFormat PairFormat = System.Text.CompositeFormat.Parse("[{0}, {1}] ");
    }
}
