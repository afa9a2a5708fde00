using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// A first-in first-out ring buffer of plain value records in unmanaged memory (16-byte aligned, zero-filled).
    /// Like <see cref="System.Collections.Generic.Queue{T}"/>, but off the garbage-collected heap; an empty
    /// <see cref="Dequeue"/> or <see cref="Peek"/> is logged and never throws.
    /// <para>
    /// Copy hazard: this is a struct holding the buffer pointer. Copies share the buffer but not head, tail or
    /// count, and once one copy has grown, trimmed or disposed the buffer every other copy dangles. Keep the queue
    /// in one place (a mutable field, never a <c>readonly</c> one) and pass it by reference. <c>default</c> is an
    /// empty queue without a buffer that grows on its first <see cref="Enqueue"/>.
    /// </para>
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct FQueue<T> : IDisposable where T : unmanaged
    {
        private T* _ptr;
        private int _head;
        private int _tail;
        private int _count;
        private int _capacity;

        /// <summary>A queue with a buffer of 4 elements.</summary>
        public FQueue() : this(4)
        {
        }

        /// <summary>A queue with a cleared buffer of <paramref name="initialCapacity"/> elements (a zero-length one for 0 or less).</summary>
        public FQueue(int initialCapacity)
        {
            _head = 0;
            _tail = 0;
            _count = 0;
            _capacity = Math.Max(0, initialCapacity);
            _ptr = Allocate(_capacity);
            FLCount.FQueueCount++;
        }

        public readonly int Count => _count;

        public readonly int Capacity => _capacity;

        /// <summary>Appends an element, growing to max(Count, 8) × 2 when full.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Enqueue(ref T item)
        {
            if (_count >= _capacity) EnsureCapacity(Math.Max(_count, 8) * 2);
            _ptr[_tail] = item;
            _tail = _tail + 1 == _capacity ? 0 : _tail + 1;
            _count++;
        }

        /// <summary>Moves every element of <paramref name="other"/>, oldest first, to the end of this queue; <paramref name="other"/> keeps its buffer.</summary>
        public void EnqueueRange(ref FQueue<T> other)
        {
            int n = other._count;
            for (int i = 0; i < n; i++)
            {
                T item = other.Dequeue();
                Enqueue(ref item);
            }
        }

        /// <summary>
        /// Removes the oldest element and returns a reference to it inside the buffer; copy it before the next
        /// Enqueue. An empty queue logs the error, stays unchanged and returns a reference to slot 0 (to a zeroed
        /// scratch element when the buffer has no slot).
        /// </summary>
        public ref T Dequeue()
        {
            if (_count == 0) return ref DequeueEmpty();
            ref T item = ref _ptr[_head];
            _head = _head + 1 == _capacity ? 0 : _head + 1;
            _count--;
            return ref item;
        }

        /// <summary>A copy of the oldest element; an empty queue logs the error and gives an all-zero element.</summary>
        public readonly T Peek()
        {
            if (_count == 0)
            {
                ContainerLog.FQueuePeekEmpty();
                return default;
            }
            return _ptr[_head];
        }

        public bool TryDequeue(out T item)
        {
            if (_count == 0)
            {
                item = default;
                return false;
            }
            item = Dequeue();
            return true;
        }

        public readonly bool TryPeek(out T item)
        {
            if (_count == 0)
            {
                item = default;
                return false;
            }
            item = _ptr[_head];
            return true;
        }

        /// <summary>Empties the queue; the buffer stays.</summary>
        public void Clear()
        {
            _head = 0;
            _tail = 0;
            _count = 0;
        }

        /// <summary>The buffer; the elements start at the head slot and may wrap to slot 0.</summary>
        public readonly T* GetUnsafePtr() => _ptr;

        /// <summary>True when a queued element equals <paramref name="value"/> byte for byte.</summary>
        public readonly bool Contains(T value)
        {
            if (_count == 0) return false;
            int first = Math.Min(_count, _capacity - _head);
            return ByteSearch.IndexOf(_ptr + _head, first, value) >= 0 || ByteSearch.IndexOf(_ptr, _count - first, value) >= 0;
        }

        /// <summary>Writes the elements, oldest first, into <paramref name="array"/> from <paramref name="arrayIndex"/> on.</summary>
        public readonly void CopyTo(T[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            if (_count == 0) return;
            // The span bounds reject an array without room instead of writing past it.
            CopyOrdered(new Span<T>(array, arrayIndex, _count));
        }

        /// <summary>Shrinks the buffer to the count (4 slots when empty) unless the count is at least 90% of the capacity.</summary>
        public void TrimExcess()
        {
            if (_count >= (int)(_capacity * 0.9)) return;
            int next = _count == 0 ? 4 : _count;
            T* buffer = Allocate(next);
            CopyOrdered(new Span<T>(buffer, _count));
            if (_ptr != null) UnmanagedMemory.Free(_ptr);
            else FLCount.FQueueCount++;
            _ptr = buffer;
            _capacity = next;
            _head = 0;
            _tail = 0;
        }

        /// <summary>Frees the buffer; head, tail, count and capacity become 0. Later calls do nothing.</summary>
        public void Dispose()
        {
            if (_ptr == null) return;
            UnmanagedMemory.Free(_ptr);
            _ptr = null;
            _head = 0;
            _tail = 0;
            _count = 0;
            _capacity = 0;
            FLCount.FQueueCount--;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private readonly ref T DequeueEmpty()
        {
            ContainerLog.FQueueDequeueEmpty();
            if (_capacity > 0) return ref _ptr[0];
            return ref Fallback<T>.Zeroed();
        }

        // Copies exactly the live elements in queue order; nothing outside them is read, whatever head and tail say.
        private readonly void CopyOrdered(Span<T> destination)
        {
            if (_count == 0) return;
            int first = Math.Min(_count, _capacity - _head);
            new ReadOnlySpan<T>(_ptr + _head, first).CopyTo(destination);
            new ReadOnlySpan<T>(_ptr, _count - first).CopyTo(destination.Slice(first));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void EnsureCapacity(int min)
        {
            if (_capacity >= min) return;
            int next = _capacity == 0 ? 4 : _capacity * 2;
            if (next < min) next = min;
            T* buffer = Allocate(next);
            CopyOrdered(new Span<T>(buffer, _count));
            if (_ptr != null) UnmanagedMemory.Free(_ptr);
            else FLCount.FQueueCount++;
            _ptr = buffer;
            _head = 0;
            _tail = _count;
            _capacity = next;
        }

        private static T* Allocate(int capacity) => (T*)UnmanagedMemory.AllocateZeroed((nuint)capacity * (nuint)sizeof(T), 16);
    }
}
