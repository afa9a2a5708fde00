/*
 * Times three kinds of queue on the same items: the framework's, a native one reached through a
 * pointer, and the library's managed handle. Setup creates two long-lived queues of each kind, an
 * empty one with room for N items for the drain methods and a small half-full one for the steady
 * methods. Both groups leave the number of queued items as they found it, so repeated calls start
 * alike. The fill methods create and release a queue on each call. The unqualified Queue is the
 * managed handle.
 */
using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeCollection;

namespace Benchmarks.NativeCollection
{
    using Raw = global::NativeCollection.UnsafeType;

    /// <summary>
    /// The unmanaged queue (raw, by pointer) and its managed handle against <see cref="System.Collections.Generic.Queue{T}"/>.
    /// Target: ratio ≤ 1.0 and 0 B per op, the handle within a few per cent of the raw queue.
    /// "Steady": N enqueue+dequeue pairs on a warm queue of 64 slots holding 32 items, so the ring wraps all the time;
    /// "Fill": N items into a queue built with capacity 1 (growth included), then released; "Drain": N items
    /// enqueued into a warm queue and dequeued until empty.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
    [CategoriesColumn]
    [GenericTypeArguments(typeof(int))]
    [GenericTypeArguments(typeof(Payload32))]
    public unsafe class QueueBenchmarks<T> where T : unmanaged, IEquatable<T>
    {
        /// <summary>
        /// Capacity of the steady queues. Half of it is filled beforehand, which leaves room for
        /// the one extra item each step adds, so the queue does not need to grow.
        /// </summary>
        private const int Ring = 64;

        [Params(1_000, 100_000, 1_000_000)]
        public int N;

        /// <summary>
        /// Source of the items for each queue. Setup takes the first 32 to fill the small queues,
        /// so N must be at least Ring / 2.
        /// </summary>
        private T[] m_Items = Array.Empty<T>();
        private System.Collections.Generic.Queue<T> m_Managed = new System.Collections.Generic.Queue<T>();
        private System.Collections.Generic.Queue<T> m_ManagedRing = new System.Collections.Generic.Queue<T>();
        /// <summary>
        /// The two raw queues belong to this class between Setup and Cleanup and are released there
        /// one by one.
        /// </summary>
        private Raw.Queue<T>* m_Raw;
        private Raw.Queue<T>* m_RawRing;
        private Queue<T> m_Handle = null!;
        private Queue<T> m_HandleRing = null!;

        /// <summary>
        /// Follows the order that native ownership demands: Dispose needs a live struct, Free then
        /// ends its life, and the last call uses only its size. A queue may be passed here just
        /// once.
        /// </summary>
        private static void Release(Raw.Queue<T>* queue)
        {
            queue->Dispose();
            NativeMemoryHelper.Free(queue);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Raw.Queue<T>));
        }

        [GlobalSetup]
        public void Setup()
        {
            m_Items = new T[N];
            // Uses the list benchmarks' factory, so both suites measure the same item values, and
            // its limit of int or Payload32 as type argument applies here too.
            for (int i = 0; i < N; i++) m_Items[i] = ListBenchmarks<T>.Make(i);
            m_Managed = new System.Collections.Generic.Queue<T>(N);
            m_Raw = Raw.Queue<T>.Create(N);
            m_Handle = new Queue<T>(N);
            m_ManagedRing = new System.Collections.Generic.Queue<T>(Ring);
            m_RawRing = Raw.Queue<T>.Create(Ring);
            m_HandleRing = new Queue<T>(Ring);
            // Puts items 0 to 31 into each small queue, so that the three start the steady rows
            // with equal contents.
            for (int i = 0; i < Ring / 2; i++)
            {
                m_ManagedRing.Enqueue(m_Items[i]);
                m_RawRing->Enqueue(ref m_Items[i]);
                m_HandleRing.Enqueue(ref m_Items[i]);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // Raw queues need Release because Create allocated the struct as well; the handles
            // need just Dispose.
            Release(m_Raw);
            Release(m_RawRing);
            m_Handle.Dispose();
            m_HandleRing.Dispose();
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Steady")]
        public int Managed_steady()
        {
            var queue = m_ManagedRing;
            T[] items = m_Items;
            int taken = 0;
            for (int i = 0; i < items.Length; i++)
            {
                queue.Enqueue(items[i]);
                // The queue goes from 32 items to 33 and back, so it does not run empty, each
                // dequeue succeeds and the result equals N. The item taken out is the one enqueued
                // 32 steps earlier.
                if (queue.TryDequeue(out _)) taken++;
            }
            return taken;
        }

        [Benchmark, BenchmarkCategory("Steady")]
        public int Raw_steady()
        {
            Raw.Queue<T>* queue = m_RawRing;
            T[] items = m_Items;
            // TryDequeue takes its target by ref, not as out, so the variable must be assigned
            // before the call. It is reused for every item.
            T item = default;
            int taken = 0;
            for (int i = 0; i < items.Length; i++)
            {
                queue->Enqueue(ref items[i]);
                if (queue->TryDequeue(ref item)) taken++;
            }
            // With N = 1000 the positions pass through the 64 slots more than 15 times, and 32
            // items remain at the end, just as at the start.
            return taken;
        }

        [Benchmark, BenchmarkCategory("Steady")]
        public int Handle_steady()
        {
            Queue<T> queue = m_HandleRing;
            T[] items = m_Items;
            T item = default;
            int taken = 0;
            for (int i = 0; i < items.Length; i++)
            {
                queue.Enqueue(ref items[i]);
                if (queue.TryDequeue(ref item)) taken++;
            }
            return taken;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Fill")]
        public int Managed_fill()
        {
            // Starting from capacity 1 forces the queue to grow repeatedly on the way to N items,
            // and that copying is what the row includes beyond the plain enqueues.
            var queue = new System.Collections.Generic.Queue<T>(1);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) queue.Enqueue(items[i]);
            return queue.Count;
        }

        [Benchmark, BenchmarkCategory("Fill")]
        public int Raw_fill()
        {
            Raw.Queue<T>* queue = Raw.Queue<T>.Create(1);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) queue->Enqueue(ref items[i]);
            // Must be read ahead of Release, which frees the struct that holds it.
            int count = queue->Count;
            Release(queue);
            return count;
        }

        [Benchmark, BenchmarkCategory("Fill")]
        public int Handle_fill()
        {
            var queue = new Queue<T>(1);
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) queue.Enqueue(ref items[i]);
            int count = queue.Count;
            // Releasing the native memory counts towards the time here as in the raw row, and
            // without it each call would leave a queue of N items behind.
            queue.Dispose();
            return count;
        }

        [Benchmark(Baseline = true), BenchmarkCategory("Drain")]
        public int Managed_drain()
        {
            var queue = m_Managed;
            T[] items = m_Items;
            // The queue is empty on entry and was created for N items, so the enqueues fit without
            // growth.
            for (int i = 0; i < items.Length; i++) queue.Enqueue(items[i]);
            int taken = 0;
            while (queue.TryDequeue(out _)) taken++;
            return taken;
        }

        [Benchmark, BenchmarkCategory("Drain")]
        public int Raw_drain()
        {
            Raw.Queue<T>* queue = m_Raw;
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) queue->Enqueue(ref items[i]);
            // The loop ends at the first failed dequeue, so one call more than N is made and the
            // count returned is N. The queue is then empty again for the next call.
            T item = default;
            int taken = 0;
            while (queue->TryDequeue(ref item)) taken++;
            return taken;
        }

        [Benchmark, BenchmarkCategory("Drain")]
        public int Handle_drain()
        {
            // This handle is shared by all calls of the row, so it is not disposed here; Cleanup
            // does that.
            Queue<T> queue = m_Handle;
            T[] items = m_Items;
            for (int i = 0; i < items.Length; i++) queue.Enqueue(ref items[i]);
            T item = default;
            int taken = 0;
            while (queue.TryDequeue(ref item)) taken++;
            return taken;
        }
    }
}
