/*
 * Tests the player loop by hanging small functions on its phases, stepping a headless runner frame
 * by frame and comparing the order in which they ran. The functions and the recording component
 * write to one static list, which a test clears before it uses it. Further tests cover work posted
 * or resumed from another thread, which must wait for a step on the main thread. The runner has to
 * be started before it is stepped.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Nimbo.Engine.Tests.Loop
{
    public sealed class PlayerLoopTests : EngineTest
    {
        /// <summary>
        /// Used for its Type alone: as the tag of a system to remove, and as a phase the loop does
        /// not know.
        /// </summary>
        private sealed class MarkerSystem
        {
        }

        /// <summary>
        /// Static, because AddComponent creates the recorder and leaves no way to hand it a list.
        /// </summary>
        private static readonly List<string> s_Calls = new List<string>();

        public sealed class PhaseRecorder : Component
        {
            protected override void OnUpdate() => s_Calls.Add("component update");

            protected override void OnLateUpdate() => s_Calls.Add("component late update");

            protected override void OnEndOfFrame() => s_Calls.Add("component end of frame");
        }

        /// <summary>
        /// Asserts that the phase was found. The system gets no type, so these functions are
        /// removed by name.
        /// </summary>
        private static void Add(Type phase, string name, Action action)
            => Assert.True(PlayerLoop.Append(phase, new PlayerLoopSystem(null, name, action)));

        [Fact]
        public void Phases_run_in_order_and_appended_functions_run_after_the_built_in_ones()
        {
            s_Calls.Clear();
            // Appended from the last phase to the first, so the expected order can come only from
            // the loop and not from the order of these calls.
            Add(typeof(PlayerLoopPhase.EndOfFrame), "eof", () => s_Calls.Add("end of frame"));
            Add(typeof(PlayerLoopPhase.Render), "render", () => s_Calls.Add("render"));
            Add(typeof(PlayerLoopPhase.LateUpdate), "late", () => s_Calls.Add("late update"));
            Add(typeof(PlayerLoopPhase.Update), "update", () => s_Calls.Add("update"));
            Add(typeof(PlayerLoopPhase.EarlyUpdate), "early", () => s_Calls.Add("early update"));
            Add(typeof(PlayerLoopPhase.Initialization), "init", () => s_Calls.Add("init frame " + FrameTime.FrameCount));
            var runner = new HeadlessRunner();
            runner.Start();
            new SceneObject("o").AddComponent<PhaseRecorder>();
            runner.Step();

            // In the phases where the component has a callback, its entry comes before the
            // appended function: the built-in work of a phase runs first.
            Assert.Equal(new[]
            {
                "init frame 1", "early update", "component update", "update", "component late update", "late update",
                "render", "component end of frame", "end of frame",
            }, s_Calls);
        }

        [Fact]
        public void A_throwing_update_function_is_logged_with_its_stack_trace_and_the_frame_goes_on()
        {
            s_Calls.Clear();
            Add(typeof(PlayerLoopPhase.Update), "thrower", ThrowingUpdate);
            // Appended to the same phase behind the thrower, so it shows that the rest of the
            // phase still runs, not just the later phases.
            Add(typeof(PlayerLoopPhase.Update), "after", () => s_Calls.Add("after"));
            Add(typeof(PlayerLoopPhase.LateUpdate), "late", () => s_Calls.Add("late"));
            var runner = new HeadlessRunner();
            runner.Start();
            runner.Step();
            // The thrower stays in the loop after it fails, hence two errors for two steps.
            runner.Step();

            Assert.Equal(new[] { "after", "late", "after", "late" }, s_Calls);
            Assert.Equal(2, Log.Messages(LogKind.Error).Count);
            CapturedLog error = Log.Entries[0];
            Assert.StartsWith("Update function 'thrower' failed: System.InvalidOperationException: exploded", error.Message);
            Assert.Contains(nameof(ThrowingUpdate), error.StackTrace);
        }

        /// <summary>
        /// A named method rather than a lambda, so that the test can look for its name in the stack
        /// trace.
        /// </summary>
        private static void ThrowingUpdate() => throw new InvalidOperationException("exploded");

        [Fact]
        public void Update_functions_are_removed_by_type_or_by_name_first_match_only()
        {
            s_Calls.Clear();
            var tagged = new PlayerLoopSystem(typeof(MarkerSystem), null, () => s_Calls.Add("tagged"));
            Assert.True(PlayerLoop.Append(typeof(PlayerLoopPhase.EarlyUpdate), tagged));
            // The same system twice, so that one Remove can be seen to take out a single entry:
            // the first step still records "tagged" once.
            Assert.True(PlayerLoop.Append(typeof(PlayerLoopPhase.EarlyUpdate), tagged));
            Add(typeof(PlayerLoopPhase.Update), "named", () => s_Calls.Add("named"));
            var runner = new HeadlessRunner();
            runner.Start();

            Assert.True(PlayerLoop.Remove(typeof(MarkerSystem)));
            Assert.True(PlayerLoop.Remove("named"));
            Assert.False(PlayerLoop.Remove("named"));
            runner.Step();
            Assert.Equal(new[] { "tagged" }, s_Calls);

            // The system was given no name, yet it is found by the full name of its type. This
            // takes the second entry, so the next step adds nothing to the list.
            Assert.True(PlayerLoop.Remove(typeof(MarkerSystem).FullName!));
            Assert.False(PlayerLoop.Remove(typeof(MarkerSystem)));
            runner.Step();
            Assert.Equal(new[] { "tagged" }, s_Calls);
            Assert.False(PlayerLoop.Append(typeof(MarkerSystem), tagged));
        }

        [Fact]
        public void The_tree_read_back_is_a_copy_and_a_tree_written_back_runs_from_the_next_frame()
        {
            s_Calls.Clear();
            PlayerLoopSystem root = PlayerLoop.GetCurrent();
            // Changes a nested level of the tree that was read. The next read must still show the
            // phase filled, so the copy has to go deeper than the root.
            root.SubSystems![0].SubSystems = Array.Empty<PlayerLoopSystem>();
            Assert.NotEmpty(PlayerLoop.GetCurrent().SubSystems![0].SubSystems!);

            var runner = new HeadlessRunner();
            runner.Start();
            Add(typeof(PlayerLoopPhase.Update), "replacer", () =>
            {
                s_Calls.Add("frame " + FrameTime.FrameCount);
                PlayerLoopSystem current = PlayerLoop.GetCurrent();
                // Frame 1 installs an empty root from inside the running loop. The replacer is
                // gone with the old tree, so the second step records nothing.
                current.SubSystems = Array.Empty<PlayerLoopSystem>();
                PlayerLoop.SetCurrent(current);
            });
            runner.Step();
            runner.Step();
            Assert.Equal(new[] { "frame 1" }, s_Calls);
        }

        /// <summary>
        /// Runs the action on a new thread, so never on the caller's. Join makes the worker's
        /// writes visible and ensures the action has ended before the test asserts.
        /// </summary>
        private static void RunOnWorker(Action action)
        {
            var worker = new Thread(() => action());
            worker.Start();
            worker.Join();
        }

        [Fact]
        public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_update_phase()
        {
            s_Calls.Clear();
            var runner = new HeadlessRunner();
            runner.Start();
            int mainThread = Environment.CurrentManagedThreadId;
            // Taken on the main thread, because Current belongs to the calling thread and the
            // worker would not see this context.
            SynchronizationContext context = SynchronizationContext.Current!;
            Assert.True(Application.IsMainThread);
            int ranOn = -1;
            bool workerIsMain = true;
            RunOnWorker(() =>
            {
                workerIsMain = Application.IsMainThread;
                context.Post(_ =>
                {
                    ranOn = Environment.CurrentManagedThreadId;
                    s_Calls.Add("posted in frame " + FrameTime.FrameCount);
                }, null);
            });
            Assert.False(workerIsMain);
            // Posting only queues the callback: ranOn keeps its start value until the runner
            // steps.
            Assert.Equal(-1, ranOn);

            runner.Step();

            Assert.Equal(mainThread, ranOn);
            Assert.Equal(new[] { "posted in frame 1" }, s_Calls);
        }

        [Fact]
        public void An_await_on_the_main_thread_resumes_on_the_main_thread_during_a_frame()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            int mainThread = Environment.CurrentManagedThreadId;
            // The option keeps SetResult from running the continuation inline on the worker
            // thread.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            int resumedOn = -1;
            int resumedFrame = -1;
            async Task Waiter()
            {
                await gate.Task;
                resumedOn = Environment.CurrentManagedThreadId;
                resumedFrame = FrameTime.FrameCount;
            }
            // Runs on the main thread up to the await, which captures that thread's context for
            // the continuation.
            Task waiting = Waiter();
            // A frame with the gate still closed, so the resumption falls in frame 2 and not in
            // frame 1.
            runner.Step();
            RunOnWorker(() => gate.SetResult());
            // The gate is open, but the continuation has to wait for the next step.
            Assert.False(waiting.IsCompleted);
            runner.Step();

            Assert.True(waiting.IsCompleted);
            Assert.Equal(mainThread, resumedOn);
            Assert.Equal(2, resumedFrame);
        }
    }
}
