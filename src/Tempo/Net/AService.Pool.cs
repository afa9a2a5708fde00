using System;
using System.Collections.Generic;
using System.IO;

namespace Tempo
{
    public abstract partial class AService
    {
        /// <summary>The smallest bucket size.</summary>
        public const int BaseBucketSize = 1024;

        // Per-service and main-loop only: the buckets are not synchronised.
        private readonly Dictionary<int, Queue<MemoryBuffer>> bucketPools = new Dictionary<int, Queue<MemoryBuffer>>();

        /// <summary>Bucket sizes in bytes, ascending.</summary>
        public static ReadOnlySpan<int> PoolBuckets => new[] { 1024, 4096, 16384, 65536 };

        /// <summary>Most buffers kept per bucket, in the order of <see cref="PoolBuckets"/>.</summary>
        public static ReadOnlySpan<int> PoolBucketMaxCounts => new[] { 256, 256, 256, 64 };

        /// <summary>
        /// An empty buffer of at least <paramref name="size"/> bytes (1024 for 0 or less): from the smallest bucket that
        /// fits, else from the next larger bucket that holds one, else a new buffer of the bucket's size; above 65536
        /// bytes always a new buffer of exactly the size.
        /// </summary>
        public MemoryBuffer Fetch(int size = 0)
        {
            if (size <= 0)
            {
                size = BaseBucketSize;
            }

            int index = GetBucketIndex(size);
            if (index < 0)
            {
                return new MemoryBuffer(size);
            }

            int bucketSize = PoolBuckets[index];

            // The codec fetches with size 0 and a large message grows its buffer, which then returns to a larger
            // bucket; taking from the next non-empty larger bucket before allocating keeps such traffic
            // allocation-free instead of leaving the large buffers idle while every message allocates.
            ReadOnlySpan<int> buckets = PoolBuckets;
            for (int i = index; i < buckets.Length; i++)
            {
                if (bucketPools.TryGetValue(buckets[i], out Queue<MemoryBuffer>? queue) && queue.TryDequeue(out MemoryBuffer? buffer))
                {
                    if (buffer.Capacity < bucketSize)
                    {
                        buffer.Capacity = bucketSize;
                    }

                    return buffer;
                }
            }

            return new MemoryBuffer(bucketSize);
        }

        /// <summary>Empties a buffer into the smallest bucket its capacity fits; a full bucket or a buffer above 65536 bytes drops it.</summary>
        public void Recycle(MemoryBuffer? memoryBuffer)
        {
            if (memoryBuffer == null)
            {
                return;
            }

            int index = GetBucketIndex(memoryBuffer.Capacity);
            if (index < 0)
            {
                return;
            }

            int bucketSize = PoolBuckets[index];
            if (!bucketPools.TryGetValue(bucketSize, out Queue<MemoryBuffer>? queue))
            {
                queue = new Queue<MemoryBuffer>();
                bucketPools.Add(bucketSize, queue);
            }

            if (queue.Count >= PoolBucketMaxCounts[index])
            {
                return;
            }

            memoryBuffer.Seek(0, SeekOrigin.Begin);
            memoryBuffer.SetLength(0);
            if (memoryBuffer.Capacity < bucketSize)
            {
                memoryBuffer.Capacity = bucketSize;
            }

            queue.Enqueue(memoryBuffer);
        }

        /// <summary>Buffers queued in the bucket of that size. Tests only.</summary>
        internal int PooledCountForTests(int bucketSize) => bucketPools.TryGetValue(bucketSize, out Queue<MemoryBuffer>? queue) ? queue.Count : 0;

        private static int GetBucketIndex(int size)
        {
            ReadOnlySpan<int> buckets = PoolBuckets;
            for (int i = 0; i < buckets.Length; i++)
            {
                if (buckets[i] >= size)
                {
                    return i;
                }
            }

            return -1;
        }
    }
}
