/*
 * Checks tween timing, killing and failure handling by stepping a HeadlessRunner with a fixed
 * frame time, so each expected value can be worked out by hand. Tweens advance only inside Step,
 * and the runner must be started first. The set of active tweens is shared by the whole engine,
 * which is why a test can assert how many are left.
 */
using System.Collections.Generic;

namespace Nimbo.Engine.Tests.Tweening
{
    public sealed class TweenTests : EngineTest
    {
        [Theory]
        [InlineData(false, new[] { 2.5f, 5f, 7.5f, 10f })]
        [InlineData(true, new[] { 3f, 5f, 8f, 10f })]
        public void Frame_steps_move_linearly_to_the_end_and_snapping_rounds_each_value(bool snapping, float[] expected)
        {
            var runner = new HeadlessRunner(0.25f);
            runner.Start();
            var seen = new List<float>();
            // Quarter steps give 2.5, 5, 7.5 and 10. With snapping 2.5 becomes 3 and 7.5 becomes
            // 8, so halves round up; rounding to even would give 2.
            Tween tween = Tween.To(0f, 10f, 1f, seen.Add).SetSnapping(snapping);
            int completed = 0;
            tween.OnComplete = () => completed++;
            // Four steps finish the tween. The two extra ones would add values or a second
            // completion if it kept running.
            for (int i = 0; i < 6; i++) runner.Step();

            Assert.Equal(expected, seen);
            Assert.True(tween.IsComplete);
            Assert.False(tween.IsActive);
            Assert.Equal(1, completed);
            Assert.Equal(0, Tween.ActiveCount);
        }

        [Fact]
        public void Kill_by_target_or_id_stops_only_the_matching_tweens_and_keeps_the_last_value()
        {
            var runner = new HeadlessRunner(0.5f);
            runner.Start();
            object target = new object(), other = new object();
            float a = 0f, b = 0f, c = 0f;
            Tween ta = Tween.To(() => a, v => a = v, 4f, 2f).SetTarget(target);
            // Uses the same object as an id instead of a target, and Kill has to match either,
            // hence the count of 2.
            Tween.To(() => b, v => b = v, 4f, 2f).SetId(target);
            Tween.To(() => c, v => c = v, 4f, 2f).SetTarget(other);
            runner.Step();

            Assert.Equal(2, Tween.Kill(target));
            runner.Step();

            // One step is 0.5 of 2 seconds, a quarter of the way to 4, so a and b stay at 1. c
            // gets a second step and reaches 2.
            Assert.Equal((1f, 1f, 2f), (a, b, c));
            Assert.False(ta.IsActive);
            Assert.False(ta.IsComplete);
            Assert.Equal(0, Tween.CountActive(target));
            Assert.Equal(1, Tween.CountActive(other));
        }

        [Fact]
        public void A_zero_duration_ends_on_the_first_step_and_a_tween_started_in_a_setter_waits_a_frame()
        {
            var runner = new HeadlessRunner(0.1f);
            runner.Start();
            var order = new List<string>();
            Tween.To(1f, 3f, 0f, v =>
            {
                order.Add("first " + v);
                Tween.To(0f, 1f, 0f, w => order.Add("second " + w));
            });
            // Only "first 3" may be added here. The inner tween has zero duration too, but runs on
            // the second step.
            runner.Step();
            runner.Step();

            Assert.Equal(new[] { "first 3", "second 1" }, order);
        }

        [Fact]
        public void A_failing_setter_is_logged_and_dropped_while_the_others_go_on()
        {
            var runner = new HeadlessRunner(0.5f);
            runner.Start();
            float x = 0f;
            // Started before the healthy tween, so an exception that escaped the update would keep
            // x from reaching 1.
            Tween bad = Tween.To(0f, 1f, 1f, _ => throw new System.InvalidOperationException("setter broke"));
            Tween.To(() => x, v => x = v, 1f, 1f);
            runner.Step();
            runner.Step();

            Assert.False(bad.IsActive);
            Assert.Equal(1f, x);
            Assert.Contains(Log.Entries, e => e.Message.Contains("setter broke"));
        }
    }
}
