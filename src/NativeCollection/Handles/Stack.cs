using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.Stack{T}"/>: an ordinary object whose items live
    /// outside the garbage-collected heap. <see cref="Dispose"/> releases the stack once; <see cref="ReInit"/> then
    /// builds a new one of the constructor's capacity. A handle dropped undisposed releases its stack from its
    /// finalizer. After <see cref="Dispose"/> every other member raises <see cref="ObjectDisposedException"/>.
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class Stack<T> : NativeHandle<UnsafeType.Stack<T>>, INativeCollectionClass where T : unmanaged
    {
        private const int _defaultCapacity = 10;
        private int _capacity;

        /// <summary>A handle over a new empty stack of max(<paramref name="initialCapacity"/>, 10) slots.</summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative.</exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted.</exception>
        public Stack(int initialCapacity = _defaultCapacity)
            : base(UnsafeType.Stack<T>.Create(initialCapacity))
        {
            _capacity = initialCapacity;
        }

        ~Stack()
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

        /// <summary>Removes all items; the buffer is kept.</summary>
        public void Clear()
        {
            Live()->Clear();
            GC.KeepAlive(this);
        }

        /// <summary>True when an item that <paramref name="obj"/> equals is on the stack.</summary>
        public bool Contains(ref T obj)
        {
            bool found = Live()->Contains(ref obj);
            GC.KeepAlive(this);
            return found;
        }

        /// <summary>The top item, left on the stack.</summary>
        /// <exception cref="InvalidOperationException">"Stack Empty".</exception>
        public T Peak()
        {
            T item = Live()->Peak();
            GC.KeepAlive(this);
            return item;
        }

        /// <summary>Removes and returns the top item.</summary>
        /// <exception cref="InvalidOperationException">"Stack Empty".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Pop()
        {
            T item = Live()->Pop();
            GC.KeepAlive(this);
            return item;
        }

        /// <summary>Pops the top item into <paramref name="result"/>; false and a zero item when empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryPop(ref T result)
        {
            bool popped = Live()->TryPop(ref result);
            GC.KeepAlive(this);
            return popped;
        }

        /// <summary>Puts a copy of <paramref name="obj"/> on top.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(ref T obj)
        {
            Live()->Push(ref obj);
            GC.KeepAlive(this);
        }

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.Stack<T>* CreateContainer() => UnsafeType.Stack<T>.Create(_capacity);

        /// <summary>Releases the stack and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
