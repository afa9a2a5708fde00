using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// An unordered set of plain values whose structure, bucket heads and slots live in unmanaged memory, out of
    /// the garbage collector's sight; it is handed around by pointer. It behaves like
    /// <see cref="System.Collections.Generic.HashSet{T}"/> with prime table sizes: values are chained through one slot
    /// array from 1-based bucket heads, removed slots go on a free list and are reused (last freed first) before the
    /// table grows, and growth keeps every slot where it was, so enumeration runs in slot order. Hash codes are used
    /// exactly as the values give them and are computed once per operation; growth reuses the stored ones.
    /// Lookup and removal ask the searched value whether it equals the stored one; insertion asks the stored value.
    /// Only insertions count as changes for an enumerator; removals, <see cref="Clear"/> and growth do not.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure and both arrays and charges them to
    /// the memory-pressure account. <see cref="Dispose"/> frees the arrays only; the structure belongs to whoever
    /// called <see cref="Create"/> (the set handle), which frees it with <see cref="NativeMemoryHelper.Free{T}"/> and
    /// removes <c>sizeof(HashSet&lt;T&gt;)</c> from the account. The structure records its own address: enumeration,
    /// <see cref="ToString"/> and the collection-interface members work on the set at that address, so a boxed copy
    /// reaches the original; every other member works on the copy it is called on, which shares the arrays until
    /// either grows or is disposed, after which the other dangles. Use it only through the pointer <see cref="Create"/>
    /// returned; never build one with <c>default</c>. A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked. A chain made into a loop by simultaneous writers raises
    /// "ConcurrentOperationsNotSupported" instead of hanging.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct HashSet<T> : System.Collections.Generic.ICollection<T>, IDisposable where T : unmanaged, IEquatable<T>
    {
        private HashSet<T>* _self;
        private HashTable<Entry> _table;

        /// <summary>
        /// A new empty set with room for <see cref="HashHelpers.GetPrime"/>(<paramref name="capacity"/>) values
        /// (3 for 0), charged to the account.
        /// </summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="capacity"/> is negative; nothing allocated.</exception>
        /// <exception cref="OutOfMemoryException">The arrays would be 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static HashSet<T>* Create(int capacity = 0)
        {
            int size = HashHelpers.GetPrime(capacity);
            var set = (HashSet<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(HashSet<T>));
            try
            {
                set->_self = set;
                set->_table.Initialize(size);
            }
            catch
            {
                NativeMemoryHelper.Free(set);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(HashSet<T>));
                throw;
            }
            return set;
        }

        /// <summary>Number of values.</summary>
        public readonly int Count => _table.Count;

        /// <summary>False: the set can always be changed.</summary>
        public readonly bool IsReadOnly => false;

        // Test access to the table.
        internal readonly int* Buckets => _table.Buckets;

        internal readonly Entry* Entries => _table.Entries;

        internal readonly int Capacity => _table.EntryLength;

        internal readonly int Version => _table.Version;

        /// <summary>Stores a copy of <paramref name="item"/> unless an equal value is present; true when it was stored.</summary>
        /// <exception cref="OutOfMemoryException">The grown table cannot be had; the set is unchanged.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Add(T item) => AddIfNotPresent(ref item, out _);

        /// <summary>As <see cref="Add"/>, the value passed by reference.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool AddRef(ref T item) => AddIfNotPresent(ref item, out _);

        /// <summary>True when a stored value is one that <paramref name="item"/> equals.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Contains(T item) => FindItemIndex(ref item) >= 0;

        /// <summary>As <see cref="Contains"/>, the value passed by reference.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool ContainsRef(ref T item) => FindItemIndex(ref item) >= 0;

        /// <summary>Removes the stored value that <paramref name="item"/> equals; true when one was removed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Remove(T item) => RemoveRef(ref item);

        /// <summary>
        /// Copies the stored value that <paramref name="equalValue"/> equals into <paramref name="actualValue"/> (it may
        /// differ in what equality ignores); false and a zero value when there is none.
        /// </summary>
        public readonly bool TryGetValue(ref T equalValue, ref T actualValue)
        {
            int index = FindItemIndex(ref equalValue);
            if (index >= 0)
            {
                actualValue = _table.Entries[index].Value;
                return true;
            }
            actualValue = default;
            return false;
        }

        /// <summary>The address of the stored value that <paramref name="key"/> equals, or null; valid until the set grows or is disposed.</summary>
        internal readonly T* GetValuePointer(ref T key)
        {
            int index = FindItemIndex(ref key);
            return index >= 0 ? &_table.Entries[index].Value : null;
        }

        /// <summary>
        /// Grows the table to hold at least <paramref name="capacity"/> values and returns the capacity then held;
        /// a capacity already reached changes nothing.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"HashSetCapacityOutOfRange": <paramref name="capacity"/> is negative; the set is unchanged.</exception>
        /// <exception cref="OutOfMemoryException">The grown table cannot be had; the set is unchanged.</exception>
        public int EnsureCapacity(int capacity) => _table.EnsureCapacity(capacity);

        /// <summary>Removes every value; the capacity is kept and enumerators in progress end quietly.</summary>
        public void Clear() => _table.Clear();

        /// <summary>Not offered: always fails, also on an empty set.</summary>
        /// <exception cref="NotImplementedException">Always.</exception>
        public readonly void CopyTo(T[] array, int arrayIndex) => ThrowHelper.NotImplemented();

        /// <summary>An enumerator over the set at the structure's recorded address, in slot order.</summary>
        public readonly Enumerator GetEnumerator() => new Enumerator(_self);

        /// <summary>Each value's invariant text form followed by one blank, in enumeration order, then a line feed.</summary>
        public override readonly string ToString()
        {
            var text = new System.Text.StringBuilder();
            Enumerator walk = new Enumerator(_self);
            while (walk.MoveNext()) text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, HashText.ItemFormat, walk.Current);
            text.Append('\n');
            return text.ToString();
        }

        /// <summary>Frees both arrays and removes their pressure; the structure itself stays with its owner.</summary>
        public void Dispose() => _table.Dispose();

        internal readonly int FindItemIndex(ref T item)
        {
            Entry* entries = _table.Entries;
            int hashCode = item.GetHashCode();
            int i = _table.GetBucketRef(hashCode) - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && item.Equals(entry.Value)) return i;
                i = entry.Next;
                steps++;
                if (steps > (uint)_table.EntryLength) ThrowHelper.ConcurrentOperationsNotSupported();
            }
            return -1;
        }

        /// <summary>Stores <paramref name="value"/> unless an equal one is present; <paramref name="location"/> is its slot either way.</summary>
        internal bool AddIfNotPresent(ref T value, out int location)
        {
            Entry* entries = _table.Entries;
            int hashCode = value.GetHashCode();
            ref int bucket = ref _table.GetBucketRef(hashCode);
            int i = bucket - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && entry.Value.Equals(value))
                {
                    location = i;
                    return false;
                }
                i = entry.Next;
                steps++;
                if (steps > (uint)_table.EntryLength) ThrowHelper.ConcurrentOperationsNotSupported();
            }

            _table.Insert(hashCode, ref bucket, out location).Value = value;
            return true;
        }

        /// <summary>As <see cref="Remove"/>, the value passed by reference. The freed slot keeps its bytes.</summary>
        public bool RemoveRef(ref T item)
        {
            Entry* entries = _table.Entries;
            int hashCode = item.GetHashCode();
            ref int bucket = ref _table.GetBucketRef(hashCode);
            int last = -1;
            int i = bucket - 1;
            uint steps = 0;
            while (i >= 0)
            {
                ref Entry entry = ref entries[i];
                if (entry.HashCode == hashCode && item.Equals(entry.Value))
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

        /// <summary>One slot: a stored value with its hash and its chain link, or a free slot's link in the free list.</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct Entry : IEquatable<Entry>, IHashEntry
        {
            /// <summary>The stored value's hash, kept so that growth never asks the value again.</summary>
            public int HashCode;

            /// <summary>Next slot of the chain (−1 ends it); −2 or less: free, and −3 − <c>Next</c> is the next free slot.</summary>
            public int Next;

            /// <summary>The stored value.</summary>
            public T Value;

            public readonly bool Equals(Entry other) => HashCode == other.HashCode && Next == other.Next && Value.Equals(other.Value);

            public override readonly bool Equals(object? obj) => obj is Entry other && Equals(other);

            public override readonly int GetHashCode() => HashCode;

            int IHashEntry.HashCode { readonly get => HashCode; set => HashCode = value; }

            int IHashEntry.Next { readonly get => Next; set => Next = value; }
        }
    }

    internal static class HashText
    {
        // Parsed once; the generic formatting call then needs no boxing of the item.
        public static readonly System.Text.CompositeFormat ItemFormat = System.Text.CompositeFormat.Parse("{0} ");
    }
}
