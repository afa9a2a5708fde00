/*
 * Checks how the main-thread dispatcher decides between running an action at once and queueing it,
 * and how the frame loop drains that queue. A test boots the headless engine on its own thread,
 * posts from there or from a short-lived worker, then steps frames by hand and looks at
 * PendingCount and at what the actions recorded. Boot has to come before a post or a frame, since
 * the runner and the installed dispatcher exist from then on. Nothing drains between frames, so
 * the counts are exact.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Nimbo.Engine;

namespace NimboGameFramework.Tests.Loom
{
    public sealed class LoomTests : FrameTest
    {
        /// <summary>
        /// Join makes the posts complete before the caller goes on to its asserts, so the tests
        /// need no waiting or polling.
        /// </summary>
        private static void OnWorker(Action action)
        {
            var thread = new Thread(() => action());
            thread.Start();
            thread.Join();
        }

        private IEnumerable<string> LoomWarnings => Log.Messages(LogKind.Warning).Where(m => m.StartsWith("Loom:", StringComparison.Ordinal));

        [Fact]
        public void Post_on_the_main_thread_runs_inline_and_post_from_a_worker_runs_in_the_next_update_phase()
        {
            Boot();
            var calls = new List<string>();
            Extension.Loom.Post(() => calls.Add("inline"));
            Assert.Equal(new[] { "inline" }, calls);

            // Managed thread ids are positive, so -1 can stand for "has not run yet".
            int mainThread = Environment.CurrentManagedThreadId;
            int ranOn = -1;
            OnWorker(() => Extension.Loom.Post(() => ranOn = Environment.CurrentManagedThreadId));
            Assert.Equal(-1, ranOn);
            Assert.Equal(1, Extension.Loom.PendingCount);

            Frames();
            Assert.Equal(mainThread, ranOn);
            // A null action on the inline path must be accepted; the test passes if this does not
            // throw.
            Extension.Loom.Post(null);
        }

        [Theory]
        [InlineData(4096, 0, 0)]
        [InlineData(4097, 1, 1)]
        [InlineData(9000, 4904, 1)]
        public void At_most_4096_actions_run_per_frame_and_a_backlog_is_reported_once(int posted, int leftAfterFirstFrame, int warnings)
        {
            Boot();
            int ran = 0;
            OnWorker(() =>
            {
                for (int i = 0; i < posted; i++)
                {
                    // Every tenth is a null action: it still takes a place of the frame.
                    Extension.Loom.Post(i % 10 == 9 ? null : () => ran++);
                }
            });

            Frames();
            Assert.Equal(leftAfterFirstFrame, Extension.Loom.PendingCount);
            // Null actions use up places without counting here: of the first 4096 posts 409 are
            // null, so 3687 increments are expected.
            Assert.Equal(Enumerable.Range(0, 4096).Count(i => i % 10 != 9), ran);
            Assert.Equal(warnings, LoomWarnings.Count());
            if (warnings > 0)
            {
                Assert.Equal("Loom: 单帧执行任务数达到 4096，剩余 " + leftAfterFirstFrame + " 个任务将在后续帧继续处理，避免主线程被卡死。", LoomWarnings.Single());
            }

            // Three more frames are enough for the largest case: 4904 left, then 808, then 0.
            Frames(3);
            Assert.Equal(0, Extension.Loom.PendingCount);
            Assert.Equal(Enumerable.Range(0, posted).Count(i => i % 10 != 9), ran);
        }

        [Fact]
        public void An_action_that_throws_in_the_drain_leaves_the_actions_behind_it_for_the_next_frame()
        {
            Boot();
            var calls = new List<string>();
            OnWorker(() =>
            {
                Extension.Loom.Post(() => calls.Add("first"));
                Extension.Loom.Post(() => throw new InvalidOperationException("boom"));
                Extension.Loom.Post(() => calls.Add("third"));
            });

            Frames();
            Assert.Equal(new[] { "first" }, calls);
            // The throwing action has already left the queue, so it is not retried and "third"
            // alone remains.
            Assert.Equal(1, Extension.Loom.PendingCount);
            Frames();
            Assert.Equal(new[] { "first", "third" }, calls);
        }

        [Fact]
        public void Before_install_even_the_main_thread_queues_and_the_first_drain_runs_it()
        {
            Boot();
            // Boot has already installed the dispatcher, so its state and its player loop entry
            // are both taken away to get back to the time before Install.
            Extension.Loom.ResetForTests();
            PlayerLoop.Remove(typeof(Extension.Loom));
            var calls = new List<string>();
            Extension.Loom.Post(() => calls.Add("queued"));
            Assert.Empty(calls);

            Extension.Loom.Install();
            Assert.Empty(calls);
            Frames();
            Assert.Equal(new[] { "queued" }, calls);
        }

        [Fact]
        public void The_drain_runs_at_the_end_of_the_update_phase_after_the_component_updates()
        {
            Boot();
            var calls = new List<string>();
            // The probe marks the component updates and this system marks the next phase, so
            // "posted" has to land between the two.
            PlayerLoop.Append(typeof(PlayerLoopPhase.LateUpdate), new PlayerLoopSystem(null, "late", () => calls.Add("late")));
            new SceneObject("probe").AddComponent<Probe>().Calls = calls;
            OnWorker(() => Extension.Loom.Post(() => calls.Add("posted")));

            Frames();
            Assert.Equal(new[] { "update", "posted", "late" }, calls);
        }

        private sealed class Probe : Component
        {
            public List<string>? Calls;

            protected override void OnUpdate() => Calls?.Add("update");
        }
    }
}
