/*
 * Checks TempoCancellationToken: its state before and after Cancel, and how its callbacks are
 * added, removed, run and reported when they throw. The tests register closures that count their
 * runs, call Cancel on the same thread and then compare the counts. A callback's exception does
 * not come out of Cancel but lands in Handled, which is why the constructor installs the handler
 * before each test.
 */
using System;

namespace Tempo.Tests
{
    public sealed class CancellationTokenTests : TempoStaticsTest
    {
        public CancellationTokenTests()
        {
            InstallHandler();
        }

        [Fact]
        public void IsCancel_is_false_for_no_token_and_a_new_one_and_true_after_Cancel()
        {
            TempoCancellationToken? none = null;
            // The call is made on a null reference and must return false, so code with an optional
            // token needs no null check of its own.
            Assert.False(none.IsCancel());
            TempoCancellationToken token = new TempoCancellationToken();
            Assert.False(token.IsCancel());
            Assert.False(token.IsDispose());

            token.Cancel();

            Assert.True(token.IsCancel());
            Assert.True(token.IsDispose());
        }

        [Fact]
        public void Cancel_twice_runs_each_callback_once_and_an_equal_callback_is_kept_once()
        {
            TempoCancellationToken token = new TempoCancellationToken();
            int a = 0;
            int b = 0;
            Action callbackA = () => a++;
            token.Add(callbackA);
            // The same delegate again: the token keeps one entry for it, so a ends at 1 and not 2.
            token.Add(callbackA);
            token.Add(() => b++);

            token.Cancel();
            token.Cancel();

            Assert.Equal(1, a);
            Assert.Equal(1, b);
        }

        [Fact]
        public void A_removed_callback_does_not_run()
        {
            TempoCancellationToken token = new TempoCancellationToken();
            int runs = 0;
            Action callback = () => runs++;
            token.Add(callback);
            token.Remove(callback);
            token.Cancel();
            // Removing from a token that is already cancelled must be harmless, as cleanup code
            // may run after the cancellation.
            token.Remove(callback);
            Assert.Equal(0, runs);
        }

        [Fact]
        public void A_throwing_callback_ends_the_run_and_its_exception_goes_to_the_handler()
        {
            TempoCancellationToken token = new TempoCancellationToken();
            int runs = 0;
            InvalidOperationException e = new InvalidOperationException("second");
            for (int i = 0; i < 3; i++)
            {
                // Each callback has its own closure, so the set keeps three distinct entries.
                int index = i;
                token.Add(() =>
                {
                    _ = index;
                    // The counter is shared by all three callbacks, so the second one to run
                    // throws whatever order the set yields. The third is then skipped and runs
                    // stays at 2.
                    if (++runs == 2)
                    {
                        throw e;
                    }
                });
            }

            token.Cancel();

            Assert.Equal(2, runs);
            Assert.Same(e, Assert.Single(Handled));
            Assert.True(token.IsCancel());
        }

        [Fact]
        public void A_callback_removing_callbacks_during_Cancel_changes_nothing()
        {
            TempoCancellationToken token = new TempoCancellationToken();
            int runs = 0;
            Action? other = null;
            // Assigned before the lambda is written, because the lambda refers to self and
            // captures the variable, not its value at that time.
            Action self = null!;
            self = () =>
            {
                runs++;
                // The token already counts as cancelled while its callbacks are running.
                Assert.True(token.IsCancel());
                token.Remove(self);
                token.Remove(other!);
            };
            other = () => runs++;
            token.Add(self);
            token.Add(other);

            token.Cancel();

            // One run each: removing other from inside self does not stop it, whichever of the two
            // ran first.
            Assert.Equal(2, runs);
        }

        [Fact]
        public void Add_on_a_cancelled_token_fails_instead_of_losing_the_callback()
        {
            TempoCancellationToken token = new TempoCancellationToken();
            token.Cancel();
            // A callback added now would have no later Cancel to run it, so Add throws.
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => token.Add(() => { }));
            Assert.Equal("TempoCancellationToken has already been cancelled.", e.Message);
        }
    }
}
