/*
 * Drives a TimerComponent with a fake clock, so every run time can be checked to the millisecond.
 * A test gets its component from NewTimers, moves time with After, and then reads m_Calls, where
 * the callbacks made by Note record a label and the milliseconds since Start. Callbacks run inside
 * a frame's update, so moving the clock alone triggers nothing. The awaited waits follow the same
 * path, and a CancelAction can end them early with false.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Nimbo.Engine;
using Nimbo.Engine.Async;
using NimboGameFramework.Extension;
using NimboGameFramework.Tests.Loom;

namespace NimboGameFramework.Tests.Timer
{
    public sealed class TimerComponentTests : FrameTest
    {
        private readonly List<string> m_Calls = new List<string>();

        private TimerComponent NewTimers()
        {
            Boot();
            return new SceneObject("timers").AddComponent<TimerComponent>();
        }

        /// <summary>Moves the clock on by <paramref name="ms"/>, then runs one frame.</summary>
        private void After(long ms)
        {
            // The clock moves first, because the frame's update compares deadlines with the time
            // it finds.
            Advance(ms);
            Frames();
        }

        /// <summary>
        /// The time is read when the callback runs, not when the note is made, so the text holds
        /// the real run time.
        /// </summary>
        private Action Note(string text) => () => m_Calls.Add(text + "@" + (Now - Start));

        /// <summary>
        /// Takes the result without awaiting, so call it only on a wait that should already be
        /// complete.
        /// </summary>
        private static T Read<T>(NimboTask<T> task) => task.GetAwaiter().GetResult();

        [Fact]
        public void Once_timers_run_at_the_first_update_at_or_after_their_deadline_and_are_then_gone()
        {
            TimerComponent timers = NewTimers();
            int zero = timers.AddOnceTimer(0, Note("zero"));
            int frame = timers.AddFrameTimer(Note("frame"));
            int half = timers.AddOnceTimer(500, Note("half"));
            // Ids rise in the order the timers are added, whatever their length.
            Assert.True(zero < frame && frame < half);

            After(1);
            Assert.Equal(new[] { "zero@1", "frame@1" }, m_Calls);
            // The clock stands at 499 here, one millisecond short of the deadline, so nothing new
            // may run.
            After(498);
            Assert.Equal(2, m_Calls.Count);
            After(1);
            Assert.Equal("half@500", m_Calls[2]);
            Assert.False(timers.IsExistTimer(half));
            Assert.Equal(0, timers.Count);
        }

        /// <summary>
        /// Ten frames of 100 ms give a 100 ms timer ten chances: a count of 3 uses three of them,
        /// while 0 and -1 mean no limit and use all ten.
        /// </summary>
        [Theory]
        [InlineData(3, 3)]
        [InlineData(1, 1)]
        [InlineData(0, 10)]
        [InlineData(-1, 10)]
        public void A_repeated_timer_runs_its_count_then_is_gone_and_without_a_count_runs_until_removed(int repeatCount, int expectedRuns)
        {
            TimerComponent timers = NewTimers();
            int runs = 0;
            int id = timers.AddRepeatedTimer(100, repeatCount, () => runs++);
            for (int i = 0; i < 10; i++)
            {
                After(100);
            }

            Assert.Equal(expectedRuns, runs);
            Assert.Equal(repeatCount >= 1 ? false : true, timers.IsExistTimer(id));
            // Only the unlimited cases still exist here; removing the timer must stop the runs at
            // ten.
            if (timers.IsExistTimer(id))
            {
                timers.RemoveTimer(id);
                After(100);
                Assert.Equal(expectedRuns, runs);
            }
        }

        [Fact]
        public void A_paused_timer_keeps_its_remaining_time_and_runs_that_long_after_the_resume()
        {
            TimerComponent timers = NewTimers();
            var countdown = new List<long>();
            // The third argument is called on updates with the milliseconds left, here 5000 - 1000
            // = 4000 after the first step.
            int id = timers.AddOnceTimer(5000, Note("fired"), left => countdown.Add(left));
            After(1000);
            Assert.Equal(4000, countdown[^1]);

            timers.PauseTimer(id);
            Assert.True(timers.IsExistTimer(id));
            After(10_000);
            // Ten seconds pass while paused, yet neither the countdown nor the callback is called.
            Assert.Single(countdown);
            Assert.Empty(m_Calls);

            timers.ResumeTimer(id);
            // A frame without any time passing shows that the resume starts from the 4000 ms left
            // at the pause. The clock is at 11000, so the new deadline is 15000.
            After(0);
            Assert.Equal(4000, countdown[^1]);
            After(3999);
            Assert.Empty(m_Calls);
            After(1);
            Assert.Equal(new[] { "fired@15000" }, m_Calls);
        }

        /// <summary>
        /// Adding 2000 to a 1000 ms timer puts the first run at 3000 in both cases. With false the
        /// later periods stay at 1000, giving 4000 and 5000; with true each period is 3000, giving
        /// 6000 and 9000.
        /// </summary>
        [Theory]
        [InlineData(false, new long[] { 3000, 4000, 5000 })]
        [InlineData(true, new long[] { 3000, 6000, 9000 })]
        public void Changing_a_repeated_timer_moves_the_current_period_or_every_period(bool isChangeRepeat, long[] expectedRuns)
        {
            TimerComponent timers = NewTimers();
            var runs = new List<long>();
            int id = timers.AddRepeatedTimer(1000, 3, () => runs.Add(Now - Start));
            timers.ChangeTime(id, 2000, isChangeRepeat);
            for (int i = 0; i < 100; i++)
            {
                After(100);
            }

            Assert.Equal(expectedRuns, runs);
        }

        [Fact]
        public void Changing_a_once_timer_or_a_paused_timer_changes_its_length()
        {
            TimerComponent timers = NewTimers();
            int shortened = timers.AddOnceTimer(1000, Note("shortened"));
            int paused = timers.AddOnceTimer(1000, Note("paused"));
            // The value is added to the length and may be negative: 1000 - 600 leaves 400.
            timers.ChangeTime(shortened, -600, false);
            timers.PauseTimer(paused);
            // A paused timer has its remaining time changed instead: 1000 + 500 = 1500, which
            // counts from the resume at 400 and ends at 1900.
            timers.ChangeTime(paused, 500, false);
            After(400);
            Assert.Equal(new[] { "shortened@400" }, m_Calls);

            timers.ResumeTimer(paused);
            After(1499);
            Assert.Single(m_Calls);
            After(1);
            Assert.Equal("paused@1900", m_Calls[1]);
        }

        [Fact]
        public void A_removed_timer_is_skipped_when_its_due_time_comes_and_callbacks_may_change_timers()
        {
            TimerComponent timers = NewTimers();
            int removed = timers.AddOnceTimer(100, Note("removed"));
            timers.AddOnceTimer(100, () =>
            {
                m_Calls.Add("first");
                // A timer of length 0 added from inside a callback waits for the next update
                // instead of joining the running one, hence the run at 101.
                timers.AddOnceTimer(0, Note("added by a callback"));
            });
            // Both timers share the due time 100, so that time still comes up after the removal
            // and must skip the missing id.
            timers.RemoveTimer(removed);
            After(100);
            Assert.Equal(new[] { "first" }, m_Calls);
            After(1);
            Assert.Equal(new[] { "first", "added by a callback@101" }, m_Calls);
        }

        [Fact]
        public void Awaited_waits_complete_with_true_in_time_and_with_false_when_their_signal_is_raised()
        {
            TimerComponent timers = NewTimers();
            // A wait of 0 is complete as soon as it is returned, without a frame.
            Assert.True(Read(timers.OnceTimerAsync(0)));

            var cancel = new CancelAction();
            NimboTask<bool> waited = timers.OnceTimerAsync(300, cancel);
            NimboTask<bool> cancelled = timers.OnceTimerAsync(600, cancel);
            NimboTask<bool> frame = timers.FrameAsync();
            Assert.Equal(3, timers.Count);
            After(1);
            Assert.True(Read(frame));

            After(299);
            Assert.True(Read(waited));
            // The wait that finished at 300 has detached its hook from the shared signal; only the
            // 600 ms wait is still attached.
            Assert.Equal(1, cancel.Count);
            Assert.False(cancelled.IsCompleted);
            After(0);

            var late = new CancelAction();
            NimboTask<bool> stopped = timers.OnceTimerAsync(300, late);
            // No frame runs between the raise and the read, so the wait must complete inside
            // Invoke itself.
            late.Invoke();
            Assert.False(Read(stopped));
            Assert.Equal(0, late.Count);
            cancel.Invoke();
            Assert.False(Read(cancelled));
            Assert.Equal(0, timers.Count);
            // Ending a wait by its signal must remove its timer just once; a second removal would
            // log this error.
            Assert.DoesNotContain(Log.Messages(LogKind.Error), m => m.StartsWith("删除了不存在的Timer", StringComparison.Ordinal));
        }

        [Fact]
        public void A_paused_wait_whose_signal_is_raised_is_dropped_and_never_completes_a_later_wait()
        {
            TimerComponent timers = NewTimers();
            // Timer ids are handed out in order, so the wait's id is the one after this timer's.
            int waitId = timers.AddFrameTimer(() => { }) + 1;
            var cancel = new CancelAction();
            NimboTask<bool> paused = timers.OnceTimerAsync(300, cancel);
            timers.PauseTimer(waitId);
            // Raised while the timer is paused, so the cancellation has to find it among the
            // paused timers too.
            cancel.Invoke();
            Assert.False(Read(paused));
            Assert.False(timers.IsExistTimer(waitId));

            NimboTask<bool> later = timers.OnceTimerAsync(1000);
            // The dropped id must be reported as unknown, and resuming it must not disturb the
            // later wait, which stays open at 300 and completes at 300 + 700 = 1000.
            timers.ResumeTimer(waitId);
            Assert.Contains("Timer不存在 ID:" + waitId, Log.Messages(LogKind.Error));
            After(300);
            Assert.False(later.IsCompleted);
            After(700);
            Assert.True(Read(later));
        }

        [Fact]
        public void Unknown_and_paused_ids_are_reported_and_change_nothing_and_cancel_removes_a_paused_timer()
        {
            TimerComponent timers = NewTimers();
            int id = timers.AddOnceTimer(100, Note("paused"));
            timers.PauseTimer(id);
            // RemoveTimer does not reach a paused timer: it logs the id as missing and leaves the
            // timer in place. CancelTimer, used further down, does remove it.
            timers.RemoveTimer(id);
            Assert.Contains("删除了不存在的Timer ID:" + id, Log.Messages(LogKind.Error));
            Assert.True(timers.IsExistTimer(id));

            timers.PauseTimer(12345);
            timers.ResumeTimer(12345);
            timers.ChangeTime(12345, 1, true);
            // One message for each of the three calls with the unknown id.
            Assert.Equal(3, Log.Messages(LogKind.Error).Count(m => m == "Timer不存在 ID:12345"));

            timers.CancelTimer(id);
            Assert.False(timers.IsExistTimer(id));
            After(1000);
            Assert.Empty(m_Calls);
        }

        [Fact]
        public void A_negative_length_is_reported_and_the_timer_runs_at_the_next_update()
        {
            TimerComponent timers = NewTimers();
            timers.AddOnceTimer(-5, Note("negative"));
            Assert.Contains("new once time too small: -5", Log.Messages(LogKind.Error));
            // The clock has not moved, so the timer counts as due at once but still waits for an
            // update.
            After(0);
            Assert.Equal(new[] { "negative@0" }, m_Calls);
        }

        [Fact]
        public void A_throwing_callback_leaves_the_other_due_timers_for_the_next_update_that_finds_a_due_time()
        {
            TimerComponent timers = NewTimers();
            timers.AddOnceTimer(100, () => throw new InvalidOperationException("callback failed"));
            timers.AddOnceTimer(100, Note("behind"));
            timers.AddOnceTimer(300, Note("later"));
            // The exception ends the handling of this due time before the second timer gets its
            // turn.
            After(100);
            Assert.Empty(m_Calls);
            // At 200 no timer has a due time of its own, so the one left behind keeps waiting. At
            // 300 the last timer's due time comes up, and both run, the older one first.
            After(100);
            Assert.Empty(m_Calls);
            After(100);
            Assert.Equal(new[] { "behind@300", "later@300" }, m_Calls);
        }
    }
}
