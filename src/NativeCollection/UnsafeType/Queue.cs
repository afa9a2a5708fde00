using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// A first-in, first-out queue of plain values over a ring buffer, with its structure and buffer in unmanaged
    /// memory, out of the garbage collector's sight; it is handed around by pointer. It behaves like
    /// <see cref="System.Collections.Generic.Queue{T}"/> with items passed by reference and exactly the capacity asked
    /// for; a full queue grows to twice its capacity, by at least 4 slots. Items are never compared.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure and the buffer and charges both to the
    /// memory-pressure account. <see cref="Dispose"/> frees the buffer only; the structure belongs to whoever called
    /// <see cref="Create"/> (the queue handle), which frees it with <see cref="NativeMemoryHelper.Free{T}"/> and
    /// removes <c>sizeof(Queue&lt;T&gt;)</c> from the account. A bitwise copy shares the buffer but not the head,
    /// tail or count: once either copy changes, grows or is disposed the other is wrong or dangles. Use it only
    /// through the pointer <see cref="Create"/> returned; never build one with <c>default</c>.
    /// A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct Queue<T> : IDisposable where T : unmanaged
    {
        internal const int _defaultCapacity = 10;

        // Largest capacity a doubling lands on; beyond it only the explicit minimum counts.
        private const int MaxGrownCapacity = 0x7FFFFFC7;

        private T* _array;
        private int length;
        private int _head;
        private int _tail;
        private int _version;

        /// <summary>Number of items.</summary>
        public int Count { get; private set; }

        /// <summary>Capacity in slots.</summary>
        internal readonly int Length => length;

        /// <summary>Slot of the oldest item.</summary>
        internal readonly int Head => _head;

        /// <summary>Slot the next item enqueued takes.</summary>
        internal readonly int Tail => _tail;

        /// <summary>Change counter: +1 on every enqueue, dequeue, successful try-dequeue, clear and buffer change.</summary>
        internal readonly int Version => _version;

        /// <summary>A new empty queue with exactly <paramref name="capacity"/> slots, charged to the account.</summary>
        /// <exception cref="ArgumentOutOfRangeException">
        /// "Capacity&lt;0": <paramref name="capacity"/> is negative, nothing allocated; "bytesAllocated":
        /// <paramref name="capacity"/> is 0 (a zero-byte buffer), nothing kept.
        /// </exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static Queue<T>* Create(int capacity = _defaultCapacity)
        {
            if (capacity < 0) ThrowHelper.QueueCapacityNegative();
            var queue = (Queue<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(Queue<T>));
            try
            {
                // No minimum: a capacity of 0 is refused here by the allocator, after the structure is taken, so
                // the structure and its charge go back before the error leaves.
                queue->_array = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            }
            catch
            {
                NativeMemoryHelper.Free(queue);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Queue<T>));
                throw;
            }
            queue->length = capacity;
            queue->_head = 0;
            queue->_tail = 0;
            queue->_version = 0;
            queue->Count = 0;
            return queue;
        }

        /// <summary>Appends a copy of <paramref name="item"/> at the tail, growing the buffer when it is full.</summary>
        /// <exception cref="OutOfMemoryException">The grown buffer cannot be had; the queue is unchanged.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Enqueue(ref T item)
        {
            if (Count == length)
            {
                EnqueueWithGrowth(ref item);
                return;
            }
            int tail = _tail;
            _array[tail] = item;
            tail++;
            if (tail == length) tail = 0;
            _tail = tail;
            Count++;
            _version++;
        }

        /// <summary>Removes and returns the oldest item.</summary>
        /// <exception cref="InvalidOperationException">"EmptyQueue".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Dequeue()
        {
            if (Count == 0) ThrowHelper.QueueEmptyException();
            int head = _head;
            T item = _array[head];
            head++;
            if (head == length) head = 0;
            _head = head;
            Count--;
            _version++;
            return item;
        }

        /// <summary>Dequeues the oldest item into <paramref name="result"/>; on an empty queue writes a zero item, returns false and changes nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryDequeue(ref T result)
        {
            if (Count == 0)
            {
                result = default;
                return false;
            }
            result = Dequeue();
            return true;
        }

        /// <summary>The oldest item, left in the queue.</summary>
        /// <exception cref="InvalidOperationException">"EmptyQueue".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly T Peek()
        {
            if (Count == 0) ThrowHelper.QueueEmptyException();
            return _array[_head];
        }

        /// <summary>The oldest item into <paramref name="result"/>; on an empty queue a zero item and false.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool TryPeek(ref T result)
        {
            if (Count == 0)
            {
                result = default;
                return false;
            }
            result = _array[_head];
            return true;
        }

        /// <summary>Removes all items; the buffer and capacity are kept and the next item goes to slot 0.</summary>
        public void Clear()
        {
            Count = 0;
            _head = 0;
            _tail = 0;
            _version++;
        }

        /// <summary>Frees the buffer and removes its pressure; the structure itself stays with its owner.</summary>
        public void Dispose()
        {
            if (_array == null) return;
            long bytes = (long)length * sizeof(T);
            NativeMemoryHelper.Free(_array);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            _array = null;
            length = 0;
            _head = 0;
            _tail = 0;
            Count = 0;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void EnqueueWithGrowth(ref T item)
        {
            // Copy first: the item may live in memory that the growth frees.
            T copy = item;
            Grow((long)Count + 1);
            _array[_tail] = copy;
            _tail++;
            if (_tail == length) _tail = 0;
            Count++;
            _version++;
        }

        private void Grow(long minimum)
        {
            long capacity = 2L * length;
            if (capacity > MaxGrownCapacity) capacity = MaxGrownCapacity;
            if (capacity < (long)length + 4) capacity = (long)length + 4;
            if (capacity < minimum) capacity = minimum;
            // Beyond 31 bits the buffer would be 2^31 bytes or more whatever the item size.
            if (capacity > int.MaxValue) ThrowHelper.AllocationTooLarge();
            SetCapacity((int)capacity);
        }

        // The one place the buffer is replaced; the ring is unwrapped on the way, oldest item to slot 0.
        private void SetCapacity(int capacity)
        {
            var array = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            int count = Count;
            if (count > 0)
            {
                if (_head < _tail)
                {
                    Copy(_array + _head, array, count);
                }
                else
                {
                    int first = length - _head;
                    Copy(_array + _head, array, first);
                    Copy(_array, array + first, _tail);
                }
            }
            NativeMemoryHelper.Free(_array);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)length * sizeof(T));
            _array = array;
            _head = 0;
            _tail = count == capacity ? 0 : count;
            length = capacity;
            _version++;
        }

        private static void Copy(T* source, T* destination, int count)
        {
            long bytes = (long)count * sizeof(T);
            Buffer.MemoryCopy(source, destination, bytes, bytes);
        }
    }
}
