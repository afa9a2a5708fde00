using System;
using System.Runtime.CompilerServices;

namespace NativeCollection
{
    /// <summary>
    /// A managed handle over an unmanaged <see cref="UnsafeType.Queue{T}"/>: an ordinary object whose items live
    /// outside the garbage-collected heap. <see cref="Dispose"/> releases the queue once; <see cref="ReInit"/> then
    /// builds a new one of the constructor's capacity. A handle dropped undisposed releases its queue from its
    /// finalizer. After <see cref="Dispose"/> every other member raises <see cref="ObjectDisposedException"/>.
    /// One thread at a time; nothing is locked.
    /// </summary>
    public unsafe class Queue<T> : NativeHandle<UnsafeType.Queue<T>>, INativeCollectionClass where T : unmanaged
    {
        private const int _defaultCapacity = 10;
        private int _capacity;

        /// <summary>A handle over a new empty queue of exactly <paramref name="capacity"/> slots.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"Capacity&lt;0" for a negative capacity; "bytesAllocated" for 0.</exception>
        /// <exception cref="OutOfMemoryException">The buffer would be 2^31 bytes or more, or the heap is exhausted.</exception>
        public Queue(int capacity = _defaultCapacity)
            : base(UnsafeType.Queue<T>.Create(capacity))
        {
            _capacity = capacity;
        }

        ~Queue()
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

        /// <summary>Appends a copy of <paramref name="item"/> at the tail.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Enqueue(ref T item)
        {
            Live()->Enqueue(ref item);
            GC.KeepAlive(this);
        }

        /// <summary>Removes and returns the oldest item.</summary>
        /// <exception cref="InvalidOperationException">"EmptyQueue".</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Dequeue()
        {
            T item = Live()->Dequeue();
            GC.KeepAlive(this);
            return item;
        }

        /// <summary>Dequeues the oldest item into <paramref name="result"/>; false and a zero item when empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryDequeue(ref T result)
        {
            bool taken = Live()->TryDequeue(ref result);
            GC.KeepAlive(this);
            return taken;
        }

        /// <summary>The oldest item, left in the queue.</summary>
        /// <exception cref="InvalidOperationException">"EmptyQueue".</exception>
        public T Peek()
        {
            T item = Live()->Peek();
            GC.KeepAlive(this);
            return item;
        }

        /// <summary>The oldest item into <paramref name="result"/>; false and a zero item when empty.</summary>
        public bool TryPeek(ref T result)
        {
            bool found = Live()->TryPeek(ref result);
            GC.KeepAlive(this);
            return found;
        }

        /// <inheritdoc/>
        public void ReInit() => ReInitContainer();

        private protected override UnsafeType.Queue<T>* CreateContainer() => UnsafeType.Queue<T>.Create(_capacity);

        /// <summary>Releases the queue and its structure; a second call does nothing.</summary>
        public void Dispose() => DisposeContainer();
    }
}
