/*
 * Pins down how an EventPool subscribes, queues and dispatches events, using a small pooled event
 * and a journal that handlers write to. FireNow dispatches inside the call, while Fire only queues
 * and Update later drains the queue on the thread that calls it. Most tests subscribe journalling
 * handlers, fire, and compare the whole journal, so order and repeat counts are checked together.
 * Others cover handlers that change subscriptions or throw mid-dispatch, firing from worker
 * threads, the return of events to ReferencePool, and teardown. The last test leaves the pool
 * aside and checks packet lengths and segment offsets.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using GameFramework.Network;

namespace GameFramework.Tests.Kernel
{
    public sealed class EventPoolTests : KernelTest
    {
        /// <summary>A pooled event with a chosen id; notes its own clearing.</summary>
        private sealed class TestEvent : BaseEventArgs
        {
            private int m_Id;

            public int Value { get; private set; }

            /// <summary>
            /// Stays readable after release because the tests keep their reference to the instance;
            /// that is how they see that the pool called Clear.
            /// </summary>
            public bool Cleared { get; private set; }

            public override int Id => m_Id;

            public static TestEvent Create(int id, int value)
            {
                // Acquire can hand back an instance used before, so each property is set again
                // here, above all Cleared, which Clear left true.
                TestEvent e = ReferencePool.Acquire<TestEvent>();
                e.m_Id = id;
                e.Value = value;
                e.Cleared = false;
                return e;
            }

            public override void Clear()
            {
                m_Id = 0;
                Value = 0;
                Cleared = true;
            }
        }

        /// <summary>
        /// xUnit builds a new instance of the class for each test, so the pool and the journal
        /// start empty. AllowNoHandler lets a test fire an id that nobody subscribed without an
        /// error being logged.
        /// </summary>
        private readonly EventPool<TestEvent> m_Pool = new EventPool<TestEvent>(EventPoolMode.AllowNoHandler);
        private readonly List<string> m_Journal = new List<string>();

        /// <summary>
        /// Each call makes a new closure, so two results are never equal, even for the same name. A
        /// test that wants to unsubscribe a handler must keep the delegate it got.
        /// </summary>
        private EventHandler<TestEvent> Note(string name) => (sender, e) => m_Journal.Add(name + ":" + e.Value);

        [Fact]
        public void The_network_callback_runs_once_before_each_handler()
        {
            m_Pool.Subscribe(1, Note("h1"));
            m_Pool.Subscribe(1, Note("h2"));
            m_Pool.SetNetWorkEventCallback((id, e) => m_Journal.Add("cb:" + id));

            m_Pool.FireNow(this, TestEvent.Create(1, 5));

            // The callback runs per handler, not per event: one event with two handlers gives two
            // cb entries, each just ahead of its handler.
            Assert.Equal(new[] { "cb:1", "h1:5", "cb:1", "h2:5" }, m_Journal);
        }

        [Fact]
        public void SubscribeOne_leaves_exactly_one_handler()
        {
            m_Pool.Subscribe(1, Note("a"));
            m_Pool.Subscribe(1, Note("b"));
            m_Pool.Subscribe(1, Note("c"));
            m_Pool.Subscribe(2, Note("other"));

            m_Pool.SubscribeOne(1, Note("only"));
            m_Pool.FireNow(null, TestEvent.Create(1, 1));

            Assert.Equal(1, m_Pool.Count(1));
            // Three handlers of id 1 shrink to one and id 2 keeps its own, so the total is 1 + 1 =
            // 2.
            Assert.Equal(2, m_Pool.EventHandlerCount);
            Assert.Equal(new[] { "only:1" }, m_Journal);
        }

        [Fact]
        public void The_same_handler_twice_runs_twice_and_one_unsubscribe_leaves_one()
        {
            EventHandler<TestEvent> handler = Note("h");
            m_Pool.Subscribe(1, handler);
            m_Pool.Subscribe(1, handler);

            m_Pool.FireNow(null, TestEvent.Create(1, 1));
            m_Pool.Unsubscribe(1, handler);
            m_Pool.FireNow(null, TestEvent.Create(1, 2));
            m_Pool.Unsubscribe(1, handler);
            // The second removal took the last copy, so this one finds nothing to remove and must
            // pass without throwing.
            m_Pool.Unsubscribe(1, handler);

            Assert.Equal(new[] { "h:1", "h:1", "h:2" }, m_Journal);
            Assert.False(m_Pool.Check(1, handler));
            Assert.Equal(0, m_Pool.EventHandlerCount);
        }

        [Fact]
        public void A_handler_may_unsubscribe_itself_during_dispatch()
        {
            // Declared before it is assigned because the lambda names itself; the captured
            // variable is read only when the handler runs, and by then it is set.
            EventHandler<TestEvent>? self = null;
            self = (sender, e) =>
            {
                m_Journal.Add("self");
                m_Pool.Unsubscribe(1, self!);
            };
            m_Pool.Subscribe(1, self);
            m_Pool.Subscribe(1, Note("after"));

            m_Pool.FireNow(null, TestEvent.Create(1, 1));
            m_Pool.FireNow(null, TestEvent.Create(1, 2));

            // Removing the running handler must not cost its successor its turn: "after" still
            // sees event 1, and event 2 reaches only "after".
            Assert.Equal(new[] { "self", "after:1", "after:2" }, m_Journal);
        }

        [Fact]
        public void A_handler_that_unsubscribes_the_next_one_skips_it_and_never_reaches_other_ids()
        {
            EventHandler<TestEvent> second = Note("second");
            m_Pool.Subscribe(1, (sender, e) =>
            {
                m_Journal.Add("first");
                m_Pool.Unsubscribe(1, second);
                // The freed node is reused at once for another id; the dispatch must not follow it there.
                m_Pool.Subscribe(2, Note("other id"));
            });
            m_Pool.Subscribe(1, second);
            m_Pool.Subscribe(1, Note("third"));
            m_Pool.Subscribe(3, Note("unrelated"));

            m_Pool.FireNow(null, TestEvent.Create(1, 1));

            Assert.Equal(new[] { "first", "third:1" }, m_Journal);
            // Four handlers were subscribed, the dispatch removed "second" and added "other id",
            // so 4 - 1 + 1 = 4.
            Assert.Equal(4, m_Pool.EventHandlerCount);
        }

        [Fact]
        public void SubscribeOne_during_a_dispatch_of_that_id_ends_the_dispatch()
        {
            m_Pool.Subscribe(1, (sender, e) =>
            {
                m_Journal.Add("first");
                // Replaces both handlers of id 1, including the one now running. The new one must
                // wait for the next event, which is why the journal holds "only:2" but no
                // "only:1".
                m_Pool.SubscribeOne(1, Note("only"));
            });
            m_Pool.Subscribe(1, Note("second"));

            m_Pool.FireNow(null, TestEvent.Create(1, 1));
            m_Pool.FireNow(null, TestEvent.Create(1, 2));

            Assert.Equal(new[] { "first", "only:2" }, m_Journal);
        }

        [Fact]
        public void An_event_fired_by_a_handler_during_the_drain_is_dispatched_in_the_same_drain_after_the_queued_ones()
        {
            m_Pool.Subscribe(1, (sender, e) =>
            {
                m_Journal.Add("1:" + e.Value);
                if (e.Value == 1)
                {
                    // Event 2 is already waiting when event 3 is added, so the drain goes 1, 2, 3.
                    // A single Update must empty the queue, including what was added during it.
                    m_Pool.Fire(null, TestEvent.Create(1, 3));
                }
            });
            m_Pool.Fire(null, TestEvent.Create(1, 1));
            m_Pool.Fire(null, TestEvent.Create(1, 2));

            m_Pool.Update(0f, 0f);

            Assert.Equal(new[] { "1:1", "1:2", "1:3" }, m_Journal);
            Assert.Equal(0, m_Pool.EventCount);
        }

        [Fact]
        public void Events_are_released_to_the_pool_after_dispatch_with_or_without_handlers()
        {
            m_Pool.Subscribe(1, Note("h"));
            // The references are kept past the release on purpose, to inspect Cleared and to
            // compare identity with what the pool hands out next.
            TestEvent handled = TestEvent.Create(1, 1);
            TestEvent unhandled = TestEvent.Create(2, 1);

            m_Pool.Fire(null, handled);
            m_Pool.Update(0f, 0f);
            m_Pool.FireNow(null, unhandled);

            Assert.True(handled.Cleared);
            Assert.True(unhandled.Cleared);
            // Both went back to the pool, oldest first.
            Assert.Same(handled, ReferencePool.Acquire<TestEvent>());
            Assert.Same(unhandled, ReferencePool.Acquire<TestEvent>());
        }

        [Fact]
        public void A_throwing_handler_leaves_the_undispatched_events_queued_in_order()
        {
            m_Pool.Subscribe(1, (sender, e) =>
            {
                // Journalled before the throw, so a second delivery of the failed event would show
                // up as another "got 1".
                m_Journal.Add("got " + e.Value);
                if (e.Value == 1)
                {
                    throw new InvalidOperationException("handler failed");
                }
            });
            m_Pool.Fire(null, TestEvent.Create(1, 1));
            m_Pool.Fire(null, TestEvent.Create(1, 2));
            m_Pool.Fire(null, TestEvent.Create(1, 3));

            Assert.Throws<InvalidOperationException>(() => m_Pool.Update(0f, 0f));
            // Event 1 was taken out before its handler threw and is not retried; 2 and 3 remain.
            // Event 4, fired afterwards, must line up behind them.
            Assert.Equal(2, m_Pool.EventCount);
            m_Pool.Fire(null, TestEvent.Create(1, 4));
            m_Pool.Update(0f, 0f);

            Assert.Equal(new[] { "got 1", "got 2", "got 3", "got 4" }, m_Journal);
        }

        [Fact]
        public void Fire_from_worker_threads_is_dispatched_by_update_on_the_calling_thread()
        {
            int mainThread = Environment.CurrentManagedThreadId;
            int count = 0;
            bool wrongThread = false;
            m_Pool.Subscribe(1, (sender, e) =>
            {
                // The plain increment relies on handlers running on one thread, which the next
                // line checks.
                count++;
                // The |= keeps the flag up once any call came from another thread, so a later
                // correct call cannot hide it.
                wrongThread |= Environment.CurrentManagedThreadId != mainThread;
            });

            var workers = new Thread[4];
            for (int w = 0; w < workers.Length; w++)
            {
                workers[w] = new Thread(() =>
                {
                    for (int i = 0; i < 500; i++)
                    {
                        m_Pool.Fire(null, TestEvent.Create(1, i));
                    }
                });
                workers[w].Start();
            }

            foreach (Thread worker in workers)
            {
                // All workers must have ended before Update, so that the 4 * 500 = 2000 events are
                // in the queue when the drain starts.
                Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            }

            // Still zero after all workers are done, which shows that Fire ran no handler itself.
            Assert.Equal(0, count);
            m_Pool.Update(0f, 0f);

            Assert.Equal(2000, count);
            Assert.False(wrongThread);
        }

        [Fact]
        public void A_worker_fire_does_not_wait_for_a_running_handler_and_joins_the_same_drain()
        {
            // The two signals force the overlap: the handler announces that it is running, then
            // holds until the worker has returned from Fire.
            using var inHandler = new ManualResetEventSlim();
            using var fired = new ManualResetEventSlim();
            bool firedWhileHandlerRan = false;
            m_Pool.Subscribe(1, (sender, e) =>
            {
                m_Journal.Add("got " + e.Value);
                if (e.Value == 1)
                {
                    inHandler.Set();
                    // Bounded: if the worker's Fire waited for this handler, the wait would run out.
                    firedWhileHandlerRan = fired.Wait(TimeSpan.FromSeconds(30));
                }
            });
            var worker = new Thread(() =>
            {
                inHandler.Wait(TimeSpan.FromSeconds(30));
                m_Pool.Fire(null, TestEvent.Create(1, 2));
                fired.Set();
            });
            // The worker has to start before Update, since Update keeps this thread inside the
            // handler while it waits for the worker.
            worker.Start();
            m_Pool.Fire(null, TestEvent.Create(1, 1));

            m_Pool.Update(0f, 0f);
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

            Assert.True(firedWhileHandlerRan);
            Assert.Equal(new[] { "got 1", "got 2" }, m_Journal);
        }

        [Fact]
        public void Null_events_are_refused()
        {
            Assert.StartsWith("Event is invalid.", Assert.Throws<GameFrameworkException>(() => m_Pool.Fire(null, null!)).Message);
            Assert.StartsWith("Event is invalid.", Assert.Throws<GameFrameworkException>(() => m_Pool.FireNow(null, null!)).Message);
        }

        [Fact]
        public void Without_AllowNoHandler_a_missing_handler_is_logged_by_event_kind()
        {
            // Typed on the base class so that one pool accepts both a Packet and a TestEvent,
            // which share the id 1001 and differ only in kind.
            var strict = new EventPool<BaseEventArgs>(EventPoolMode.Default);
            var packet = ReferencePool.Acquire<Packet>();
            packet.SetData(1001, null);

            strict.FireNow(null, packet);
            strict.FireNow(null, TestEvent.Create(1001, 0));

            // The packet gives a warning and the ordinary event an error. Comparing the full list
            // per level also shows that neither is logged twice or at the other's level.
            Assert.Equal(new[] { "未处理网络消息：1001" }, Log.Texts(GameFrameworkLogLevel.Warning));
            Assert.Equal(new[] { "Event '1001' not allow no handler." }, Log.Texts(GameFrameworkLogLevel.Error));
        }

        [Fact]
        public void With_AllowNoHandler_a_missing_handler_is_silent()
        {
            m_Pool.FireNow(null, TestEvent.Create(7, 0));

            Assert.Empty(Log.Lines);
        }

        [Fact]
        public void Clear_drops_queued_events_and_shutdown_drops_the_handlers_too()
        {
            m_Pool.Subscribe(1, Note("h"));
            m_Pool.Fire(null, TestEvent.Create(1, 1));

            m_Pool.Clear();
            // Fire alone never reaches a handler, so without this Update the empty journal would
            // prove nothing about Clear.
            m_Pool.Update(0f, 0f);
            Assert.Empty(m_Journal);

            m_Pool.Fire(null, TestEvent.Create(1, 2));
            m_Pool.Shutdown();
            Assert.Equal(0, m_Pool.EventCount);
            Assert.Equal(0, m_Pool.EventHandlerCount);
            Assert.Equal(0, m_Pool.Count(1));
        }

        [Fact]
        public void A_pool_reused_after_shutdown_keeps_its_network_callback()
        {
            m_Pool.SetNetWorkEventCallback((id, e) => m_Journal.Add("cb:" + id));
            m_Pool.Subscribe(1, Note("old"));
            m_Pool.Shutdown();

            m_Pool.Subscribe(1, Note("new"));
            m_Pool.FireNow(null, TestEvent.Create(1, 3));

            // "old" is gone but "cb:1" is there: Shutdown removes the handlers and keeps the
            // callback, which was set only once.
            Assert.Equal(new[] { "cb:1", "new:3" }, m_Journal);
        }

        [Fact]
        public void Packets_report_their_length_and_segments_move_only_their_offset()
        {
            var packet = new MsgPacket();
            // A packet without data has length 0 and must not fail on the null array.
            Assert.Equal(0, packet.GetMsgLen());
            packet.SetData(9, new byte[3]);
            Assert.Equal(3, packet.GetMsgLen());
            Assert.Equal(9, packet.Id);
            Assert.Equal(BaseEventType.Network, packet.EType);
            packet.Clear();
            Assert.Null(packet.Data);
            Assert.Equal(0, packet.MsgID);

            var segment = new Assets.GameFramework.GameFramework.Network.TypeArray<byte>(new byte[16], 2, 10);
            segment.AddOffset(4);
            // The offset moves from 2 to 2 + 4 = 6 while the count stays 10, so the segment now
            // ends at 16, exactly the end of the array.
            Assert.Equal(6, segment.Offset);
            Assert.Equal(10, segment.Count);
        }
    }
}
