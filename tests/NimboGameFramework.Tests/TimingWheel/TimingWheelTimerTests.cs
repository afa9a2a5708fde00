/*
 * Tests the TimingWheelTimer itself: tasks sit in buckets on nested levels, a queue orders the
 * buckets by expiration, and due tasks call back through the main thread's dispatcher. Most tests
 * have no worker; TurnToNextBucket jumps the fake clock to the next expiration, processes the
 * buckets and runs a frame. The others start the real worker and poll with short sleeps and frames
 * under a two-second limit, stopping the timer in a finally block. Handles, cancel signals and
 * awaited tasks are checked for completing exactly once.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using DelayQueue;
using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Extension;
using NimboGameFramework.Tests.Loom;

namespace NimboGameFramework.Tests.TimingWheel
{
    public sealed class TimingWheelTimerTests : FrameTest
    {
        /// <summary>
        /// Milliseconds per slot of the first level; with 100 slots that level covers 10 seconds,
        /// and one slot of the second level covers the same 10 seconds.
        /// </summary>
        private const int Tick = 100;

        /// <summary>A timer whose wheel the test turns itself (no worker): the clock jumps to each bucket's expiration.</summary>
        private TimingWheelTimer NewTimer() => new TimingWheelTimer(Tick, 100, Start);

        /// <summary>Moves the clock to the next bucket's expiration (never backward), turns the wheel and drains the dispatcher.</summary>
        private bool TurnToNextBucket(TimingWheelTimer timer)
        {
            TimeSlot? head = timer.Queue.Peek();
            // An empty queue means no task is left in a bucket, which is what ends the loops that
            // call this method.
            if (head == null)
            {
                return false;
            }

            // A bucket may already be past due, and then its expiration must not set the clock
            // back.
            SetNow(Math.Max(Now, head.TimeoutMs.Get()));
            timer.ProcessDueBuckets();
            // Expired tasks are only handed to the dispatcher above; their callbacks run in this
            // frame, on the test's thread.
            Frames();
            return true;
        }

        private static T Read<T>(NimboTask<T> task) => task.GetAwaiter().GetResult();

        /// <summary>
        /// Adds each result when the awaited task completes, so the list shows the order of
        /// completion as well as the values.
        /// </summary>
        private static async NimboTask<bool> Awaited(NimboTask<bool> task, List<bool> results)
        {
            bool result = await task;
            results.Add(result);
            return result;
        }

        [Fact]
        public void A_task_due_within_the_current_tick_runs_at_once_and_a_later_one_when_its_bucket_expires()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            var calls = new List<string>();

            // 50 ms lies within the current 100 ms tick, so the callback runs inside AddTask and
            // the returned handle is already spent.
            TimeTaskHandle soon = timer.AddTask(Start + 50, ok => calls.Add("soon " + ok));
            Assert.Equal(new[] { "soon True" }, calls);
            Assert.False(soon.IsValid);

            // A due time of 150 belongs to the bucket that expires at 100, so the task runs up to
            // one tick early, never in the tick after.
            TimeTaskHandle later = timer.AddTask(Start + 150, ok => calls.Add("later " + ok + " at " + (Now - Start)));
            Assert.Equal(TimeTaskStatus.Wait, later.TaskStatus);
            Assert.Equal(Start + 150, later.TimeoutMs);
            Assert.Equal(1, timer.TaskCount);

            // One millisecond before the bucket's expiration, nothing may run.
            SetNow(Start + 99);
            timer.ProcessDueBuckets();
            Frames();
            Assert.Single(calls);

            SetNow(Start + 100);
            timer.ProcessDueBuckets();
            Frames();
            Assert.Equal(new[] { "soon True", "later True at 100" }, calls);
            Assert.Equal(0, timer.TaskCount);
            Assert.Equal(TimeTaskStatus.None, later.TaskStatus);
        }

        [Fact]
        public void Thousands_of_tasks_across_levels_run_exactly_once_on_the_main_thread_at_their_tick()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            // A fixed seed gives the same due times on each run.
            var random = new Random(7);
            int mainThread = Environment.CurrentManagedThreadId;
            const int count = 3000;
            long[] due = new long[count];
            long[] ranAt = new long[count];
            int[] runs = new int[count];
            bool offThread = false;
            for (int i = 0; i < count; i++)
            {
                // Within the first level (10 s), the second (1000 s) and the third (100000 s).
                long span = (i % 3) switch { 0 => 10_000, 1 => 1_000_000, _ => 50_000_000 };
                due[i] = Start + random.NextInt64(0, span);
                // The lambda needs its own copy, since all closures would otherwise share the loop
                // variable and see its final value.
                int index = i;
                timer.AddTask(due[index], ok =>
                {
                    runs[index]++;
                    ranAt[index] = Now;
                    // Collects any wrong thread or false result in one flag, because an assertion
                    // thrown inside a callback might not reach the test.
                    offThread |= Environment.CurrentManagedThreadId != mainThread || !ok;
                });
            }

            int turns = 0;
            // The limit on turns keeps a wheel that never empties from hanging the test.
            while (TurnToNextBucket(timer) && turns < 100_000)
            {
                turns++;
            }

            Assert.False(offThread);
            Assert.All(runs, r => Assert.Equal(1, r));
            for (int i = 0; i < count; i++)
            {
                // A task due within the first tick runs at Start; any other runs at its due time
                // rounded down to the tick, so one ending in 345 is expected at 300.
                long expected = due[i] - Start < Tick ? Start : due[i] - due[i] % Tick;
                Assert.Equal(expected, ranAt[i]);
            }

            Assert.Equal(0, timer.TaskCount);
            // Due times beyond 1000 seconds must have created a third level.
            Assert.NotNull(timer.FirstWheel.NextWheel?.NextWheel);
        }

        [Fact]
        public void A_task_25_seconds_ahead_goes_through_the_second_level_and_runs_at_its_due_time_rounded_to_the_tick()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            long ranAt = 0;
            // The task first lands in a second-level bucket. Its slots are 10,000 ms wide, so
            // 25,050 is rounded down to an expiration of 20,000.
            timer.AddTask(Start + 25_050, _ => ranAt = Now);
            Assert.Equal(Start + 20_000, timer.Queue.Peek()!.TimeoutMs.Get());

            // This turn only moves the task down to the first level, where it waits in the bucket
            // for 25,000; the next turn runs it.
            Assert.True(TurnToNextBucket(timer));
            Assert.Equal(0, ranAt);
            Assert.Equal(Start + 25_000, timer.Queue.Peek()!.TimeoutMs.Get());
            Assert.True(TurnToNextBucket(timer));
            Assert.Equal(Start + 25_000, ranAt);
        }

        [Fact]
        public void After_an_idle_hour_a_short_task_climbs_down_the_stale_levels_and_runs_at_once_when_due()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            // Creates the coarse levels while the needles still stand at the start.
            timer.AddTask(Start + 50_000_000, _ => { });
            // The clock jumps without any bucket being processed, so the levels still reckon from
            // Start.
            SetNow(Start + 3_600_000);
            bool ran = false;
            timer.AddTask(Now + 50, _ => ran = true);
            Assert.False(ran);

            // The stale needles put it into a coarse bucket that is already past due.
            Assert.True(timer.Queue.Peek()!.TimeoutMs.Get() <= Now);
            // One call is enough: the due time 3,600,050 sits in the 3,000,000 bucket, then in the
            // second level's 3,600,000 bucket, and both are past due. After that it falls within
            // the current tick and runs.
            timer.ProcessDueBuckets();
            Frames();
            Assert.True(ran);
        }

        [Fact]
        public void Cancelling_calls_back_with_false_once_and_a_stale_handle_never_touches_the_reused_record()
        {
            Boot();
            // Starts from an empty pool, so that the reuse of a record further down does not
            // depend on earlier tests.
            ReferencePool.RemoveAll<TimeTask>();
            TimingWheelTimer timer = NewTimer();
            var calls = new List<string>();

            TimeTaskHandle first = timer.AddTask(Start + 500, ok => calls.Add("first " + ok));
            // Cancel calls back with false before it returns, so no turn of the wheel is needed.
            Assert.True(first.Cancel());
            Assert.Equal(new[] { "first False" }, calls);
            Assert.False(first.Cancel());
            // A cancelled task's handle still reads Cancel here, whereas the handle of a task that
            // has run reads None.
            Assert.Equal(TimeTaskStatus.Cancel, first.TaskStatus);
            Assert.Equal(0, timer.TaskCount);

            TimeTaskHandle second = timer.AddTask(Start + 500, ok => calls.Add("second " + ok));
            while (TurnToNextBucket(timer))
            {
            }

            Assert.Equal(new[] { "first False", "second True" }, calls);
            Assert.False(second.Cancel());

            // The record of the second task is free again: the next task reuses it under a new generation.
            TimeTaskHandle third = timer.AddTask(Now + 500, ok => calls.Add("third " + ok));
            // The old handle must neither cancel nor report on the task that now uses the record:
            // it reads None while the new handle reads Wait.
            Assert.False(second.Cancel());
            Assert.Equal(TimeTaskStatus.None, second.TaskStatus);
            Assert.Equal(TimeTaskStatus.Wait, third.TaskStatus);
            while (TurnToNextBucket(timer))
            {
            }

            Assert.Equal(new[] { "first False", "second True", "third True" }, calls);
        }

        [Fact]
        public void An_awaited_task_completes_with_true_when_due_and_false_when_its_cancel_signal_is_raised()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            var results = new List<bool>();
            var cancel = new CancelAction();

            // A due time in the past gives a task that is already complete with true.
            NimboTask<bool> past = timer.AddTask(Start - 10);
            Assert.True(past.IsCompleted);
            Assert.True(Read(past));

            NimboTask<bool> cancelled = Awaited(timer.AddTask(Start + 1_000, cancel), results);
            NimboTask<bool> due = Awaited(timer.AddTask(Start + 300, cancel), results);
            Assert.Equal(2, cancel.Count);

            // Stops before the bucket at 1,000. That bucket keeps the queue from running empty, so
            // Peek does not return null here.
            while (timer.Queue.Peek()!.TimeoutMs.Get() <= Start + 300 && TurnToNextBucket(timer))
            {
            }

            Assert.Equal(new[] { true }, results);
            // The completed task has detached its hook; only the waiting one still listens.
            Assert.Equal(1, cancel.Count);
            // The awaiting method continues inside Invoke, so its false is in the list without
            // another frame.
            cancel.Invoke();
            Assert.Equal(new[] { true, false }, results);
            Assert.Equal(0, cancel.Count);
            Assert.Equal(0, timer.TaskCount);
            // With no hooks left, raising the signal again must add no result.
            cancel.Invoke();
            Assert.Equal(2, results.Count);
            Assert.True(cancelled.IsCompleted && due.IsCompleted);
        }

        [Fact]
        public void Tasks_kept_in_buckets_across_stop_and_pause_run_after_the_next_start()
        {
            Boot();
            // The worker runs in real time here, so the fake clock is dropped before now is read;
            // the wheel's start and the due times must come from the same clock.
            WallClock.ResetForTests();
            long now = DateTimeHelper.GetTimestamp();
            var timer = new TimingWheelTimer(10, 100, now);
            var calls = new List<string>();
            try
            {
                timer.AddTask(now + 150, ok => calls.Add("before stop"));
                timer.Start();
                Thread worker = timer.WorkerThread!;
                // Stop waits for the worker to end and empties the queue, but the task stays in
                // its bucket. The next Start has to queue that bucket again.
                timer.Stop();
                Assert.False(timer.IsRunning);
                Assert.False(worker.IsAlive);
                Assert.Equal(0, timer.Queue.Count);

                timer.Start();
                timer.Pause();
                // Added while no worker is turning the wheel; the task must be picked up after
                // Resume.
                timer.AddTask(now + 200, ok => calls.Add("while paused"));
                timer.Resume();
                Assert.True(timer.IsRunning);

                var clock = Stopwatch.StartNew();
                // The callbacks run in Frames on this thread, so the list needs no lock.
                while (calls.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(5);
                    Frames();
                }

                Assert.Equal(new[] { "before stop", "while paused" }, calls);
            }
            finally
            {
                timer.Stop();
            }
        }

        [Fact]
        public void The_worker_thread_really_runs_and_stops()
        {
            Boot();
            WallClock.ResetForTests();
            Extension.ITimer timer = TimingWheelTimer.Build(TimeSpan.FromMilliseconds(20), 50);
            int mainThread = Environment.CurrentManagedThreadId;
            // No managed thread has the id -1, so it marks a callback that has not run yet.
            int ranOn = -1;
            bool result = false;
            try
            {
                timer.Start();
                // Starting a timer that already runs must not throw.
                timer.Start();
                timer.AddTask(TimeSpan.FromMilliseconds(120), ok =>
                {
                    ranOn = Environment.CurrentManagedThreadId;
                    result = ok;
                });
                var clock = Stopwatch.StartNew();
                while (ranOn == -1 && clock.Elapsed < TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(5);
                    Frames();
                }

                Assert.Equal(mainThread, ranOn);
                Assert.True(result);
            }
            finally
            {
                // Read before Stop so that the thread's end can be checked; it is null if the
                // timer never got as far as starting.
                Thread? worker = ((TimingWheelTimer)timer).WorkerThread;
                timer.Stop();
                Assert.False(worker?.IsAlive ?? false);
            }
        }

        [Fact]
        public void Tasks_cancelled_from_another_thread_while_the_worker_turns_the_wheel_complete_exactly_once()
        {
            Boot();
            WallClock.ResetForTests();
            long now = DateTimeHelper.GetTimestamp();
            // Sixteen slots of 10 ms cover 160 ms, while due times reach 419 ms ahead. Many tasks
            // thus move between levels while they are being cancelled.
            var timer = new TimingWheelTimer(10, 16, now);
            const int count = 2000;
            int[] trueCalls = new int[count];
            int[] falseCalls = new int[count];
            var handles = new TimeTaskHandle[count];
            var random = new Random(3);
            for (int i = 0; i < count; i++)
            {
                int index = i;
                // Picks the counter by result. The increment is interlocked because a cancelled
                // task calls back on the cancelling thread, while a due one calls back on the main
                // thread.
                handles[i] = timer.AddTask(now + 20 + random.Next(0, 400), ok => Interlocked.Increment(ref ok ? ref trueCalls[index] : ref falseCalls[index]));
            }

            try
            {
                timer.Start();
                var canceller = new Thread(() =>
                {
                    // Only odd tasks are cancelled. A pause after every 50 of them spreads the
                    // cancels over the time in which the worker turns the wheel.
                    for (int i = 1; i < count; i += 2)
                    {
                        handles[i].Cancel();
                        if (i % 100 == 1)
                        {
                            Thread.Sleep(1);
                        }
                    }
                });
                canceller.Start();
                var clock = Stopwatch.StartNew();
                int done = 0;
                while (done < count && clock.Elapsed < TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(2);
                    Frames();
                    // The total is counted afresh on each pass, since the counters themselves keep
                    // their values.
                    done = 0;
                    for (int i = 0; i < count; i++)
                    {
                        done += Volatile.Read(ref trueCalls[i]) + Volatile.Read(ref falseCalls[i]);
                    }
                }

                // No cancel may still be in progress when the counters are checked.
                canceller.Join();
                for (int i = 0; i < count; i++)
                {
                    // An odd task may end either way, depending on whether the cancel or the
                    // worker gets to it first, but it must end once. Even tasks are never
                    // cancelled and must end with true.
                    Assert.Equal(1, trueCalls[i] + falseCalls[i]);
                    if (i % 2 == 0)
                    {
                        Assert.Equal(1, trueCalls[i]);
                    }
                }

                Assert.Equal(0, timer.TaskCount);
            }
            finally
            {
                timer.Stop();
            }
        }

        [Fact]
        public void A_worker_that_dies_on_an_unexpected_error_logs_it_and_can_be_started_again()
        {
            Boot();
            int failures = 1;
            WallClock.SetForTests(() =>
            {
                // Only the first clock read on the worker's thread throws. The exchange sets the
                // counter to 0, so later reads, including those of a restarted worker, return the
                // fake time.
                if (Thread.CurrentThread.Name == "TimingWheelTimer" && Interlocked.Exchange(ref failures, 0) == 1)
                {
                    throw new InvalidOperationException("clock broke");
                }

                return Now;
            });
            var timer = new TimingWheelTimer(Tick, 100, Start);
            try
            {
                timer.AddTask(Start + 500, _ => { });
                timer.Start();
                var clock = Stopwatch.StartNew();
                // The worker ends on its own after the error; IsRunning turning false is the sign
                // of it.
                while (timer.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(5);
                }

                Assert.False(timer.IsRunning);
                Assert.Contains(Log.Messages(LogKind.Error), m => m.Contains("clock broke", StringComparison.Ordinal));
                // The failure is used up, so this start must give a worker that keeps running.
                timer.Start();
                Assert.True(timer.IsRunning);
            }
            finally
            {
                timer.Stop();
            }
        }

        [Fact]
        public void Far_future_and_past_due_times_neither_overflow_the_levels_nor_throw()
        {
            Boot();
            TimingWheelTimer timer = NewTimer();
            bool? farResult = null;
            // Adding spans to the largest long could wrap into the past and make the task look
            // due. It must stay in a bucket instead, as must the wait of TimeSpan.MaxValue.
            TimeTaskHandle far = timer.AddTask(long.MaxValue, ok => farResult = ok);
            NimboTask<bool> farWait = timer.AddTask(TimeSpan.MaxValue);
            Assert.Equal(2, timer.TaskCount);
            // A wrapped expiration would give a negative or short delay here.
            Assert.True(timer.Queue.Peek()!.GetDelaySpan() > TimeSpan.FromDays(365));
            timer.ProcessDueBuckets();
            Assert.Null(farResult);
            Assert.True(far.Cancel());
            Assert.False(farResult);
            // Cancelling one far task leaves the other waiting.
            Assert.False(farWait.IsCompleted);

            bool? pastResult = null;
            // The smallest possible due time counts as past, so the callback runs with true inside
            // AddTask.
            timer.AddTask(long.MinValue, ok => pastResult = ok);
            Assert.True(pastResult);
        }

        [Fact]
        public void Bad_wheel_shapes_are_refused()
        {
            Assert.Throws<ArgumentOutOfRangeException>("tickSpan", () => new TimingWheelTimer(0, 100, Start));
            Assert.Throws<ArgumentOutOfRangeException>("slotCount", () => new TimingWheelTimer(100, 0, Start));
        }
    }
}
