/*
 * Exercises FQueue, a ring buffer in unmanaged memory, through growth, wrap-around, trimming, bulk
 * moves, empty reads and cleanup. Push feeds a queue and Drain empties it into an array, while
 * some tests read the raw buffer to see where elements lie. Error messages are read from the
 * inherited m_Log, and cleanup is judged by comparing FLCount.FQueueCount or
 * UnmanagedMemory.LiveBlocks with a value taken at the start. The final test runs random steps
 * against the standard Queue as the reference.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using FsCheck.Xunit;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace FECS.Tests.Containers
{
    [Collection(ContainerCollection.Name)]
    public sealed unsafe class FQueueTests : LogCaptureTest
    {
        public FQueueTests(LogCapture capture)
            : base(capture)
        {
        }

        private static void Push(ref FQueue<int> queue, params int[] items)
        {
            foreach (int item in items)
            {
                // Enqueue wants a reference, and a foreach variable is read-only and cannot be
                // passed by ref, hence the copy.
                int copy = item;
                queue.Enqueue(ref copy);
            }
        }

        /// <summary>
        /// Removes the elements oldest first until TryDequeue fails. The queue is empty afterwards,
        /// so Count and contents must be examined before this call.
        /// </summary>
        private static int[] Drain(ref FQueue<int> queue)
        {
            var items = new List<int>();
            while (queue.TryDequeue(out int item)) items.Add(item);
            return items.ToArray();
        }

        /// <summary>
        /// Each row adds one element more than fits. The new capacity is 2 * max(count, 8): a full
        /// queue of 4 goes to 16 and one of 100 to 200, with no rounding to a power of two.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 16)]
        [InlineData(4, 5, 16)]
        [InlineData(8, 9, 16)]
        [InlineData(16, 17, 32)]
        [InlineData(100, 101, 200)]
        public void Enqueue_on_a_full_queue_grows_to_twice_max_count_and_8(int initial, int adds, int expected)
        {
            var queue = new FQueue<int>(initial);
            Push(ref queue, Enumerable.Range(0, adds).ToArray());
            Assert.Equal(expected, queue.Capacity);
            Assert.Equal(Enumerable.Range(0, adds), Drain(ref queue));
            queue.Dispose();
        }

        [Fact]
        public void Growth_of_a_wrapped_full_queue_unrolls_it_from_slot_zero()
        {
            var queue = new FQueue<int>();
            Assert.Equal(4, queue.Capacity);
            Push(ref queue, 1, 2, 3, 4);
            Assert.Equal(1, queue.Dequeue());
            Assert.Equal(2, queue.Dequeue());
            Push(ref queue, 5, 6);
            Assert.Equal(4, queue.Count);
            Assert.Equal(4, queue.Capacity);
            // The two dequeues moved the head to slot 2, so 5 and 6 wrapped into slots 0 and 1.
            // The buffer is full without having grown, which is the state the next push needs.
            Assert.Equal(new[] { 5, 6, 3, 4 }, new ReadOnlySpan<int>(queue.GetUnsafePtr(), 4).ToArray());

            Push(ref queue, 7);
            Assert.Equal(16, queue.Capacity);
            // Growth copies from the head onwards, so 3 lands in slot zero and 7 follows 6. The
            // pointer is fetched anew because growing replaces the buffer.
            Assert.Equal(new[] { 3, 4, 5, 6, 7 }, new ReadOnlySpan<int>(queue.GetUnsafePtr(), 5).ToArray());
            Assert.Equal(3, queue.Peek());
            queue.Dispose();
        }

        [Fact]
        public void Reading_an_empty_queue_logs_or_reports_and_changes_nothing()
        {
            var queue = new FQueue<int>(4);
            Assert.Equal(0, queue.Dequeue());
            Assert.Equal(0, queue.Peek());
            Assert.Equal(0, queue.Count);
            Assert.False(queue.TryDequeue(out int taken));
            Assert.False(queue.TryPeek(out int peeked));
            Assert.Equal(0, taken + peeked);
            Assert.False(queue.Contains(0));
            IReadOnlyList<string> errors = m_Log.Messages(LogKind.Error);
            // Dequeue and Peek account for the two errors; TryDequeue, TryPeek and Contains report
            // an empty queue through their result and log nothing.
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("[FQueue.Dequeue] 队列为空，无法出队\n", errors[0]);
            Assert.StartsWith("[FQueue.Peek] 队列为空，无法Peek\n", errors[1]);
            // The text after the first line must name the calling test, so the log entry shows
            // where the faulty read came from.
            Assert.Contains(nameof(Reading_an_empty_queue_logs_or_reports_and_changes_nothing), errors[0]);
            queue.Dispose();
        }

        [Fact]
        public void A_zero_capacity_queue_reads_safely_and_grows_to_sixteen()
        {
            int queues = FLCount.FQueueCount;
            var queue = new FQueue<int>(0);
            // A queue built with capacity 0 is counted at construction, unlike an FMap of capacity
            // 0, so the growth below must not count it a second time.
            Assert.Equal(queues + 1, FLCount.FQueueCount);
            // Dequeue returns a reference, so even a queue with no slots has to supply some
            // readable location holding the default value.
            ref int slot = ref queue.Dequeue();
            Assert.Equal(0, slot);
            Push(ref queue, 9);
            Assert.Equal(16, queue.Capacity);
            Assert.Equal(queues + 1, FLCount.FQueueCount);
            queue.Dispose();

            FQueue<int> defaulted = default;
            Assert.Equal(0, defaulted.Dequeue());
            Push(ref defaulted, 1);
            Assert.Equal(16, defaulted.Capacity);
            // A default queue ran no constructor and is counted when its first enqueue allocates.
            // The earlier queue is already disposed, so the total is again one above the start.
            Assert.Equal(queues + 1, FLCount.FQueueCount);
            defaulted.Dispose();
            Assert.Equal(queues, FLCount.FQueueCount);
        }

        /// <summary>
        /// The limit is ninety percent of the capacity rounded down: for 16 slots 14.4 becomes 14,
        /// so 14 elements keep the buffer and 13 shrink it to 13. For 10 slots the limit is 9. An
        /// empty queue shrinks to 4 slots rather than to none.
        /// </summary>
        [Theory]
        [InlineData(16, 3, 0, 3)]
        [InlineData(16, 0, 0, 4)]
        [InlineData(16, 0, 10, 4)]
        [InlineData(16, 15, 0, 16)]
        [InlineData(16, 14, 0, 16)]
        [InlineData(16, 13, 0, 13)]
        [InlineData(10, 8, 5, 8)]
        [InlineData(10, 9, 0, 10)]
        public void TrimExcess_fits_the_count_unless_ninety_percent_are_used(int capacity, int count, int rotations, int trimmed)
        {
            var queue = new FQueue<int>(capacity);
            // Rotating first moves the head, so the trim must unwrap the live elements (or none).
            for (int i = 0; i < rotations; i++)
            {
                // Each push and dequeue moves the head one slot and leaves the queue empty. With
                // 10 slots and 5 rotations, the 8 elements fill slots 5 to 9 and then 0 to 2.
                Push(ref queue, -1);
                queue.Dequeue();
            }
            Push(ref queue, Enumerable.Range(1, count).ToArray());
            queue.TrimExcess();
            Assert.Equal(trimmed, queue.Capacity);
            Assert.Equal(count, queue.Count);

            // A trimmed queue keeps working inside its slots.
            if (count > 0)
            {
                Assert.Equal(1, queue.Dequeue());
                // The dequeue has just freed a slot, so this push must wrap within the trimmed
                // buffer instead of growing it.
                Push(ref queue, 100);
                Assert.Equal(trimmed, queue.Capacity);
                Assert.Equal(Enumerable.Range(2, count - 1).Append(100), Drain(ref queue));
            }
            else
            {
                Push(ref queue, 5, 6);
                Assert.Equal(new[] { 5, 6 }, Drain(ref queue));
            }
            queue.Dispose();
        }

        [Fact]
        public void EnqueueRange_moves_everything_oldest_first_and_the_source_keeps_its_buffer()
        {
            var source = new FQueue<int>(4);
            Push(ref source, 1, 2, 3);
            var target = new FQueue<int>(4);
            Push(ref target, 0);
            target.EnqueueRange(ref source);
            // The source is emptied but still owns its four slots, so it needs its own Dispose
            // below.
            Assert.Equal(0, source.Count);
            Assert.Equal(4, source.Capacity);
            Assert.Equal(new[] { 0, 1, 2, 3 }, Drain(ref target));
            source.Dispose();
            target.Dispose();
        }

        [Fact]
        public void CopyTo_and_Contains_see_wrapped_elements_in_order()
        {
            var queue = new FQueue<int>(4);
            Push(ref queue, 1, 2, 3);
            queue.Dequeue();
            queue.Dequeue();
            // The head is at slot 2, so 4 goes to slot 3 and 5 wraps to slot 0.
            Push(ref queue, 4, 5);
            var array = new int[5];
            queue.CopyTo(array, 1);
            // Writing starts at index 1, and the zeros at both ends show that nothing outside the
            // three copied elements was touched.
            Assert.Equal(new[] { 0, 3, 4, 5, 0 }, array);
            Assert.True(queue.Contains(5));
            Assert.True(queue.Contains(3));
            Assert.False(queue.Contains(1));
            // Three elements do not fit into an array of two, and the copy must refuse.
            Assert.Throws<ArgumentOutOfRangeException>(() => queue.CopyTo(new int[2], 0));
            queue.Dispose();
        }

        [Fact]
        public void Dispose_twice_uncounts_once_and_enqueue_afterwards_allocates_sixteen()
        {
            int queues = FLCount.FQueueCount;
            long blocks = UnmanagedMemory.LiveBlocks;
            var queue = new FQueue<int>(4);
            Push(ref queue, 1);
            queue.Dispose();
            queue.Dispose();
            Assert.Equal(queues, FLCount.FQueueCount);
            Assert.Equal(0, queue.Capacity);
            Assert.Equal(0, queue.Count);
            // A disposed queue may be used again: enqueueing allocates and counts it afresh, so
            // another Dispose is needed to bring the block count back.
            Push(ref queue, 2);
            Assert.Equal(16, queue.Capacity);
            Assert.Equal(queues + 1, FLCount.FQueueCount);
            queue.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Property(MaxTest = 300)]
        public void Random_operations_match_Queue(int[] steps)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            var oracle = new Queue<int>();
            // Starting capacities run from 0 to 5, which makes growth and wrap-around frequent.
            var queue = new FQueue<int>(steps.Length % 6);
            foreach (int step in steps)
            {
                int value = step / 8;
                // The cast keeps negative steps within 0 to 7. Step 20 gives 20 % 8 = 4 with value
                // 2, so it dequeues and the value goes unused.
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        Push(ref queue, value);
                        oracle.Enqueue(value);
                        break;
                    case 3:
                    case 4:
                        Assert.Equal(oracle.TryDequeue(out int expected), queue.TryDequeue(out int actual));
                        // On an empty queue both out values are the default, so they can be
                        // compared without looking at the result first.
                        Assert.Equal(expected, actual);
                        break;
                    case 5:
                        queue.TrimExcess();
                        break;
                    case 6:
                        Assert.Equal(oracle.Contains(value), queue.Contains(value));
                        Assert.Equal(oracle.TryPeek(out int head), queue.TryPeek(out int peeked));
                        Assert.Equal(head, peeked);
                        break;
                    case 7:
                        // Clearing also needs a multiple of 3: step 15 clears, step 7 does
                        // nothing.
                        if (step % 3 == 0)
                        {
                            queue.Clear();
                            oracle.Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.Count, queue.Count);
                Assert.True(queue.Capacity >= queue.Count);
            }
            // CopyTo reads the remaining elements without removing them, in the same oldest-first
            // order as Queue.ToArray.
            var copy = new int[queue.Count];
            queue.CopyTo(copy, 0);
            Assert.Equal(oracle.ToArray(), copy);
            queue.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
