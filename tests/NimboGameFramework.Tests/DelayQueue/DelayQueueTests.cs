/*
 * Checks a blocking queue that releases an item only once its delay has run out. The
 * single-threaded tests use a hand-set clock to cover order, ties, duplicates, peeking and
 * argument errors. The threaded ones run consumers against the queue and wait until they are
 * blocked before taking the next step. Among blocked consumers one is the leader, shown by
 * WaitThread, which sleeps for the head's delay; when it leaves, another takes over the role.
 * Waits in the tests are bounded, so a hang ends in a failure.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using DelayQueue;

namespace NimboGameFramework.Tests.DelayQueue
{
    public class DelayQueueTests
    {
        // A bound on waits that should end at once; only a hang reaches it, so a loaded machine never does.
        private static readonly TimeSpan s_Bound = TimeSpan.FromSeconds(30);
        /// <summary>
        /// Starts at 1000, so items due at 0, 1 or 2 are ready from the outset, while one due at
        /// 1001 is a millisecond short.
        /// </summary>
        private readonly ManualClock m_Clock = new ManualClock { NowMs = 1000 };

        /// <summary>
        /// Each case is a timeout, whether the token is cancelled, and the expected answer. Minus
        /// one millisecond is the infinite span and never runs out, but other negative spans, such
        /// as -1 tick or -2 ms, count as spent. A cancelled token wins over any timeout, even the
        /// infinite one.
        /// </summary>
        public static IEnumerable<object[]> TimeoutCases()
        {
            yield return new object[] { TimeSpan.Zero, false, true };
            yield return new object[] { TimeSpan.FromTicks(-1), false, true };
            yield return new object[] { TimeSpan.FromMilliseconds(-2), false, true };
            yield return new object[] { TimeSpan.MinValue, false, true };
            yield return new object[] { Timeout.InfiniteTimeSpan, false, false };
            yield return new object[] { TimeSpan.FromTicks(1), false, false };
            yield return new object[] { TimeSpan.MaxValue, false, false };
            yield return new object[] { Timeout.InfiniteTimeSpan, true, true };
            yield return new object[] { TimeSpan.FromSeconds(1), true, true };
        }

        [Theory]
        [MemberData(nameof(TimeoutCases))]
        public void IsTimeout_is_true_for_spent_non_infinite_timeouts_or_a_cancelled_token(TimeSpan timeout, bool cancelled, bool expected)
        {
            Assert.Equal(expected, new DelayQueue<TestItem>().IsTimeout(timeout, new CancellationToken(cancelled)));
        }

        [Fact]
        public void Items_come_out_earliest_first_and_ties_in_arrival_order()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            // The two digits in a name are its due time, and the suffix marks the order of arrival
            // among equals: a10-2 is due at 10 and is the second such item.
            string[] names = { "c30", "a10", "b20", "a10-2", "b20-2", "a10-3" };
            foreach (string name in names)
            {
                // Equal hash codes: ties must not be decided (or dropped) by hash.
                Assert.True(queue.TryAdd(new TestItem(m_Clock, long.Parse(name.Substring(1, 2)), name, hash: 3)));
            }

            // The latest item is due at 30, so all are ready and the loop runs until a take finds
            // the queue empty.
            m_Clock.NowMs = 100;
            List<string> taken = new List<string>();
            while (queue.TryTakeNoBlocking(out TestItem? item))
            {
                taken.Add(item!.Name);
            }

            Assert.Equal(new[] { "a10", "a10-2", "a10-3", "b20", "b20-2", "c30" }, taken);
            Assert.True(queue.IsEmpty);
        }

        [Fact]
        public void Adding_the_same_item_twice_returns_false_and_changes_nothing()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            // Two different items with equal due times may both enter, as the ordering test shows;
            // here the very same instance is offered again, and both overloads refuse it.
            TestItem item = new TestItem(m_Clock, 2000, "x");

            Assert.True(queue.TryAdd(item));
            Assert.False(queue.TryAdd(item));
            Assert.False(queue.TryAdd(item, TimeSpan.FromSeconds(1)));
            Assert.Equal(1, queue.Count);
        }

        [Fact]
        public void TryTakeNoBlocking_takes_the_head_only_once_it_is_due()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            // Due earlier than the other item but added after it, so being at the head comes from
            // the due time and not from arrival.
            TestItem head = new TestItem(m_Clock, 1001, "head");
            queue.TryAdd(new TestItem(m_Clock, 5000, "later"));
            queue.TryAdd(head);

            Assert.False(queue.TryTakeNoBlocking(out TestItem? none));
            Assert.Null(none);
            // Peeking ignores the delay and shows the head before it may be taken.
            Assert.True(queue.TryPeek(out TestItem? peeked));
            Assert.Same(head, peeked);

            m_Clock.NowMs = 1001;
            Assert.True(queue.TryTakeNoBlocking(out TestItem? taken));
            Assert.Same(head, taken);
            Assert.Equal(1, queue.Count);
            // One item is left, but it is not due until 5000, so the take still fails.
            Assert.False(queue.TryTakeNoBlocking(out _));
        }

        [Fact]
        public void Clear_drops_everything_and_Peek_reports_an_empty_queue()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            queue.TryAdd(new TestItem(m_Clock, 0, "a"));
            queue.TryAdd(new TestItem(m_Clock, 0, "b"));

            queue.Clear();

            Assert.True(queue.IsEmpty);
            // On an empty queue Peek answers null rather than throwing.
            Assert.Null(queue.Peek());
            Assert.False(queue.TryPeek(out TestItem? item));
            Assert.Null(item);
        }

        [Fact]
        public void Bad_calls_throw_the_argument_errors()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            // A valid item that is already due, so the refusals below can come only from the
            // timeout or the token. The final check shows that none of the failed adds stored it.
            TestItem item = new TestItem(m_Clock, 0, "a");
            CancellationToken cancelled = new CancellationToken(true);

            Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => queue.TryAdd(null!)).ParamName);
            AssertTimeoutOrCancelled(() => queue.TryAdd(item, TimeSpan.Zero));
            AssertTimeoutOrCancelled(() => queue.TryAdd(item, cancelled));
            AssertTimeoutOrCancelled(() => queue.TryTake(out _, TimeSpan.FromMilliseconds(-5)));
            // The timed take treats a token cancelled beforehand as an argument error, unlike the
            // untimed take, which simply returns false.
            AssertTimeoutOrCancelled(() => queue.TryTake(out _, TimeSpan.FromSeconds(1), cancelled));
            Assert.True(queue.IsEmpty);
        }

        [Fact]
        public void Untimed_take_with_a_cancelled_token_returns_false_without_taking()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            // The item is ready, so only the cancelled token can explain the false result, and the
            // count shows that the item was left in place.
            queue.TryAdd(new TestItem(m_Clock, 0, "due"));

            Assert.False(queue.TryTake(out TestItem? item, new CancellationToken(true)));
            Assert.Null(item);
            Assert.Equal(1, queue.Count);
        }

        [Fact]
        public void Takes_return_a_due_head_at_once()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            TestItem a = new TestItem(m_Clock, 0, "a");
            TestItem b = new TestItem(m_Clock, 1, "b");
            TestItem c = new TestItem(m_Clock, 2, "c");
            // Added in reverse of the due times, so the order of the takes below cannot come from
            // arrival.
            queue.TryAdd(c);
            queue.TryAdd(b);
            queue.TryAdd(a);

            Assert.True(queue.TryTake(out TestItem? first));
            Assert.True(queue.TryTake(out TestItem? second, TimeSpan.FromSeconds(1)));
            // The infinite span is "no time limit" for the timed take.
            Assert.True(queue.TryTake(out TestItem? third, Timeout.InfiniteTimeSpan));
            Assert.Equal(new[] { a, b, c }, new[] { first, second, third });
        }

        [Fact]
        public void Timed_take_gives_up_on_an_empty_queue_and_on_a_far_future_head()
        {
            // These items measure their delay against the wall clock, not the hand-set one, so the
            // 20 ms timeouts below really elapse.
            DelayQueue<DelayItem<int>> queue = new DelayQueue<DelayItem<int>>();

            Assert.False(queue.TryTake(out DelayItem<int>? none, TimeSpan.FromMilliseconds(20)));
            Assert.Null(none);

            // This due time is out of reach, so the take must stop at its own timeout instead of
            // sleeping for the head's delay, and must leave the item queued.
            queue.TryAdd(new DelayItem<int>(long.MaxValue, 1));
            Assert.False(queue.TryTake(out DelayItem<int>? far, TimeSpan.FromMilliseconds(20)));
            Assert.Null(far);
            Assert.Equal(1, queue.Count);
        }

        [Fact]
        public void A_busy_lock_makes_the_untimed_take_return_false_at_once_and_timed_calls_give_up()
        {
            DelayQueue<TestItem> queue = new DelayQueue<TestItem>();
            using LockGate gate = new LockGate();
            queue.TryAdd(new TestItem(m_Clock, 0, "due"));
            bool added = false;
            // The gated item halts its own TryAdd while that call holds the queue's lock, and
            // stays there until the gate opens. This keeps the lock busy for as long as the test
            // needs.
            Consumer adder = new Consumer(() => added = queue.TryAdd(new TestItem(m_Clock, 0, "gated") { Gate = gate }));
            // Until the adder is known to be inside, the lock may still be free and the calls
            // below could succeed.
            Assert.True(gate.Entered.Wait(s_Bound));

            try
            {
                Assert.False(queue.TryTake(out TestItem? item));
                Assert.Null(item);
                Assert.False(queue.TryTake(out _, TimeSpan.FromMilliseconds(20)));
                Assert.False(queue.TryAdd(new TestItem(m_Clock, 0, "late"), TimeSpan.FromMilliseconds(20)));
            }
            finally
            {
                // Opened even when an assertion above fails, since otherwise the adder thread
                // would stay stuck inside the queue.
                gate.Open.Set();
            }

            // The flag is written on the other thread, so it is read only after that thread has
            // ended.
            adder.Join();
            Assert.True(added);
            // The first item and the gated one are in; the late one gave up waiting for the lock
            // and was never stored.
            Assert.Equal(2, queue.Count);
            Assert.True(queue.TryTake(out TestItem? due));
            Assert.Equal("due", due!.Name);
        }

        [Fact]
        public void A_sleeping_leader_is_left_alone_by_a_later_item_and_re_sleeps_for_a_new_shorter_head()
        {
            DelayQueue<DelayItem<string>> queue = new DelayQueue<DelayItem<string>>();
            // Far beyond what a monitor can wait for: the leader's wait must be clamped, not throw.
            queue.TryAdd(new DelayItem<string>(long.MaxValue - 1, "far"));
            DelayItem<string>? taken = null;
            Consumer consumer = new Consumer(() => Assert.True(queue.TryTake(out taken)));

            // Both conditions matter: the thread may already be recorded as leader before it has
            // gone to sleep, and the next add should meet it sleeping.
            Assert.True(SpinUntil(() => queue.WaitThread == consumer.Thread && consumer.IsBlocked));
            queue.TryAdd(new DelayItem<string>(long.MaxValue, "farther"));
            // The new item sorts behind the head, so the leader's wait is still right and the role
            // does not change hands.
            Assert.Same(consumer.Thread, queue.WaitThread);

            // The woken leader must sleep again for the new, short delay, not for the far head's.
            queue.TryAdd(new DelayItem<string>(TimeSpan.FromMilliseconds(30), "soon"));

            consumer.Join();
            Assert.Equal("soon", taken!.Item);
            // The two far items remain, and with no consumer waiting there is no leader either.
            Assert.Equal(2, queue.Count);
            Assert.Null(queue.WaitThread);
        }

        [Fact]
        public void A_consumer_on_an_empty_queue_sleeps_until_an_add_or_until_its_token_is_cancelled()
        {
            DelayQueue<DelayItem<string>> queue = new DelayQueue<DelayItem<string>>();
            using CancellationTokenSource source = new CancellationTokenSource();
            DelayItem<string>? taken = null;
            Consumer taker = new Consumer(() => Assert.True(queue.TryTake(out taken, source.Token)));
            // Waiting for the block ensures that the add below has to wake a sleeper, rather than
            // being found by a consumer that was still starting.
            Assert.True(SpinUntil(() => taker.IsBlocked));

            // Due at 0 on the wall clock, so it is ready the moment it arrives.
            queue.TryAdd(new DelayItem<string>(0, "wake"));
            taker.Join();
            Assert.Equal("wake", taken!.Item);

            // Starts as true, so the false checked at the end must have come from the take.
            bool cancelledResult = true;
            DelayItem<string>? cancelledItem = null;
            Consumer waiter = new Consumer(() => cancelledResult = queue.TryTake(out cancelledItem, source.Token));
            Assert.True(SpinUntil(() => waiter.IsBlocked));
            // The first consumer emptied the queue, so only this cancellation can end the second
            // one's sleep.
            source.Cancel();

            waiter.Join();
            Assert.False(cancelledResult);
            Assert.Null(cancelledItem);
        }

        [Fact]
        public void A_follower_takes_over_when_the_leader_leaves()
        {
            DelayQueue<DelayItem<string>> queue = new DelayQueue<DelayItem<string>>();
            queue.TryAdd(new DelayItem<string>(long.MaxValue, "far"));
            // Each consumer writes only to its own slot, so the two threads need no lock for their
            // results.
            string?[] results = new string?[2];
            Consumer[] consumers = new Consumer[2];
            for (int i = 0; i < 2; i++)
            {
                // A for loop shares one variable among its lambdas, so each consumer needs its own
                // copy; otherwise it could use an index that has since moved on.
                int slot = i;
                consumers[i] = new Consumer(() =>
                {
                    Assert.True(queue.TryTake(out DelayItem<string>? item));
                    results[slot] = item!.Item;
                });
                // The next consumer starts only once this one is asleep, so both are blocked
                // before the first ready item arrives.
                Assert.True(SpinUntil(() => consumers[slot].IsBlocked));
            }

            Assert.Contains(queue.WaitThread, new[] { consumers[0].Thread, consumers[1].Thread });

            // Goes ahead of the far item and is ready at once. Either consumer may be the one that
            // takes it.
            queue.TryAdd(new DelayItem<string>(0, "one"));
            Assert.True(SpinUntil(() => consumers[0].IsFinished || consumers[1].IsFinished));
            // The one left behind has been handed the leader's role for the far head.
            Assert.True(SpinUntil(() => queue.WaitThread != null));
            // Added only after the remaining consumer is seen as leader, so this item must wake a
            // thread that took over the role.
            queue.TryAdd(new DelayItem<string>(0, "two"));

            consumers[0].Join();
            consumers[1].Join();
            // Which consumer receives which item is not fixed, so the results are sorted before
            // the comparison.
            Array.Sort(results);
            Assert.Equal(new[] { "one", "two" }, results);
            Assert.Equal(1, queue.Count);
        }

        /// <summary>
        /// Assert.Throws wants exactly ArgumentException and would reject a derived type. Only the
        /// start of the message is compared, because the runtime adds the parameter name to it when
        /// one is given.
        /// </summary>
        private static void AssertTimeoutOrCancelled(Action call)
        {
            ArgumentException error = Assert.Throws<ArgumentException>(call);
            Assert.StartsWith("Method execute timeout or cancelled", error.Message);
        }

        /// <summary>
        /// Gives false when the bound runs out instead of throwing, so callers have to assert the
        /// result.
        /// </summary>
        private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, s_Bound);
    }
}
