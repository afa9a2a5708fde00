using System;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// A growable array of plain values whose structure and item buffer live in unmanaged memory, out of the garbage
    /// collector's sight; it is handed around by pointer. It behaves like <see cref="System.Collections.Generic.List{T}"/>
    /// with a capacity of at least 4, a <c>ref</c> indexer, span views of the buffer (<see cref="WrittenSpan"/>,
    /// <see cref="TotalSpan"/>) and zero fills; growth doubles the count, not the capacity. Items are compared with
    /// the searched item's typed <c>Equals</c> (whole, by their bytes, for a type declaring <see cref="IBitwiseEquatable{T}"/>);
    /// the list never checks for changes under an enumerator.
    /// <para>
    /// Ownership and copy hazard: the item buffer always comes from <see cref="NativeMemoryHelper"/> with its
    /// pressure, and <see cref="Dispose"/> frees it. The structure comes from <see cref="Create"/> (a heap block
    /// charged with <c>sizeof(List&lt;T&gt;)</c>, which its owner frees with <see cref="NativeMemoryHelper.Free{T}"/>
    /// and removes from the account) or from <see cref="AllocFromMemoryPool"/> (a slab block, uncharged, which its
    /// owner gives back to that pool); <see cref="Dispose"/> never frees it. The structure records its own address:
    /// enumeration, <see cref="ToString"/> and the collection-interface members work on the list at that address, so
    /// a boxed or bitwise copy reaches the original; every other member works on the copy it is called on, whose
    /// buffer the original shares until either grows or is disposed, after which the other dangles. Use it only
    /// through the pointer it was made at; never build one with <c>default</c>. A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct List<T> : System.Collections.Generic.ICollection<T>, IPool where T : unmanaged, IEquatable<T>
    {
        private const int _defaultCapacity = 4;

        // Largest capacity a doubling lands on; beyond it only an explicit minimum counts.
        private const int MaxGrownCapacity = 0x7FFFFFC7;

        private List<T>* self;
        private int _arrayLength;
        private T* _items;

        /// <summary>Number of items; they are slots 0 to <c>Count</c> − 1.</summary>
        public int Count { get; private set; }

        /// <summary>A new empty list with room for max(<paramref name="initialCapacity"/>, 4) items, charged to the account.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative; nothing allocated.</exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static List<T>* Create(int initialCapacity = _defaultCapacity)
        {
            if (initialCapacity < 0) ThrowHelper.ListInitialCapacityException();
            var list = (List<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(List<T>));
            try
            {
                list->Initialize(initialCapacity);
            }
            catch
            {
                NativeMemoryHelper.Free(list);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(List<T>));
                throw;
            }
            return list;
        }

        /// <summary>
        /// As <see cref="Create"/>, but the structure is one block of <paramref name="memoryPool"/> (whose item size
        /// must hold a <c>List&lt;T&gt;</c>), charged nothing of its own; the owner gives it back to that pool.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative; nothing taken.</exception>
        /// <exception cref="OutOfMemoryException">The buffer cannot be had; the block goes back to the pool.</exception>
        public static List<T>* AllocFromMemoryPool(FixedSizeMemoryPool* memoryPool, int initialCapacity = _defaultCapacity)
        {
            if (initialCapacity < 0) ThrowHelper.ListInitialCapacityException();
            Debug.Assert(memoryPool->ItemSize >= sizeof(List<T>), "The pool's blocks cannot hold a list structure.");
            var list = (List<T>*)memoryPool->Alloc();
            try
            {
                list->Initialize(initialCapacity);
            }
            catch
            {
                memoryPool->Free(list);
                throw;
            }
            return list;
        }

        private void Initialize(int initialCapacity)
        {
            int capacity = initialCapacity > _defaultCapacity ? initialCapacity : _defaultCapacity;
            _items = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            _arrayLength = capacity;
            Count = 0;
            self = (List<T>*)Unsafe.AsPointer(ref this);
        }

        /// <summary>A reference to item <paramref name="index"/> in the buffer (no copy); valid until the buffer changes.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"IndexMustBeLess": <paramref name="index"/> outside 0 to <see cref="Count"/> − 1.</exception>
        public ref T this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if ((uint)index >= (uint)Count) ThrowHelper.IndexMustBeLessException();
                return ref _items[index];
            }
        }

        /// <summary>
        /// Number of slots in the buffer. Setting it to another value moves the items into a new buffer of exactly
        /// that many slots.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"SmallCapacity": below <see cref="Count"/>, or below 1 and not the current capacity.</exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted; the list is unchanged.</exception>
        public int Capacity
        {
            readonly get => _arrayLength;
            set
            {
                if (value < Count) ThrowHelper.ListSmallCapacity();
                if (value == _arrayLength) return;
                if (value < 1) ThrowHelper.ListSmallCapacity();
                Resize(value);
            }
        }

        /// <summary>False: the list can always be changed.</summary>
        public readonly bool IsReadOnly => false;

        /// <summary>Appends a copy of <paramref name="value"/>, growing the buffer to twice the count when it is full.</summary>
        /// <exception cref="OutOfMemoryException">The grown buffer cannot be had; the list is unchanged.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(T value)
        {
            int count = Count;
            if ((uint)count < (uint)_arrayLength)
            {
                _items[count] = value;
                Count = count + 1;
                return;
            }
            AddWithGrowth(value);
        }

        /// <summary>The same as <see cref="Add"/>; the item is passed by value.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddRef(T value) => Add(value);

        /// <summary>Inserts <paramref name="item"/> before slot <paramref name="index"/>; <see cref="Count"/> appends.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"IndexMustBeLess": <paramref name="index"/> outside 0 to <see cref="Count"/>.</exception>
        /// <exception cref="OutOfMemoryException">The grown buffer cannot be had; the list is unchanged.</exception>
        public void Insert(int index, T item)
        {
            if ((uint)index > (uint)Count) ThrowHelper.IndexMustBeLessException();
            if (Count == _arrayLength) Grow((long)Count + 1);
            if (index < Count) Move(index, index + 1, Count - index);
            _items[index] = item;
            Count++;
        }

        /// <summary>Appends the items of <paramref name="collection"/> in order; the span may view this list's own items.</summary>
        /// <exception cref="OutOfMemoryException">The grown buffer cannot be had; the list is unchanged.</exception>
        public void AddRange(ReadOnlySpan<T> collection) => InsertRange(Count, collection);

        /// <summary>
        /// Inserts the items of <paramref name="collection"/>, in order, before slot <paramref name="index"/>. The span
        /// may view this list's own buffer: it is then copied aside before the buffer is moved or freed.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"ListIndexOutOfRange": <paramref name="index"/> outside 0 to <see cref="Count"/>, also for an empty span.</exception>
        /// <exception cref="OutOfMemoryException">The grown buffer cannot be had; the list is unchanged.</exception>
        public void InsertRange(int index, ReadOnlySpan<T> collection)
        {
            if ((uint)index > (uint)Count) ThrowHelper.ListIndexOutOfRange();
            int n = collection.Length;
            if (n < 1) return;
            fixed (T* source = collection)
            {
                if (source + n > _items && source < _items + _arrayLength)
                {
                    InsertOwnItems(index, source, n);
                    return;
                }
                InsertCore(index, source, n);
            }
        }

        private void InsertOwnItems(int index, T* source, int n)
        {
            long bytes = (long)n * sizeof(T);
            var aside = (T*)NativeMemoryHelper.Alloc((nuint)n, (nuint)sizeof(T));
            try
            {
                Buffer.MemoryCopy(source, aside, bytes, bytes);
                InsertCore(index, aside, n);
            }
            finally
            {
                NativeMemoryHelper.Free(aside);
                NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            }
        }

        private void InsertCore(int index, T* source, int n)
        {
            if (_arrayLength - Count < n) Grow((long)Count + n);
            if (index < Count) Move(index, index + n, Count - index);
            long bytes = (long)n * sizeof(T);
            Buffer.MemoryCopy(source, _items + index, bytes, bytes);
            Count += n;
        }

        /// <summary>
        /// The first index whose item <paramref name="item"/> equals (searched item's <c>Equals</c>), or −1. Integers and
        /// items of a type declaring <see cref="IBitwiseEquatable{T}"/> are compared whole, with vector instructions.
        /// </summary>
        public readonly int IndexOf(ref T item)
        {
            if (BitwiseEquality<T>.Declared) return IndexOfWhole(ref item);
            // The runtime's search: vectorised for integers (equal exactly when their bits are), unrolled calls of the
            // searched item's Equals otherwise.
            return new ReadOnlySpan<T>(_items, Count).IndexOf(item);
        }

        /// <summary>True when <see cref="IndexOf"/> finds <paramref name="item"/>.</summary>
        public readonly bool Contains(T item) => IndexOf(ref item) >= 0;

        /// <summary>Removes the first item that <paramref name="item"/> equals; true when one was removed.</summary>
        public bool Remove(T item) => RemoveRef(ref item);

        /// <summary>Removes the first item that <paramref name="item"/> equals; true when one was removed.</summary>
        public bool RemoveRef(ref T item)
        {
            int index = IndexOf(ref item);
            if (index < 0) return false;
            RemoveAt(index);
            return true;
        }

        /// <summary>Removes the item at <paramref name="index"/>; the items after it move down one slot.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"IndexMustBeLess": <paramref name="index"/> outside 0 to <see cref="Count"/> − 1.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void RemoveAt(int index)
        {
            if ((uint)index >= (uint)Count) ThrowHelper.IndexMustBeLessException();
            int count = Count - 1;
            Count = count;
            if (index < count) Move(index + 1, index, count - index);
        }

        /// <summary>Removes <paramref name="count"/> items from <paramref name="index"/> on; the items after them move down.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"ListIndexOutOfRange": a negative argument or a range past <see cref="Count"/>.</exception>
        public void RemoveRange(int index, int count)
        {
            if (index < 0 || count < 0 || Count - index < count) ThrowHelper.ListIndexOutOfRange();
            if (count == 0) return;
            Count -= count;
            if (index < Count) Move(index + count, index, Count - index);
        }

        /// <summary>Removes all items; the buffer and capacity are kept.</summary>
        public void Clear() => Count = 0;

        /// <summary>Zeroes every slot of the capacity and makes them all items: <see cref="Count"/> = <see cref="Capacity"/>.</summary>
        public void FillDefaultValue()
        {
            ZeroSlots(0, _arrayLength);
            Count = _arrayLength;
        }

        /// <summary>
        /// Sets <see cref="Capacity"/> to <paramref name="newSize"/> and zeroes the slots added beyond the old capacity;
        /// <see cref="Count"/> is unchanged.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException">"SmallCapacity", as the <see cref="Capacity"/> setter.</exception>
        public void ResizeWithDefaultValue(int newSize)
        {
            int old = _arrayLength;
            Capacity = newSize;
            if (newSize > old) ZeroSlots(old, newSize - old);
        }

        /// <summary>A view of the items, slots 0 to <see cref="Count"/> − 1; valid until the buffer changes.</summary>
        public readonly Span<T> WrittenSpan() => new Span<T>(_items, Count);

        /// <summary>A view of every slot of the capacity; valid until the buffer changes.</summary>
        public readonly Span<T> TotalSpan() => new Span<T>(_items, _arrayLength);

        /// <summary>Not offered: always fails.</summary>
        /// <exception cref="NotImplementedException">Always.</exception>
        public readonly void CopyTo(T[] array, int arrayIndex) => ThrowHelper.NotImplemented();

        /// <summary>An enumerator over the list at the structure's recorded address.</summary>
        public readonly Enumerator GetEnumerator() => new Enumerator(self);

        /// <summary>Each item's invariant text form followed by two spaces; empty for an empty list.</summary>
        public override readonly string ToString()
        {
            var text = new System.Text.StringBuilder();
            List<T>* list = self;
            for (int i = 0; i < list->Count; i++) text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, ListText.ItemFormat, list->_items[i]);
            return text.ToString();
        }

        /// <summary>Frees the item buffer and removes its pressure; the structure itself stays with its owner.</summary>
        public void Dispose()
        {
            if (_items == null) return;
            long bytes = (long)_arrayLength * sizeof(T);
            NativeMemoryHelper.Free(_items);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            _items = null;
            _arrayLength = 0;
            Count = 0;
        }

        /// <summary>Empties the list, keeping its buffer for the next user.</summary>
        public void OnReturnToPool() => Clear();

        /// <summary>Nothing to prepare.</summary>
        public void OnGetFromPool()
        {
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void AddWithGrowth(T value)
        {
            Grow((long)Count + 1);
            _items[Count] = value;
            Count++;
        }

        private void Grow(long minimum)
        {
            // A count past 31 bits cannot be held; its buffer would be 2^31 bytes or more whatever the item size.
            if (minimum > int.MaxValue) ThrowHelper.AllocationTooLarge();
            long doubled = 2L * Count;
            int capacity = doubled >= MaxGrownCapacity ? MaxGrownCapacity : (int)doubled;
            if (capacity < minimum) capacity = (int)minimum;
            Resize(capacity);
        }

        // The one place the buffer is replaced: a reallocating path can take over here, since only the first Count
        // items need to survive.
        private void Resize(int capacity)
        {
            var items = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            long bytes = (long)Count * sizeof(T);
            Buffer.MemoryCopy(_items, items, bytes, bytes);
            NativeMemoryHelper.Free(_items);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)_arrayLength * sizeof(T));
            _items = items;
            _arrayLength = capacity;
        }

        private readonly void Move(int from, int to, int count)
        {
            long bytes = (long)count * sizeof(T);
            Buffer.MemoryCopy(_items + from, _items + to, bytes, bytes);
        }

        private readonly void ZeroSlots(int from, int count)
        {
            new Span<T>(_items + from, count).Clear();
        }

        private readonly int IndexOfWhole(ref T item)
        {
            byte* items = (byte*)_items;
            int count = Count;
            ref byte needle = ref Unsafe.As<T, byte>(ref item);
            switch (sizeof(T))
            {
                case 1: return new ReadOnlySpan<byte>(items, count).IndexOf(needle);
                case 2: return new ReadOnlySpan<ushort>(items, count).IndexOf(Unsafe.As<byte, ushort>(ref needle));
                case 4: return new ReadOnlySpan<uint>(items, count).IndexOf(Unsafe.As<byte, uint>(ref needle));
                case 8: return new ReadOnlySpan<ulong>(items, count).IndexOf(Unsafe.As<byte, ulong>(ref needle));
                case < 8: return new ReadOnlySpan<T>(items, count).IndexOf(item);
                default:
                {
                    // The first word rejects almost every item with one load, as a field-by-field Equals would; only
                    // items that pass are compared whole, with one vector compare where the size allows.
                    ulong first = Unsafe.ReadUnaligned<ulong>(ref needle);
                    for (int i = 0; i < count; i++)
                    {
                        byte* candidate = items + (nint)i * sizeof(T);
                        if (Unsafe.ReadUnaligned<ulong>(candidate) == first && SameBytes(candidate, ref needle)) return i;
                    }
                    return -1;
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameBytes(byte* candidate, ref byte needle)
        {
            if (sizeof(T) == 16 && Vector128.IsHardwareAccelerated) return Vector128.Load(candidate) == Vector128.LoadUnsafe(ref needle);
            if (sizeof(T) == 32 && Vector256.IsHardwareAccelerated) return Vector256.Load(candidate) == Vector256.LoadUnsafe(ref needle);
            return new ReadOnlySpan<byte>(candidate, sizeof(T)).SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref needle, sizeof(T)));
        }
    }

    internal static class ListText
    {
        // Parsed once; the generic formatting call then needs no boxing of the item.
        public static readonly System.Text.CompositeFormat ItemFormat = System.Text.CompositeFormat.Parse("{0}  ");
    }
}
