/*
 * Checks that the sorted queue hands items out by due time, and by arrival where due times tie.
 * The tests fill a queue with items whose due time and hash code they pick, then empty it through
 * a shared helper and compare the names that come out. Hash codes are made to collide on purpose,
 * so an order or a duplicate check resting on them would fail. A randomised run compares the queue
 * with a plain list that acts as the model.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using DelayQueue.Extensions;

namespace NimboGameFramework.Tests.DelayQueue
{
    public class SortedQueueTests
    {
        /// <summary>
        /// No test here moves this clock, so it stays at zero and the order rests on the due times
        /// alone.
        /// </summary>
        private readonly ManualClock m_Clock = new ManualClock();

        [Fact]
        public void Items_with_equal_due_times_and_equal_hash_codes_are_all_kept_in_arrival_order()
        {
            SortedQueue<TestItem> queue = new SortedQueue<TestItem>();
            TestItem first = new TestItem(m_Clock, 10, "first", hash: 1);
            TestItem second = new TestItem(m_Clock, 10, "second", hash: 1);
            // The hash -5 is below the 1 of the others, so breaking the tie by hash code would
            // bring "third" out before "first".
            TestItem third = new TestItem(m_Clock, 10, "third", hash: -5);
            TestItem earlier = new TestItem(m_Clock, 9, "earlier", hash: 1);

            Assert.True(queue.TryAdd(first));
            Assert.True(queue.TryAdd(second));
            Assert.True(queue.TryAdd(third));
            Assert.True(queue.TryAdd(earlier));

            Assert.Equal(new[] { "earlier", "first", "second", "third" }, Drain(queue));
        }

        [Fact]
        public void Adding_the_same_item_twice_is_refused_and_changes_nothing()
        {
            SortedQueue<TestItem> queue = new SortedQueue<TestItem>();
            TestItem item = new TestItem(m_Clock, 10, "item");
            TestItem other = new TestItem(m_Clock, 10, "other");
            queue.TryAdd(item);
            queue.TryAdd(other);

            // Items are equal only by reference, so the refusal concerns this very object;
            // "other", with the same due time and hash code, was accepted.
            Assert.False(queue.TryAdd(item));
            Assert.Equal(2, queue.Count);
            Assert.Equal(new[] { "item", "other" }, Drain(queue));
        }

        [Fact]
        public void Remove_Clear_and_FirstOrDefault_keep_the_set_consistent()
        {
            SortedQueue<TestItem> queue = new SortedQueue<TestItem>();
            TestItem a = new TestItem(m_Clock, 1, "a");
            TestItem b = new TestItem(m_Clock, 2, "b");

            Assert.Null(queue.FirstOrDefault());
            Assert.False(queue.Remove(a));
            queue.TryAdd(a);
            queue.TryAdd(b);
            Assert.True(queue.Remove(a));
            Assert.False(queue.Remove(a));
            Assert.Same(b, queue.FirstOrDefault());

            // A removed item can come back, and it then queues behind items of the same due time.
            TestItem b2 = new TestItem(m_Clock, 2, "b2");
            queue.TryAdd(b2);
            queue.Remove(b);
            Assert.True(queue.TryAdd(b));
            Assert.Equal(new[] { "b2", "b" }, Drain(queue));

            // The drain above has emptied the queue, so this item is alone when Clear runs, and
            // the last line shows that a cleared item may be added again.
            queue.TryAdd(a);
            queue.Clear();
            Assert.Equal(0, queue.Count);
            Assert.Null(queue.FirstOrDefault());
            Assert.True(queue.TryAdd(a));
        }

        [Fact]
        public void Random_adds_and_removes_drain_in_stable_due_time_order()
        {
            // The fixed seed repeats the same sequence of steps, so a failure can be reproduced.
            Random random = new Random(1234);
            SortedQueue<TestItem> queue = new SortedQueue<TestItem>();
            // Holds the live items in arrival order; removing one leaves the order of the rest
            // unchanged.
            List<TestItem> oracle = new List<TestItem>();
            for (int step = 0; step < 3000; step++)
            {
                if (oracle.Count > 0 && random.Next(4) == 0)
                {
                    TestItem victim = oracle[random.Next(oracle.Count)];
                    Assert.True(queue.Remove(victim));
                    oracle.Remove(victim);
                }
                else
                {
                    // Few distinct due times and hash codes, so ties are the common case.
                    TestItem item = new TestItem(m_Clock, random.Next(20), "i" + step, hash: random.Next(3));
                    Assert.True(queue.TryAdd(item));
                    oracle.Add(item);
                }

                Assert.Equal(oracle.Count, queue.Count);
            }

            // OrderBy is a stable sort, so items with equal due times keep the list's arrival
            // order, which is what the queue must match.
            Assert.Equal(oracle.OrderBy(i => i.DueMs).Select(i => i.Name).ToArray(), Drain(queue));
        }

        [Fact]
        public void SortComparer_puts_null_first()
        {
            SortedQueue<TestItem>.SortComparer comparer = SortedQueue<TestItem>.SortComparer.Instance;
            TestItem item = new TestItem(m_Clock, 0, "x");

            Assert.Equal(0, comparer.Compare(null, null));
            Assert.Equal(-1, comparer.Compare(null, item));
            Assert.Equal(1, comparer.Compare(item, null));
            // Two different items with the same due time compare as 0, so this comparer alone
            // can't tell a tie from a duplicate.
            Assert.Equal(0, comparer.Compare(item, new TestItem(m_Clock, 0, "y")));
            Assert.Throws<ArgumentNullException>(() => new SortedQueue<TestItem>().TryAdd(null!));
        }

        /// <summary>
        /// Empties the queue from the head and returns the names in that order. FirstOrDefault
        /// gives null once nothing is left, which ends the loop, and a head that can't be removed
        /// fails the test instead of looping forever.
        /// </summary>
        private static string[] Drain(SortedQueue<TestItem> queue)
        {
            List<string> names = new List<string>();
            while (queue.FirstOrDefault() is TestItem head)
            {
                Assert.True(queue.Remove(head));
                names.Add(head.Name);
            }

            return names.ToArray();
        }
    }
}
