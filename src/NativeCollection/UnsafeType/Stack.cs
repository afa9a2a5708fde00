using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// A last-in, first-out stack of plain values whose structure and item buffer live in unmanaged memory, out of
    /// the garbage collector's sight; it is handed around by pointer. It behaves like
    /// <see cref="System.Collections.Generic.Stack{T}"/>, with <see cref="Peak"/> for peek, items passed by reference,
    /// and a capacity of at least 10 that doubles when full.
    /// <para>
    /// Ownership and copy hazard: <see cref="Create"/> allocates the structure and the buffer and charges both to the
    /// memory-pressure account. <see cref="Dispose"/> frees the buffer only; the structure belongs to whoever called
    /// <see cref="Create"/> (a handle, a stack pool, a container), which frees it with
    /// <see cref="NativeMemoryHelper.Free{T}"/> and removes <c>sizeof(Stack&lt;T&gt;)</c> from the account. A bitwise
    /// copy of the structure shares the buffer but not the count: once either copy grows or is disposed the other
    /// dangles. Use it only through the pointer <see cref="Create"/> returned; never build one with <c>default</c>.
    /// A second <see cref="Dispose"/> does nothing.
    /// </para>
    /// One thread at a time; nothing is locked. <see cref="Contains"/> uses the item type's general equality
    /// (searched item's <c>Equals</c> with the stored item).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct Stack<T> : IPool where T : unmanaged
    {
        internal const int _defaultCapacity = 10;

        private T* _array;
        private int _version;

        /// <summary>Capacity in items; at least 10 until disposed.</summary>
        internal int ArrayLength { get; private set; }

        /// <summary>Number of items on the stack.</summary>
        public int Count { get; private set; }

        /// <summary>Change counter: +1 on every push, pop, successful try-pop and clear.</summary>
        internal readonly int Version => _version;

        /// <summary>An empty stack with room for max(<paramref name="initialCapacity"/>, 10) items.</summary>
        /// <exception cref="System.ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative; nothing allocated.</exception>
        /// <exception cref="System.OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static Stack<T>* Create(int initialCapacity = _defaultCapacity)
        {
            if (initialCapacity < 0) ThrowHelper.StackInitialCapacityException();
            int capacity = initialCapacity > _defaultCapacity ? initialCapacity : _defaultCapacity;
            var stack = (Stack<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(Stack<T>));
            try
            {
                stack->_array = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            }
            catch
            {
                NativeMemoryHelper.Free(stack);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<T>));
                throw;
            }
            stack->_version = 0;
            stack->ArrayLength = capacity;
            stack->Count = 0;
            return stack;
        }

        /// <summary>Puts a copy of <paramref name="obj"/> on top, doubling the buffer when it is full.</summary>
        /// <exception cref="System.OutOfMemoryException">The doubled buffer cannot be had; the stack is unchanged.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(ref T obj)
        {
            int count = Count;
            if (count == ArrayLength)
            {
                PushWithGrowth(ref obj);
                return;
            }
            _array[count] = obj;
            Count = count + 1;
            _version++;
        }

        /// <summary>Removes and returns the top item.</summary>
        /// <exception cref="System.InvalidOperationException">"Stack Empty".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Pop()
        {
            int count = Count - 1;
            if (count < 0) ThrowHelper.StackEmptyException();
            _version++;
            Count = count;
            return _array[count];
        }

        /// <summary>The top item, left on the stack.</summary>
        /// <exception cref="System.InvalidOperationException">"Stack Empty".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly T Peak()
        {
            int count = Count - 1;
            if (count < 0) ThrowHelper.StackEmptyException();
            return _array[count];
        }

        /// <summary>Pops the top item into <paramref name="result"/>; on an empty stack writes a zero item, returns false and changes nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryPop(ref T result)
        {
            int count = Count - 1;
            if (count < 0)
            {
                result = default;
                return false;
            }
            _version++;
            Count = count;
            result = _array[count];
            return true;
        }

        /// <summary>True when an item that <paramref name="obj"/> equals is on the stack, searched from the top.</summary>
        public readonly bool Contains(ref T obj)
        {
            // Integers compare equal exactly when their bits do, so the vectorised span search gives the same answer.
            if (typeof(T) == typeof(int) || typeof(T) == typeof(uint) || typeof(T) == typeof(nint) || typeof(T) == typeof(nuint)
                || typeof(T) == typeof(long) || typeof(T) == typeof(ulong) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort)
                || typeof(T) == typeof(char) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte))
            {
                return ContainsBits(ref obj);
            }
            return ContainsEqual(_array, Count, obj);
        }

        /// <summary>Removes all items; the buffer and capacity are kept.</summary>
        public void Clear()
        {
            Count = 0;
            _version++;
        }

        /// <summary>Frees the item buffer and removes its pressure; the structure itself stays with its owner.</summary>
        public void Dispose()
        {
            if (_array == null) return;
            long bytes = (long)ArrayLength * sizeof(T);
            NativeMemoryHelper.Free(_array);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            _array = null;
            ArrayLength = 0;
            Count = 0;
        }

        /// <summary>
        /// Grows the buffer to at least <paramref name="capacity"/> slots now, so that pushes up to that count cannot
        /// fail later; a walk that frees what it has visited needs that.
        /// </summary>
        /// <exception cref="System.OutOfMemoryException">The buffer cannot be had; the stack is unchanged.</exception>
        internal void EnsureCapacity(int capacity)
        {
            if (capacity <= ArrayLength) return;
            _array = (T*)NativeMemoryHelper.Realloc(_array, (nuint)(uint)ArrayLength * (nuint)sizeof(T), (nuint)(uint)capacity, (nuint)sizeof(T));
            ArrayLength = capacity;
        }

        /// <summary>Empties the stack, keeping its buffer for the next user.</summary>
        public void OnReturnToPool() => Clear();

        /// <summary>Nothing to prepare.</summary>
        public void OnGetFromPool()
        {
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void PushWithGrowth(ref T obj)
        {
            // Copy first: the item may live in memory that the growth frees.
            T item = obj;
            Grow();
            _array[Count] = item;
            Count++;
            _version++;
        }

        private void Grow()
        {
            // Doubled in unsigned arithmetic: a length that no longer fits in 31 bits is refused by the allocator
            // as out of memory instead of wrapping to a negative capacity. Resizing the block keeps the items in
            // order and lets the allocator remap a large buffer instead of copying it into freshly faulted pages;
            // the account moves from the old capacity to the new one as if the buffer had been replaced.
            nuint length = (nuint)(uint)ArrayLength * 2;
            _array = (T*)NativeMemoryHelper.Realloc(_array, (nuint)(uint)ArrayLength * (nuint)sizeof(T), length, (nuint)sizeof(T));
            ArrayLength = (int)length;
        }

        // The searched item is held in a local and compared with four slots a step, walking a pointer down: the item
        // passed by reference would be reloaded for every slot, and each comparison already copies the stored item
        // (the typed Equals takes its argument by value), so the loop's own bookkeeping is what is left to cut.
        // Each call still gets its own copy of the searched item, so an Equals that changes its receiver sees
        // the item as it was passed.
        private static bool ContainsEqual(T* array, int count, T item)
        {
            T* slot = array + count;
            int left = count;
            while (left >= 4)
            {
                left -= 4;
                slot -= 4;
                if (EqualityComparer<T>.Default.Equals(item, slot[3]) || EqualityComparer<T>.Default.Equals(item, slot[2])
                    || EqualityComparer<T>.Default.Equals(item, slot[1]) || EqualityComparer<T>.Default.Equals(item, slot[0]))
                {
                    return true;
                }
            }
            while (left > 0)
            {
                left--;
                slot--;
                if (EqualityComparer<T>.Default.Equals(item, *slot)) return true;
            }
            return false;
        }

        private readonly bool ContainsBits(ref T obj)
        {
            void* array = _array;
            int count = Count;
            switch (sizeof(T))
            {
                case 1: return new ReadOnlySpan<byte>(array, count).LastIndexOf(Unsafe.As<T, byte>(ref obj)) >= 0;
                case 2: return new ReadOnlySpan<ushort>(array, count).LastIndexOf(Unsafe.As<T, ushort>(ref obj)) >= 0;
                case 4: return new ReadOnlySpan<uint>(array, count).LastIndexOf(Unsafe.As<T, uint>(ref obj)) >= 0;
                default: return new ReadOnlySpan<ulong>(array, count).LastIndexOf(Unsafe.As<T, ulong>(ref obj)) >= 0;
            }
        }
    }
}
