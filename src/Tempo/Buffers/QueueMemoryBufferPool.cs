using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// Process-wide pool of the queues in which channels keep not-yet-sent buffers; safe from any thread.
    /// Keeps about <see cref="MaxPoolSize"/> queues (concurrent returns may leave a few more).
    /// </summary>
    public static class QueueMemoryBufferPool
    {
        public const int MaxPoolSize = 1024;

        private static readonly ConcurrentBag<Queue<MemoryBuffer>> _pool = new ConcurrentBag<Queue<MemoryBuffer>>();
        private static int _count;

        internal static int CountForTests => Volatile.Read(ref _count);

        /// <summary>A pooled empty queue, or a new one with room for 8.</summary>
        public static Queue<MemoryBuffer> Rent()
        {
            if (_pool.TryTake(out Queue<MemoryBuffer>? queue))
            {
                Interlocked.Decrement(ref _count);
                return queue;
            }

            return new Queue<MemoryBuffer>(8);
        }

        /// <summary>Empties the queue (its buffers are dropped, not recycled) and keeps it while the pool has room.</summary>
        public static void Return(Queue<MemoryBuffer>? queue)
        {
            if (queue == null)
            {
                return;
            }

            queue.Clear();
            if (Volatile.Read(ref _count) < MaxPoolSize)
            {
                Interlocked.Increment(ref _count);
                _pool.Add(queue);
            }
        }

        internal static void ResetForTests()
        {
            _pool.Clear();
            Volatile.Write(ref _count, 0);
        }
    }
}
