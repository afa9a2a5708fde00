/*
 * Checks how a polled source drives its task from the frame loop. The delegate given to Create
 * runs once per runner step, returning true to be called again, or false once it has completed the
 * core it receives by reference. The tests start a runner, create the task, step frames by hand
 * and then look at the status or read the outcome, so nothing is awaited.
 */
using System;
using System.Threading;
using System.Threading.Tasks.Sources;
using Nimbo.Engine.Async;

namespace Nimbo.Engine.Tests.Async
{
    public sealed class NimboTaskPolledSourceTests : EngineTest
    {
        /// <summary>
        /// Reading consumes the task, so a test does it once, after the last look at the status.
        /// </summary>
        private static T Read<T>(NimboTask<T> task) => task.GetAwaiter().GetResult();

        private HeadlessRunner Started()
        {
            var runner = new HeadlessRunner();
            runner.Start();
            return runner;
        }

        [Fact]
        public void The_step_runs_once_per_frame_until_it_completes_and_the_return_action_runs_once_when_read()
        {
            HeadlessRunner runner = Started();
            int steps = 0;
            int returns = 0;
            NimboTask<int> task = NimboTaskPolledSource<int>.Create((ref NimboTaskCompletionSourceCore<int> core) =>
            {
                // Steps 1 and 2 return true and leave the task pending; step 3 sets 3 * 10 = 30
                // and returns false, which ends the polling.
                if (++steps < 3)
                {
                    return true;
                }

                core.TrySetResult(steps * 10);
                return false;
            }, () => returns++);

            runner.Step();
            runner.Step();
            Assert.Equal(ValueTaskSourceStatus.Pending, task.Status);
            runner.Step();
            Assert.Equal(3, steps);
            // Completion alone does not run the return action; the read on the next line does.
            Assert.Equal(0, returns);
            Assert.Equal(30, Read(task));
            Assert.Equal(1, returns);
            runner.Step();
            Assert.Equal(3, steps);
        }

        [Theory]
        [InlineData("throws", "step failed")]
        [InlineData("done without completing", "Awaitable moveNext returned false without completing the source.")]
        public void A_step_that_throws_or_stops_without_completing_fails_the_task(string kind, string message)
        {
            HeadlessRunner runner = Started();
            // Neither case touches the core, so the source itself has to fail the task, or a
            // reader would wait forever.
            NimboTask<int> task = NimboTaskPolledSource<int>.Create((ref NimboTaskCompletionSourceCore<int> core) =>
                kind == "throws" ? throw new InvalidOperationException("step failed") : false);
            runner.Step();

            Assert.Equal(ValueTaskSourceStatus.Faulted, task.Status);
            var error = Assert.Throws<InvalidOperationException>(() => Read(task));
            Assert.Equal(message, error.Message);
        }

        [Fact]
        public void A_token_cancelled_before_the_start_or_while_polling_cancels_the_task()
        {
            HeadlessRunner runner = Started();
            using var cancelled = new CancellationTokenSource();
            cancelled.Cancel();
            int steps = 0;
            NimboTask<int> early = NimboTaskPolledSource<int>.Create((ref NimboTaskCompletionSourceCore<int> core) => ++steps > 0, null, cancelled.Token);
            Assert.Equal(ValueTaskSourceStatus.Canceled, early.Status);

            using var later = new CancellationTokenSource();
            // Both delegates return true on every call, so only a token can end these tasks. They
            // also share one counter, which makes the 2 below the total for both.
            NimboTask<int> polled = NimboTaskPolledSource<int>.Create((ref NimboTaskCompletionSourceCore<int> core) => ++steps > 0, null, later.Token);
            runner.Step();
            later.Cancel();
            runner.Step();
            Assert.Equal(2, steps);
            Assert.True(polled.SuppressCancellationThrow().Read().IsCanceled);
            // A further frame must leave the count alone, which shows that the cancelled source
            // has left the loop.
            runner.Step();
            Assert.Equal(2, steps);
        }
    }
}
