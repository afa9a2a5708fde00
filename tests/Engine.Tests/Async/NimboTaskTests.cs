/*
 * Covers NimboTask from creation to consumption: completion sources, async methods, suppressed
 * cancellation, forgotten tasks and the loop that steps registered items once per frame. The tests
 * are synchronous: they complete a source or step a HeadlessRunner by hand, then look at the
 * status and read the outcome, which consumes the task. Recorder and CountingItem write to one
 * static list, so that the order of component callbacks and loop steps can be compared.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks.Sources;
using Nimbo.Engine.Async;

namespace Nimbo.Engine.Tests.Async
{
    public sealed class NimboTaskTests : EngineTest
    {
        /// <summary>
        /// Static because AddComponent creates the Recorder, which leaves no place to pass a list
        /// in. A test that compares it must clear it first.
        /// </summary>
        private static readonly List<string> s_Calls = new List<string>();

        private sealed class Recorder : Component
        {
            protected override void OnUpdate() => s_Calls.Add("update");

            protected override void OnLateUpdate() => s_Calls.Add("late");
        }

        private sealed class CountingItem : INimboTaskLoopItem
        {
            public int Steps;
            public int StopAfter;

            /// <summary>
            /// Counts before it compares, so StopAfter = 2 returns true and then false, which makes
            /// two steps. With 0 or 1 the item still steps once.
            /// </summary>
            public bool MoveNext()
            {
                Steps++;
                s_Calls.Add("step");
                return Steps < StopAfter;
            }
        }

        private sealed class ThrowingItem : INimboTaskLoopItem
        {
            public int Steps;

            public bool MoveNext()
            {
                // Counted before the throw, so that Steps shows whether the loop called the item
                // again.
                Steps++;
                throw new InvalidOperationException("step failed");
            }
        }

        private static T Read<T>(NimboTask<T> task) => task.GetAwaiter().GetResult();

        private static void Read(NimboTask task) => task.GetAwaiter().GetResult();

        private static async NimboTask<int> AddOneAfter(NimboTask<int> task) => await task + 1;

        /// <summary>
        /// Awaiting a completed task does not suspend, so the returned task is already finished
        /// when the caller gets it.
        /// </summary>
        private static async NimboTask<int> ReturnAtOnce(int value)
        {
            await NimboTask.CompletedTask;
            return value;
        }

        /// <summary>
        /// With a pending task the exception is raised on resumption, so it reaches the caller
        /// through the returned task and not from the call itself.
        /// </summary>
        private static async NimboTask Throws(NimboTask<bool> task)
        {
            await task;
            throw new InvalidOperationException("after the await");
        }

        [Fact]
        public void A_source_completed_on_the_main_thread_resumes_the_awaiting_method_inline_and_goes_back_to_its_pool()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            NimboTaskCompletionSource<int> source = NimboTaskCompletionSource<int>.Create();
            NimboTask<int> result = AddOneAfter(source.Task);
            Assert.Equal(ValueTaskSourceStatus.Pending, result.Status);

            // Sampled while the source is still out of the pool. Completing it resumes
            // AddOneAfter, whose await reads the source and so gives it back; hence the growth by
            // one without a read of source.Task here.
            int pooledBefore = NimboTaskCompletionSource<int>.PoolSize;
            Assert.True(source.TrySetResult(41));

            // No frame was stepped since TrySetResult, so the method must have resumed inside that
            // call, giving 41 + 1 = 42.
            Assert.Equal(ValueTaskSourceStatus.Succeeded, result.Status);
            Assert.Equal(42, Read(result));
            Assert.Equal(pooledBefore + 1, NimboTaskCompletionSource<int>.PoolSize);
        }

        [Fact]
        public void A_consumed_task_cannot_be_read_again_and_a_reused_source_starts_a_new_version()
        {
            NimboTaskCompletionSource<int> source = NimboTaskCompletionSource<int>.Create();
            NimboTask<int> first = source.Task;
            Assert.True(source.TrySetResult(1));
            // A second completion is refused and leaves the first outcome, 1, in place.
            Assert.False(source.TrySetCanceled());
            Assert.Equal(1, Read(first));

            var stale = Assert.Throws<InvalidOperationException>(() => Read(first));
            Assert.StartsWith("The awaitable was already consumed", stale.Message);

            // The read above returned the source, so Create hands out the same object under a new
            // version. The old task still carries the earlier version, which is why even asking
            // for its status throws.
            NimboTaskCompletionSource<int> reused = NimboTaskCompletionSource<int>.Create();
            Assert.Same(source, reused);
            Assert.Equal(ValueTaskSourceStatus.Pending, reused.Task.Status);
            Assert.Throws<InvalidOperationException>(() => first.Status);
        }

        [Fact]
        public void Methods_that_finish_without_suspending_and_failures_after_an_await_reach_the_awaiter()
        {
            NimboTask<int> direct = ReturnAtOnce(5);
            Assert.True(direct.IsCompleted);
            Assert.Equal(5, Read(direct));

            NimboTaskCompletionSource<bool> source = NimboTaskCompletionSource<bool>.Create();
            // The method suspends on the pending source, so the failure appears only after
            // TrySetResult resumes it.
            NimboTask failing = Throws(source.Task);
            Assert.False(failing.IsCompleted);
            source.TrySetResult(true);
            Assert.Equal(ValueTaskSourceStatus.Faulted, failing.Status);
            var error = Assert.Throws<InvalidOperationException>(() => Read(failing));
            Assert.Equal("after the await", error.Message);
        }

        [Fact]
        public void Suppressed_cancellation_is_reported_as_a_value_while_other_failures_still_throw()
        {
            NimboTaskCompletionSource<string> canceled = NimboTaskCompletionSource<string>.Create();
            NimboTask<string> canceledTask = canceled.Task;
            canceled.TrySetCanceled();
            Assert.Equal(ValueTaskSourceStatus.Canceled, canceledTask.Status);
            // A cancelled task has no result, so the value beside the flag is the default, null
            // for a string.
            Assert.Equal((true, (string?)null), canceledTask.SuppressCancellationThrow().Read());

            NimboTaskCompletionSource<string> done = NimboTaskCompletionSource<string>.Create();
            NimboTask<string> doneTask = done.Task;
            done.TrySetResult("ok");
            Assert.Equal((false, "ok"), doneTask.SuppressCancellationThrow().Read());

            // Without a result type the suppressed read gives just the flag: true for cancelled,
            // false for completed.
            Assert.True(NimboTask.FromCanceled().SuppressCancellationThrow().Read());
            Assert.False(NimboTask.CompletedTask.SuppressCancellationThrow().Read());
            Assert.Throws<TimeoutException>(() => NimboTask.FromException(new TimeoutException()).SuppressCancellationThrow().Read());
            // Throws demands this exact exception type, not a derived one.
            Assert.Throws<OperationCanceledException>(() => Read(NimboTask.FromCanceled<int>()));
        }

        [Fact]
        public void A_completion_on_another_thread_resumes_the_main_thread_awaiter_in_the_next_frame()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            int mainThread = Environment.CurrentManagedThreadId;
            NimboTaskCompletionSource<int> source = NimboTaskCompletionSource<int>.Create();
            int resumedOn = -1;
            int resumedInFrame = -1;
            NimboTask<int> task = source.Task;
            // Registered on the main thread while the source is pending, so the completion from
            // the worker has a continuation to pass on.
            task.GetAwaiter().UnsafeOnCompleted(() =>
            {
                resumedOn = Environment.CurrentManagedThreadId;
                resumedInFrame = FrameTime.FrameCount;
            });

            var worker = new Thread(() => source.TrySetResult(3));
            worker.Start();
            // Joining first means that the completion has already happened when resumedOn is
            // checked. The -1 therefore shows that the worker did not run the continuation itself.
            worker.Join();
            Assert.Equal(-1, resumedOn);

            runner.Step();
            Assert.Equal(mainThread, resumedOn);
            // The first stepped frame has the count 1, so the continuation waited no longer than
            // that.
            Assert.Equal(1, resumedInFrame);
            Assert.Equal(3, Read(task));
        }

        [Fact]
        public void A_forgotten_task_gives_its_source_back_and_logs_a_failure()
        {
            NimboTaskCompletionSource<bool> first = NimboTaskCompletionSource<bool>.Create();
            NimboTaskCompletionSource<bool> second = NimboTaskCompletionSource<bool>.Create();
            NimboTaskCompletionSource<bool> third = NimboTaskCompletionSource<bool>.Create();
            // Throws consumes the first source through its await; what is forgotten here is the
            // task of Throws, which fails later with nobody to read it.
            Throws(first.Task).Forget();
            third.Task.Forget();
            // Taken while all three sources are out. Completing the first returns it through the
            // await in Throws, and completing the third returns it through Forget, which makes the
            // two; the second is still pending.
            int pooled = NimboTaskCompletionSource<bool>.PoolSize;
            first.TrySetResult(true);
            third.TrySetResult(true);
            Assert.Equal(pooled + 2, NimboTaskCompletionSource<bool>.PoolSize);
            Assert.Contains(Log.Messages(LogKind.Error), m => m.StartsWith("An awaitable that nobody awaited failed:", StringComparison.Ordinal));

            // Here the task is completed before it is forgotten, the reverse of the order above. A
            // cancellation is not logged, so the error from Throws stays the single one.
            second.TrySetCanceled();
            second.Task.Forget();
            Assert.Single(Log.Messages(LogKind.Error));
        }

        [Fact]
        public void Loop_items_step_at_the_end_of_the_update_phase_until_they_report_done()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            new SceneObject("recorder").AddComponent<Recorder>();
            var item = new CountingItem { StopAfter = 2 };
            NimboTaskLoop.Register(item);

            runner.Step();
            runner.Step();
            runner.Step();

            // In each frame the step falls between the two component callbacks. The item reports
            // done on its second step, so the third frame has none.
            Assert.Equal(new[] { "update", "step", "late", "update", "step", "late", "update", "late" }, s_Calls);
            Assert.Equal(0, NimboTaskLoop.Count);
        }

        [Fact]
        public void A_throwing_loop_item_is_logged_and_dropped()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            var item = new ThrowingItem();
            NimboTaskLoop.Register(item);
            runner.Step();
            // The second frame gives the loop a chance to call the item again; Steps staying at 1
            // shows that it was dropped. The exception does not escape from Step either.
            runner.Step();

            Assert.Equal(1, item.Steps);
            Assert.Contains(Log.Messages(LogKind.Error), m => m.Contains("step failed", StringComparison.Ordinal));
        }

        [Fact]
        public void The_loop_step_is_installed_once_and_stays_last_in_the_update_phase()
        {
            // Puts another system into the phase first, so that being last means something in the
            // check below.
            PlayerLoop.Append(typeof(PlayerLoopPhase.Update), new PlayerLoopSystem(null, "before start", () => { }));
            var runner = new HeadlessRunner();
            runner.Start();
            // An explicit call on top of the start; it must not leave a second entry with the same
            // name.
            NimboTaskLoop.Install();

            PlayerLoopSystem update = Array.Find(PlayerLoop.GetCurrent().SubSystems!, p => p.Type == typeof(PlayerLoopPhase.Update));
            PlayerLoopSystem[] systems = update.SubSystems!;
            Assert.Equal(NimboTaskLoop.SystemName, systems[^1].Name);
            Assert.Single(systems, s => s.Name == NimboTaskLoop.SystemName);
        }
    }
}
