/*
 * Tests the TimingWheelComponent, which offers time, frame and loop tasks on top of a
 * TimingWheelTimer. NewComponent lets the first frame start the wheel and then pauses its worker,
 * so that Turn can move the fake clock and process the buckets on the test's own thread. Frame
 * tasks and frame loops need only Frames, while time tasks and millisecond loops need Turn. Loop
 * records come from the shared ReferencePool, so tests that check their reuse empty it first.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using GameFramework;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Extension;
using NimboGameFramework.Tests.Loom;

namespace NimboGameFramework.Tests.TimingWheel
{
    public sealed class TimingWheelComponentTests : FrameTest
    {
        private readonly List<string> m_Calls = new List<string>();

        /// <summary>
        /// A started component whose worker is paused again, so that the test turns the wheel itself
        /// (<see cref="Turn"/>) against the fake clock.
        /// </summary>
        private TimingWheelComponent NewComponent()
        {
            Boot();
            TimingWheelComponent component = new SceneObject("wheel").AddComponent<TimingWheelComponent>();
            // The wheel exists only after the component's first frame. Without the pause that
            // follows, the worker would turn the wheel alongside the test.
            Frames();
            Assert.True(Timer(component).IsRunning);
            component.PauseTimer();
            return component;
        }

        /// <summary>
        /// Needs a component that has had its first frame; each caller here runs one beforehand.
        /// </summary>
        private static TimingWheelTimer Timer(TimingWheelComponent component) => (TimingWheelTimer)component.Timer!;

        /// <summary>Moves the clock on by <paramref name="ms"/>, turns the wheel for what is due, then runs one frame.</summary>
        private void Turn(TimingWheelComponent component, long ms)
        {
            // The order matters: the clock decides which buckets are due, and the frame then
            // delivers what they release and updates the component.
            Advance(ms);
            Timer(component).ProcessDueBuckets();
            Frames();
        }

        [Fact]
        public void The_component_starts_its_timer_at_its_first_frame_and_stops_the_worker_when_destroyed()
        {
            Boot();
            var sceneObject = new SceneObject("wheel");
            TimingWheelComponent component = sceneObject.AddComponent<TimingWheelComponent>();
            Assert.Equal(100, component.TickSpan);
            Assert.Equal(100, component.SlotCount);
            // Adding a task before the first frame throws, because there is no started wheel to
            // hold it.
            var early = Assert.Throws<GameFrameworkException>(() => component.AddTask(TimeSpan.FromSeconds(1), _ => { }));
            Assert.StartsWith("The timing wheel has not started yet", early.Message);

            Frames();
            // Kept before the destroy, so that the end of this very thread can be checked
            // afterwards.
            Thread worker = Timer(component).WorkerThread!;
            Assert.True(worker.IsAlive);
            sceneObject.Destroy();
            Frames();
            Assert.False(worker.IsAlive);
            Assert.False(Timer(component).IsRunning);
        }

        [Fact]
        public void Frame_tasks_run_at_their_frame_and_tasks_due_together_run_newest_first()
        {
            TimingWheelComponent component = NewComponent();
            // Callbacks note their frame relative to this one, so a count of 1 means the next
            // frame.
            int frame = FrameTime.FrameCount;
            component.AddFrameTask(() => m_Calls.Add("one@" + (FrameTime.FrameCount - frame)), 1);
            component.AddFrameTask(() => m_Calls.Add("three@" + (FrameTime.FrameCount - frame)), 3);
            component.AddFrameTask(() => m_Calls.Add("three newer@" + (FrameTime.FrameCount - frame)), 3);
            NimboTask waited = component.AddFrameTaskAsync(2);

            Frames();
            Assert.Equal(new[] { "one@1" }, m_Calls);
            Assert.False(waited.IsCompleted);
            Frames();
            Assert.True(waited.IsCompleted);
            Frames();
            Assert.Equal(new[] { "one@1", "three newer@3", "three@3" }, m_Calls);
            Assert.Equal(0, component.FrameTaskCount);
        }

        [Fact]
        public void A_frame_task_of_count_0_added_before_the_component_update_runs_in_the_same_frame()
        {
            TimingWheelComponent component = NewComponent();
            // EarlyUpdate comes before the component's update, so a task added here with count 0
            // can still run in the same frame. The check on m_Calls makes the system add its task
            // only once.
            PlayerLoop.Append(typeof(PlayerLoopPhase.EarlyUpdate), new PlayerLoopSystem(null, "adder", () =>
            {
                if (m_Calls.Count == 0)
                {
                    int frame = FrameTime.FrameCount;
                    component.AddFrameTask(() => m_Calls.Add(FrameTime.FrameCount == frame ? "same frame" : "later frame"), 0);
                    m_Calls.Add("added");
                }
            }));
            Frames();
            Assert.Equal(new[] { "added", "same frame" }, m_Calls);
        }

        /// <summary>
        /// A rate of 3 over nine frames gives calls on frames 3, 6 and 9. A rate of 0 never calls
        /// back, yet the loop still counts as running.
        /// </summary>
        [Theory]
        [InlineData(3, 9, 3)]
        [InlineData(1, 4, 4)]
        [InlineData(0, 5, 0)]
        public void A_frame_loop_calls_back_on_every_nth_update(int rate, int frames, int expectedCalls)
        {
            TimingWheelComponent component = NewComponent();
            int calls = 0;
            long start = 0;
            LoopTask loop = component.AddLoopTask((startTime, task) =>
            {
                calls++;
                start = startTime;
            }, LoopType.Frame, rate);
            Frames(frames);

            Assert.Equal(expectedCalls, calls);
            Assert.True(loop.IsLoop);
            if (calls > 0)
            {
                // The callback gets the time at which the loop was added; the clock has not moved
                // since Start.
                Assert.Equal(Start, start);
            }
        }

        [Fact]
        public void A_millisecond_loop_waits_its_rate_between_calls_and_keeps_its_start_time()
        {
            TimingWheelComponent component = NewComponent();
            var calls = new List<long>();
            long created = Now;
            component.AddLoopTask((startTime, task) =>
            {
                Assert.Equal(created, startTime);
                calls.Add(Now - created);
            }, LoopType.Millisecond, 500);

            // Twenty turns cover 2000 ms, enough for three calls; a fourth would come at 2100.
            for (int i = 0; i < 20; i++)
            {
                Turn(component, 100);
            }

            // The first wait starts at the first update (100 ms in); each call starts the next wait in its own frame here,
            // because this test turns the wheel on the main thread before the frame's component update.
            Assert.Equal(new long[] { 600, 1100, 1600 }, calls);
        }

        [Fact]
        public void Raising_the_cancel_signal_stops_the_loop_and_the_record_is_released_and_reused_from_zero()
        {
            TimingWheelComponent component = NewComponent();
            // With the pool empty, the record released below is the one the next loop gets, which
            // the Same check relies on.
            ReferencePool.RemoveAll<LoopTask>();
            var cancel = new CancelAction();
            int calls = 0;
            LoopTask loop = component.AddLoopTask((_, _) => calls++, LoopType.Frame, 2, cancel);
            Frames(3);
            Assert.Equal(1, calls);
            // The call came on the second frame, and the third frame already counts toward the
            // next call.
            Assert.Equal(1, loop.LastCount);

            // The signal only marks the loop as stopped. The record stays in the component's count
            // until the next update, which releases it and detaches the hook.
            cancel.Invoke();
            Assert.False(loop.IsLoop);
            Assert.Equal(1, component.LoopTaskCount);
            Frames();
            Assert.Equal(0, component.LoopTaskCount);
            Assert.Equal(0, cancel.Count);
            Assert.Null(loop.CallBack);

            int again = 0;
            LoopTask reused = component.AddLoopTask((_, _) => again++, LoopType.Frame, 2);
            Assert.Same(loop, reused);
            Assert.Equal(0, reused.LastCount);
            // A count left over from the old loop would make this first frame call back; starting
            // from zero, the call comes on the second.
            Frames();
            Assert.Equal(0, again);
            Frames();
            Assert.Equal(1, again);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void A_millisecond_loop_stopped_while_waiting_ignores_its_late_timer_callback()
        {
            TimingWheelComponent component = NewComponent();
            ReferencePool.RemoveAll<LoopTask>();
            var calls = new List<string>();
            LoopTask loop = component.AddLoopTask((_, _) => calls.Add("old"), LoopType.Millisecond, 1000);
            Frames();
            // Reads -1 while a wait on the wheel is pending.
            Assert.Equal(-1, loop.LastCount);
            loop.Stop();
            Frames();
            // Stopping also takes the pending wait off the wheel; otherwise it could fire later on
            // a record that serves another loop.
            Assert.Equal(0, Timer(component).TaskCount);

            LoopTask reused = component.AddLoopTask((_, _) => calls.Add("new"), LoopType.Frame, 5);
            Assert.Same(loop, reused);
            // Twelve turns pass the old 1000 ms wait and give the new loop its calls on frames 5
            // and 10, hence two entries and no old one.
            for (int i = 0; i < 12; i++)
            {
                Turn(component, 100);
            }

            Assert.Equal(new[] { "new", "new" }, calls);
            Assert.Empty(Log.Messages(LogKind.Error));
        }

        [Fact]
        public void Time_tasks_through_the_component_run_on_the_main_thread_and_an_unknown_loop_type_is_refused()
        {
            TimingWheelComponent component = NewComponent();
            bool? result = null;
            component.AddTask(Now + 250, ok => result = ok);
            NimboTask<bool> waited = component.AddTaskAsync(TimeSpan.FromMilliseconds(250));
            // A due time of 250 is rounded down to the 100 ms tick, so both tasks are done at 200.
            Turn(component, 200);
            Assert.True(result);
            Assert.True(waited.IsCompleted);

            // The add itself does not throw; the refusal appears as an error in the log.
            component.AddLoopTask((_, _) => { }, (LoopType)7, 1);
            Frames();
            Assert.Contains(Log.Messages(LogKind.Error), m => m.Contains("Unknown loop type.", StringComparison.Ordinal));
        }
    }
}
