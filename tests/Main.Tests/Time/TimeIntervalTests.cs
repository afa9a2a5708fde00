/*
 * Checks that TimeInterval adds up the deltas given to Update, returns true once they reach the
 * interval, and carries over only whole seconds of the excess.
 */
using Assets.HotFix.Scripts.Base;

namespace Main.Tests.Time
{
    public sealed class TimeIntervalTests
    {
        [Fact]
        public void Fires_when_the_interval_elapsed_and_keeps_only_whole_seconds_of_the_overshoot()
        {
            var interval = new TimeInterval(0.5f);
            Assert.False(interval.Update(0.3f));
            Assert.True(interval.Update(0.3f));
            Assert.False(interval.Update(0.3f)); // the 0.1 overshoot was dropped: 0.3 so far

            var burst = new TimeInterval(0.5f);
            Assert.True(burst.Update(3.2f)); // 2.7 over: 2 kept
            Assert.False(burst.Update(-1.6f)); // 0.4
            Assert.True(burst.Update(0.2f));

            // Without Reset the second 0.9 would make 1.8 and fire.
            var reset = new TimeInterval(1f);
            Assert.False(reset.Update(0.9f));
            reset.Reset();
            Assert.False(reset.Update(0.9f));
            Assert.True(reset.Update(0.1f));
        }
    }
}
