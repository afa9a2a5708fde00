/*
 * Tests the native ring-buffer Queue for its capacity, growth, wrap-around, empty and failure
 * behaviour, and then runs random call sequences against the managed queue. Enqueue and Drain wrap
 * the by-reference calls so that a test can state contents as plain arrays, and Drain empties the
 * queue as it reads. Head, Tail, Length and Version are checked directly where the layout matters.
 * A test owns the queue structure and gives it back with Release, after which the memory reading
 * should equal the one at the start.
 */
using System;
using System.Linq;
using FsCheck.Xunit;
using NativeCollection.Tests.Fixtures;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class QueueTests : IDisposable
    {
        /// <summary>
        /// Taken before the test body runs, so the differences checked later come from that test
        /// alone.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>
        /// Dispose frees only the item buffer. The structure is the caller's to free, and its bytes
        /// are taken off the tally separately.
        /// </summary>
        private static void Release<T>(Queue<T>* queue) where T : unmanaged
        {
            queue->Dispose();
            NativeMemoryHelper.Free(queue);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Queue<T>));
        }

        private static void Enqueue(Queue<int>* queue, params int[] items)
        {
            foreach (int item in items)
            {
                // A foreach variable cannot be passed by reference, so each item is copied first.
                int copy = item;
                queue->Enqueue(ref copy);
            }
        }

        /// <summary>
        /// Returns the items oldest first, which makes it the order check of these tests.
        /// </summary>
        private static int[] Drain(Queue<int>* queue)
        {
            var items = new System.Collections.Generic.List<int>();
            int item = 0;
            while (queue->TryDequeue(ref item)) items.Add(item);
            return items.ToArray();
        }

        [Theory]
        [InlineData(1)]
        [InlineData(10)]
        [InlineData(37)]
        public void Create_gives_exactly_the_slots_asked_for(int capacity)
        {
            Queue<Payload32>* queue = Queue<Payload32>.Create(capacity);
            Assert.Equal(capacity, queue->Length);
            Assert.Equal(0, queue->Count);
            // Two blocks, structure and buffer. A capacity of 37 gives 37 * 32 = 1184 bytes of
            // items.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(Queue<Payload32>) + capacity * 32L);
            Release(queue);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Create_refuses_a_negative_capacity_and_a_zero_byte_buffer_leaving_nothing()
        {
            var negative = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)Queue<int>.Create(-1));
            Assert.Equal("Capacity<0", negative.ParamName);
            Assert.StartsWith("Specified argument was out of the range of valid values.", negative.Message);
            MemoryReading.AssertHeld(m_Start, 0, 0);

            // Zero gets past the negative check and is refused only as a buffer of zero bytes,
            // hence the different parameter name.
            var zero = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)Queue<int>.Create(0));
            Assert.Equal("bytesAllocated", zero.ParamName);
            Assert.StartsWith("Positive number required.", zero.Message);
            MemoryReading.AssertHeld(m_Start, 0, 0);

            // Create makes two requests, for the structure and for the buffer; refusing the second
            // must also free the first.
            for (int k = 1; k <= 2; k++)
            {
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                Assert.Throws<OutOfMemoryException>(() => (IntPtr)Queue<int>.Create());
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
            // 2^26 items of 32 bytes come to 2,147,483,648 bytes, one more than an int can hold.
            Assert.Throws<OutOfMemoryException>(() => (IntPtr)Queue<Payload32>.Create(1 << 26));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Growth_doubles_by_at_least_four_slots_and_keeps_the_order()
        {
            Queue<int>* one = Queue<int>.Create(1);
            Enqueue(one, 1);
            Assert.Equal(1, one->Length);
            Enqueue(one, 2);
            Assert.Equal(5, one->Length); // twice 1 is below 1 + 4
            Release(one);

            Queue<int>* ten = Queue<int>.Create(10);
            Enqueue(ten, Enumerable.Range(1, 11).ToArray());
            // Twice 10 is more than 10 + 4, so here the doubling decides.
            Assert.Equal(20, ten->Length);
            // Still two blocks, so the old buffer was freed after the move.
            MemoryReading.AssertHeld(m_Start, 2, sizeof(Queue<int>) + 20 * sizeof(int));
            Assert.Equal(Enumerable.Range(1, 11), Drain(ten));
            Release(ten);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_wrapped_queue_unwraps_oldest_first_into_slot_0_when_it_grows()
        {
            Queue<int>* queue = Queue<int>.Create(4);
            Enqueue(queue, 1, 2, 3, 4);
            // Head equals Tail in a full queue just as in an empty one; only Count tells them
            // apart.
            Assert.Equal(queue->Head, queue->Tail); // full
            Assert.Equal(1, queue->Dequeue());
            Assert.Equal(2, queue->Dequeue());
            // The two dequeues freed slots 0 and 1, and these items land there, so the order 3, 4,
            // 5, 6 starts at slot 2.
            Enqueue(queue, 5, 6); // past the end of the buffer
            Assert.Equal(2, queue->Head);
            Assert.Equal(2, queue->Tail); // full again, wrapped
            int version = queue->Version;

            // Needs a fifth slot, so the buffer grows from 4 to 8. The items 3 to 6 move to slots
            // 0 to 3 and 7 takes slot 4, which puts Tail at 5.
            Enqueue(queue, 7);

            Assert.Equal(8, queue->Length);
            Assert.Equal(0, queue->Head);
            Assert.Equal(5, queue->Tail);
            Assert.Equal(version + 2, queue->Version); // the buffer change and the enqueue
            Assert.Equal(3, queue->Peek());
            Assert.Equal(new[] { 3, 4, 5, 6, 7 }, Drain(queue));
            Release(queue);
        }

        [Fact]
        public void Clear_empties_a_wrapped_queue_and_the_next_item_takes_slot_0()
        {
            Queue<int>* queue = Queue<int>.Create(3);
            Enqueue(queue, 1, 2);
            queue->Dequeue();
            // With Head at slot 1, item 3 fills slot 2 and item 4 wraps to slot 0, so Clear meets
            // a full, wrapped buffer.
            Enqueue(queue, 3, 4);
            queue->Clear();
            Assert.Equal(0, queue->Count);
            Enqueue(queue, 9);
            Assert.Equal(0, queue->Head);
            Assert.Equal(1, queue->Tail);
            // Clearing keeps the buffer at its size.
            Assert.Equal(3, queue->Length);
            Assert.Equal(new[] { 9 }, Drain(queue));
            Release(queue);
        }

        [Fact]
        public void An_empty_queue_refuses_Dequeue_and_Peek_and_the_Try_forms_give_a_zero_item()
        {
            Queue<Payload32>* queue = Queue<Payload32>.Create(2);
            Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue->Dequeue()).Message);
            Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue->Peek()).Message);
            // Filled with non-zero values so that a result left untouched would show. It is
            // refilled below because the first call zeroes it.
            var result = new Payload32(1, 2, 3, 4);
            Assert.False(queue->TryDequeue(ref result));
            Assert.Equal(default, result);
            result = new Payload32(1, 2, 3, 4);
            Assert.False(queue->TryPeek(ref result));
            Assert.Equal(default, result);
            // None of the refused calls counts as a change.
            Assert.Equal(0, queue->Version);

            var item = new Payload32(5);
            queue->Enqueue(ref item);
            Assert.True(queue->TryPeek(ref result));
            Assert.Equal(item, result);
            Assert.Equal(1, queue->Count);
            Release(queue);
        }

        [Fact]
        public void A_growth_the_heap_refuses_leaves_the_queue_unchanged()
        {
            Queue<int>* queue = Queue<int>.Create(3);
            Enqueue(queue, 1, 2, 3);
            queue->Dequeue();
            // Fills the freed slot 0, so the queue is full and wrapped when growth is refused.
            Enqueue(queue, 4);
            MemoryReading full = MemoryReading.Now;
            int version = queue->Version;
            // The next heap request is the larger buffer that item 5 needs.
            NativeMemoryHelper.s_FailHeapRequestCountdown = 1;
            Assert.Throws<OutOfMemoryException>(() => Enqueue(queue, 5));
            // An unchanged version and length show that the new buffer is obtained before the
            // queue is altered.
            Assert.Equal(version, queue->Version);
            Assert.Equal(3, queue->Length);
            MemoryReading.AssertHeld(full, 0, 0);
            // The countdown has been used up, so the same call now succeeds and the order has
            // survived the failure.
            Enqueue(queue, 5);
            Assert.Equal(new[] { 2, 3, 4, 5 }, Drain(queue));
            Release(queue);
        }

        [Fact]
        public void Dispose_frees_the_buffer_once_and_leaves_the_structure_to_its_owner()
        {
            Queue<int>* queue = Queue<int>.Create(16);
            Enqueue(queue, 1, 2);
            queue->Dispose();
            // The second call must not free the buffer again.
            queue->Dispose();
            MemoryReading.AssertHeld(m_Start, 1, sizeof(Queue<int>));
            NativeMemoryHelper.Free(queue);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Queue<int>));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Property(MaxTest = 300)]
        public void Random_operations_match_the_managed_queue(int[] steps)
        {
            // The property body runs many times, so each run takes its own baseline.
            MemoryReading start = MemoryReading.Now;
            var oracle = new System.Collections.Generic.Queue<Payload32>();
            // Capacities of 1 to 7 make wrapping and growth frequent even in short sequences.
            Queue<Payload32>* queue = Queue<Payload32>.Create(1 + steps.Length % 7);
            foreach (int step in steps)
            {
                var item = new Payload32(step / 8, step % 3);
                // The cast keeps the remainder from being negative: -1 becomes 4294967295, which
                // gives case 7.
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        queue->Enqueue(ref item);
                        oracle.Enqueue(item);
                        break;
                    case 3:
                        // The oracle decides which outcome is due: a value to match, or an
                        // exception when empty.
                        if (oracle.Count > 0) Assert.Equal(oracle.Dequeue(), queue->Dequeue());
                        else Assert.Throws<InvalidOperationException>(() => queue->Dequeue());
                        break;
                    case 4:
                        // On an empty queue the managed call yields a default item, so the -1 has
                        // to be overwritten for the two to match.
                        var taken = new Payload32(-1);
                        Assert.Equal(oracle.TryDequeue(out Payload32 expected), queue->TryDequeue(ref taken));
                        Assert.Equal(expected, taken);
                        break;
                    case 5:
                        if (oracle.Count > 0) Assert.Equal(oracle.Peek(), queue->Peek());
                        else Assert.Throws<InvalidOperationException>(() => queue->Peek());
                        break;
                    case 6:
                        var peeked = new Payload32(-1);
                        Assert.Equal(oracle.TryPeek(out Payload32 front), queue->TryPeek(ref peeked));
                        Assert.Equal(front, peeked);
                        break;
                    case 7:
                        // Clears on only some of these steps, so sequences have a chance to build
                        // up contents.
                        if (step % 5 == 0)
                        {
                            queue->Clear();
                            oracle.Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.Count, queue->Count);
                // The ring rule: Tail lies Count slots after Head, wrapping at Length. With Head
                // 2, Count 4 and Length 4 it gives 2, the full case.
                Assert.Equal((queue->Head + queue->Count) % queue->Length, queue->Tail);
                MemoryReading.AssertBalanced(start);
            }
            var rest = new System.Collections.Generic.List<Payload32>();
            var next = default(Payload32);
            while (queue->TryDequeue(ref next)) rest.Add(next);
            // Draining at the end compares the whole order, not just the front items seen on the
            // way.
            Assert.Equal(oracle.ToArray(), rest.ToArray());
            Release(queue);
            MemoryReading.AssertHeld(start, 0, 0);
        }
    }
}
