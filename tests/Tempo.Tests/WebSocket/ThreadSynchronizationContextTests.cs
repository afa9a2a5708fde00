/*
 * Checks the queue that carries callbacks from other threads to the one that calls Update: their
 * order, the limit of 8192 for one update, WaitForWork and the handling of callbacks that fail.
 * The tests post, call Update themselves, then look at what ran and what was logged. Callbacks run
 * inside Update on the test's thread, so the plain lists they fill need no lock. Posting threads
 * are joined before Update, so that the queue is complete by then.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Nimbo.Engine;

namespace Tempo.Tests.WebSocket
{
    public sealed class ThreadSynchronizationContextTests : TempoStaticsTest
    {
        /// <summary>
        /// Compared with the logged line as a whole, so it must match the text that the context
        /// writes.
        /// </summary>
        private const string Warning = "ThreadSynchronizationContext: processed 8192 callbacks this frame, remaining={0}.";

        /// <summary>
        /// xUnit creates a new instance of the class for each test, so each test starts with an
        /// empty queue.
        /// </summary>
        private readonly ThreadSynchronizationContext context = new ThreadSynchronizationContext();

        [Fact]
        public void WaitForWork_wakes_for_a_post_from_another_thread_and_times_out_while_empty()
        {
            ThreadSynchronizationContext context = new ThreadSynchronizationContext();
            Assert.False(context.WaitForWork(20));

            int ran = 0;
            System.Threading.Thread poster = new System.Threading.Thread(() => context.Post(() => ran++));
            poster.Start();
            // The limit of 20 seconds is only an upper bound, as the post ends the wait. The post
            // may also come before the wait begins, and the result must still be true.
            Assert.True(context.WaitForWork(20000));
            poster.Join();
            context.Update();
            Assert.Equal(1, ran);
            // With a limit of zero this only asks: after the update, no signal may be left over
            // from the earlier post.
            Assert.False(context.WaitForWork(0));
        }

        [Fact]
        public void Update_on_an_empty_queue_logs_nothing()
        {
            context.Update();
            Assert.Empty(Logs.Entries);
        }

        /// <summary>
        /// The warning depends on reaching the limit, not on having work left: 8192 posts still log
        /// remaining=0. Of 10000 posts 1808 remain, and the second update runs them without a
        /// warning.
        /// </summary>
        [Theory]
        [InlineData(8192, 0)]
        [InlineData(10000, 1808)]
        public void One_update_runs_8192_in_posting_order_and_warns_with_what_is_left(int posted, int left)
        {
            List<int> ran = new List<int>();
            for (int i = 0; i < posted; i++)
            {
                // The loop variable is shared by the lambdas, so without this copy they would add
                // its later value and not their own number.
                int n = i;
                context.Post(() => ran.Add(n));
            }

            context.Update();
            Assert.Equal(Enumerable.Range(0, 8192), ran);
            Assert.Equal(new[] { string.Format(System.Globalization.CultureInfo.InvariantCulture, Warning, left) }, Logs.Messages(LogKind.Warning));

            Logs.Clear();
            context.Update();
            Assert.Equal(Enumerable.Range(0, posted), ran);
            Assert.Empty(Logs.Entries);
        }

        [Fact]
        public void An_action_posted_by_an_action_runs_in_the_same_update()
        {
            List<string> ran = new List<string>();
            context.Post(() =>
            {
                ran.Add("first");
                // This post happens while Update is already running, so Update has to look at the
                // queue again and not stop at the count it began with.
                context.Post(() => ran.Add("second"));
            });

            context.Update();
            Assert.Equal(new[] { "first", "second" }, ran);
        }

        [Fact]
        public void Throwing_and_null_actions_are_logged_and_the_rest_still_run()
        {
            List<int> ran = new List<int>();
            context.Post(() => ran.Add(1));
            context.Post(() => throw new InvalidOperationException("boom"));
            // Post accepts the null; the failure appears only in Update, as a logged
            // NullReferenceException.
            context.Post((Action?)null);
            context.Post(() => ran.Add(2));

            context.Update();
            Assert.Equal(new[] { 1, 2 }, ran);
            IReadOnlyList<string> errors = Logs.Messages(LogKind.Error);
            Assert.Equal(2, errors.Count);
            Assert.Contains("boom", errors[0], StringComparison.Ordinal);
            Assert.Contains(nameof(NullReferenceException), errors[1], StringComparison.Ordinal);
        }

        [Fact]
        public void A_callback_posted_with_state_runs_with_it_on_the_updating_thread()
        {
            object state = new object();
            object? seen = null;
            int thread = 0;
            Thread producer = new Thread(() => context.Post(s =>
            {
                seen = s;
                // Recorded inside the callback, so it tells the thread that runs it and not the
                // producer that posted it.
                thread = Environment.CurrentManagedThreadId;
            }, state));
            producer.Start();
            producer.Join();

            context.Update();
            Assert.Same(state, seen);
            Assert.Equal(Environment.CurrentManagedThreadId, thread);
        }

        [Fact]
        public void Each_of_several_producers_keeps_its_order()
        {
            const int Producers = 4;
            // 4 times 2000 makes 8000 callbacks, below the limit of 8192, so a single Update runs
            // them all. Larger numbers would need more updates.
            const int Each = 2000;
            List<(int Producer, int Index)> ran = new List<(int, int)>();
            Thread[] threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
            {
                for (int i = 0; i < Each; i++)
                {
                    int n = i;
                    context.Post(() => ran.Add((p, n)));
                }
            })).ToArray();
            foreach (Thread t in threads) t.Start();
            foreach (Thread t in threads) t.Join();

            context.Update();
            Assert.Equal(Producers * Each, ran.Count);
            for (int p = 0; p < Producers; p++)
            {
                // The producers may interleave in any way; only the order within each one is
                // fixed.
                Assert.Equal(Enumerable.Range(0, Each), ran.Where(r => r.Producer == p).Select(r => r.Index));
            }
        }
    }
}
