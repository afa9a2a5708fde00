/*
 * Checks how a CancelAction treats its hooks while it is being raised. Invoke works through the
 * hooks attached when it began, whatever they attach or detach meanwhile, and an exception from
 * one hook reaches the caller after the others have run.
 */
using System;
using System.Collections.Generic;
using NimboGameFramework.Extension;

namespace NimboGameFramework.Tests.Timer
{
    public sealed class CancelActionTests
    {
        [Fact]
        public void Raising_runs_the_hooks_attached_at_that_moment_even_when_they_detach_each_other()
        {
            var signal = new CancelAction();
            var calls = new List<string>();
            // Declared before first so that the lambda can capture the variable; it reads the
            // value assigned below only when it runs.
            Action? second = null;
            Action first = () =>
            {
                calls.Add("first");
                signal.Detach(second);
                signal.Attach(() => calls.Add("attached while raising"));
            };
            second = () => calls.Add("second");
            signal.Attach(first);
            signal.Attach(second);

            signal.Invoke();
            Assert.Equal(new[] { "first", "second" }, calls);
            // Two hooks, minus the detached second, plus the one attached during the raise.
            Assert.Equal(2, signal.Count);
            Assert.True(signal.Detach(first));
            Assert.False(signal.Detach(first));
            Assert.False(signal.Detach(null));
        }

        [Fact]
        public void A_throwing_hook_does_not_keep_the_others_from_running()
        {
            var signal = new CancelAction();
            int ran = 0;
            signal.Attach(() => throw new InvalidOperationException("hook failed"));
            signal.Attach(() => ran++);
            var error = Assert.Throws<InvalidOperationException>(signal.Invoke);
            Assert.Equal("hook failed", error.Message);
            Assert.Equal(1, ran);
        }
    }
}
