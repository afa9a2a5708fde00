using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// A growable array of plain value records in unmanaged memory (16-byte aligned, zero-filled when allocated),
    /// for hot paths that must stay off the garbage-collected heap and whose elements jobs read through a raw pointer.
    /// Unlike <see cref="List{T}"/> a bad index is logged and never throws.
    /// <para>
    /// Copy hazard: this is a struct holding the buffer pointer. A copy shares the buffer but not the count, and
    /// once one copy has grown or disposed the buffer every other copy dangles. Keep the list in one place (a
    /// mutable field, never a <c>readonly</c> one) and pass it by reference. <c>default</c> is a valid empty list
    /// without a buffer. Dispose frees the buffer; a second Dispose does nothing.
    /// </para>
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct FList<T> : IDisposable where T : unmanaged
    {
        private T* _ptr;
        private int _count;
        private int _capacity;

        /// <summary>A list with a buffer of 4 elements.</summary>
        public FList() : this(4)
        {
        }

        /// <summary>A list with a buffer of <paramref name="initialCapacity"/> elements; none when it is 0 or less.</summary>
        public FList(int initialCapacity)
        {
            _ptr = null;
            _count = 0;
            // A negative capacity would make the growth test of Add never fire; it is treated as 0.
            _capacity = Math.Max(0, initialCapacity);
            if (_capacity > 0)
            {
                _ptr = Allocate(_capacity);
                FLCount.FListCount++;
            }
        }

        /// <summary>Elements in use. The setter stores the value unchecked, for callers that wrote elements through <see cref="GetUnsafePtr"/>.</summary>
        public int Count
        {
            readonly get => _count;
            set => _count = value;
        }

        public readonly int Capacity => _capacity;

        /// <summary>
        /// A writable reference to element <paramref name="index"/>. Outside [0, Count) the error is logged and the
        /// reference is to element 0 (to a zeroed scratch element when the list is empty).
        /// </summary>
        public ref T this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if ((uint)index >= (uint)_count) return ref OutOfRange(index);
                return ref _ptr[index];
            }
        }

        /// <summary>Appends an element, growing to max(Count, 16) × 2 when full.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(ref T item)
        {
            if (_count >= _capacity) Grow();
            _ptr[_count++] = item;
        }

        /// <summary>The same as <see cref="Add"/>, taking the element by value.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddCopy(T item)
        {
            if (_count >= _capacity) Grow();
            _ptr[_count++] = item;
        }

        /// <summary>Appends every element of <paramref name="items"/>.</summary>
        public void AddRange(ReadOnlySpan<T> items)
        {
            if (items.Length == 0) return;
            int needed = _count + items.Length;
            if (_capacity < needed) EnsureCapacity(needed);
            items.CopyTo(new Span<T>(_ptr + _count, items.Length));
            _count = needed;
        }

        /// <summary>Count 0; the buffer and its bytes stay.</summary>
        public void Clear() => _count = 0;

        /// <summary>The buffer (null when the list holds none). Unchecked: the caller stays inside Capacity.</summary>
        public readonly T* GetUnsafePtr() => _ptr;

        /// <summary>The elements in use.</summary>
        public readonly ReadOnlySpan<T> AsSpan() => new ReadOnlySpan<T>(_ptr, _count);

        /// <summary>Elements [start, start + length); a range outside the list is logged and gives an empty span.</summary>
        public readonly ReadOnlySpan<T> AsSpan(int start, int length)
        {
            if (start < 0 || length < 0 || (long)start + length > _count)
            {
                ContainerLog.FListAsSpan(start, length, _count);
                return ReadOnlySpan<T>.Empty;
            }
            return new ReadOnlySpan<T>(_ptr + start, length);
        }

        /// <summary>Exchanges two elements; an index outside the list is logged and nothing changes.</summary>
        public void Swap(int index1, int index2)
        {
            if ((uint)index1 >= (uint)_count || (uint)index2 >= (uint)_count)
            {
                ContainerLog.FListSwap(index1, index2, _count);
                return;
            }
            (_ptr[index1], _ptr[index2]) = (_ptr[index2], _ptr[index1]);
        }

        /// <summary>Removes element <paramref name="index"/> by moving the last element into its place (order is not kept).</summary>
        public void RemoveAtSwapBack(int index)
        {
            if ((uint)index >= (uint)_count)
            {
                ContainerLog.FListRemoveAtSwapBack(index, _count);
                return;
            }
            _count--;
            if (index < _count) _ptr[index] = _ptr[_count];
        }

        /// <summary>Shrinks the buffer to exactly Count elements; an empty list gives its buffer up.</summary>
        public void TrimExcess()
        {
            if (_count == _capacity) return;
            T* next = _count > 0 ? Allocate(_count) : null;
            if (_count > 0) Buffer.MemoryCopy(_ptr, next, (long)_count * sizeof(T), (long)_count * sizeof(T));
            bool held = _ptr != null;
            UnmanagedMemory.Free(_ptr);
            _ptr = next;
            _capacity = _count;
            if (held && next == null) FLCount.FListCount--;
        }

        /// <summary>True when one of the elements in use equals <paramref name="value"/> byte for byte.</summary>
        public readonly bool Contains(T value) => ByteSearch.IndexOf(_ptr, _count, value) >= 0;

        /// <summary>Sorts the elements in use with <paramref name="comparison"/> (quicksort, not stable).</summary>
        public void Sort(Comparison<T> comparison)
        {
            ArgumentNullException.ThrowIfNull(comparison);
            if (_count > 1) QuickSort.Sort(_ptr, _count, new DelegateComparer<T>(comparison));
        }

        /// <summary>Sorts the elements in use with the element type's default comparison (quicksort, not stable).</summary>
        public void Sort()
        {
            if (_count >= 2) QuickSort.Sort(_ptr, _count, new DefaultComparer<T>());
        }

        /// <summary>Frees the buffer; count and capacity become 0. Later calls do nothing.</summary>
        public void Dispose()
        {
            if (_ptr == null) return;
            UnmanagedMemory.Free(_ptr);
            _ptr = null;
            _count = 0;
            _capacity = 0;
            FLCount.FListCount--;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private readonly ref T OutOfRange(int index)
        {
            ContainerLog.FListIndex(index, _count);
            if (_count > 0) return ref _ptr[0];
            return ref Fallback<T>.Zeroed();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow() => EnsureCapacity(Math.Max(Math.Max(_count, 16) * 2, _count + 1));

        private void EnsureCapacity(int min)
        {
            if (_capacity >= min) return;
            int next = _capacity == 0 ? 16 : _capacity * 2;
            if (next < min) next = min;
            T* buffer = Allocate(next);
            if (_count > 0) Buffer.MemoryCopy(_ptr, buffer, (long)next * sizeof(T), (long)_count * sizeof(T));
            if (_ptr != null) UnmanagedMemory.Free(_ptr);
            else FLCount.FListCount++;
            _ptr = buffer;
            _capacity = next;
        }

        private static T* Allocate(int capacity) => (T*)UnmanagedMemory.AllocateZeroed((nuint)capacity * (nuint)sizeof(T), 16);
    }
}
