/*
 * Checks how async methods returning TempoTask, TempoTask<int>, TempoVoid and TempoTaskCompleted
 * start, suspend, resume and finish. Some machines are generated from the small async methods at
 * the end of the class, and CountingMachine supplies a value-type one. Suspension is driven by
 * hand: a method awaits the probe or a pending task, and the test then calls Probe.Resume,
 * SetResult or SetException, which runs the rest of the method inside that call. Probe.Pending,
 * the pools and s_AfterAwait are static state, so a pool count depends on which tasks have been
 * read and which machines have finished by then.
 */
using System;
using System.Reflection;
using System.Threading;

namespace Tempo.Tests
{
    public sealed class BuilderTests : TempoStaticsTest
    {
        /// <summary>
        /// Progress mark of CompletedMethod: 1 before its await, 2 after it. The test resets it to
        /// 0 first, because the field is static.
        /// </summary>
        private static int s_AfterAwait;

        [Fact]
        public void A_method_that_returns_without_awaiting_gives_a_succeeded_pooled_task()
        {
            TempoTask<int> task = ReturnAtOnce(41);
            Assert.Equal(AwaiterStatus.Succeeded, task.Status);
            Assert.Equal(42, task.GetResult());
            // Reading the result is what puts the task back, so the count is 1 only after the
            // GetResult above.
            Assert.Equal(1, TempoTask<int>.PoolCount);
        }

        [Fact]
        public void A_throw_before_the_first_await_returns_a_faulted_task_that_rethrows_when_awaited()
        {
            TempoTask task = ThrowAtOnce();
            Assert.Equal(AwaiterStatus.Faulted, task.Status);
            Assert.Equal("before await", Assert.Throws<InvalidOperationException>(() => task.GetResult()).Message);
        }

        [Fact]
        public void Three_suspensions_use_one_wrapper_with_one_callback_handed_out_next_for_that_type()
        {
            TempoTask<int> task = ThreeProbes();
            Action first = Probe.Pending!;
            // Resume clears Pending before it runs the continuation, so a non-null Pending
            // afterwards was set by the next suspension. Getting the same delegate each time shows
            // that no new one is made per await.
            Assert.Same(first, Probe.Resume());
            Assert.Same(first, Probe.Pending);
            Probe.Resume();
            Assert.Same(first, Probe.Pending);
            Probe.Resume();
            Assert.Null(Probe.Pending);
            Assert.Equal(3, task.GetResult());

            // The delegate is bound to the wrapper, so its Target gives access to it. The machine
            // type generated for ThreeProbes has no name usable in source, hence the check on the
            // open generic type and the reflection below.
            object wrap = first.Target!;
            Assert.Equal(typeof(StateMachineWrap<>), wrap.GetType().GetGenericTypeDefinition());
            Assert.Equal(1, PoolCountOf(wrap));
            // The pool holds exactly one wrapper here, so Rent must hand out this one.
            Assert.Same(wrap, wrap.GetType().GetMethod("Rent", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null));
        }

        [Fact]
        public void A_value_type_machine_suspends_through_one_pooled_wrapper()
        {
            TempoTask<int> task = CountingMachine.Run(3);
            Action first = Probe.Pending!;
            // With 3 steps the machine suspends at Total 0, 1 and 2. Each Resume adds 1, and the
            // third brings Total to 3, which ends the loop and sets the result.
            Probe.Resume();
            Assert.Same(first, Probe.Pending);
            Probe.Resume();
            Probe.Resume();
            Assert.Equal(3, task.GetResult());

            Assert.IsType<StateMachineWrap<CountingMachine>>(first.Target);
            Assert.Equal(1, StateMachineWrap<CountingMachine>.PoolCount);
            Assert.Same(first.Target, StateMachineWrap<CountingMachine>.Rent());
        }

        [Fact]
        public void A_value_type_machine_that_fails_after_suspending_faults_its_task()
        {
            // The failure comes after the awaits: two resumes bring Total to 2, then MoveNext
            // throws and its own catch passes the exception to the builder. The wrapper must
            // return to the pool on this path too.
            TempoTask<int> task = CountingMachine.Run(2, fail: true);
            Probe.Resume();
            Probe.Resume();
            Assert.Equal(AwaiterStatus.Faulted, task.Status);
            Assert.Equal("machine failed", Assert.Throws<InvalidOperationException>(() => task.GetResult()).Message);
            Assert.Equal(1, StateMachineWrap<CountingMachine>.PoolCount);
        }

        [Fact]
        public void Steady_state_suspension_allocates_nothing()
        {
            // Warm-up: these runs create the task, wrapper and delegate that later runs take from
            // the pools, so that first-use allocations fall before the measurement.
            for (int i = 0; i < 50; i++)
            {
                RunCountingMachineOnce();
            }

            // The counter covers the current thread alone. That is enough, since Run and Resume
            // execute the whole machine on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                RunCountingMachineOnce();
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void With_1001_wrappers_pooled_a_completing_method_drops_its_wrapper()
        {
            TempoTask<int> task = CountingMachine.Run(1);
            // The suspended machine holds its wrapper, so it is outside the pool while the 1001
            // others are rented and handed back.
            object wrap = Probe.Pending!.Target!;
            StateMachineWrap<CountingMachine>[] extra = new StateMachineWrap<CountingMachine>[1001];
            // All are rented before any is recycled. Recycling inside this loop would hand the
            // same wrapper out again and the pool would not grow.
            for (int i = 0; i < extra.Length; i++)
            {
                extra[i] = StateMachineWrap<CountingMachine>.Rent();
            }

            foreach (StateMachineWrap<CountingMachine> other in extra)
            {
                other.Recycle();
            }

            Assert.Equal(1001, StateMachineWrap<CountingMachine>.PoolCount);
            // The machine finishes with the pool at 1001, so its wrapper is not taken back and the
            // count stays the same.
            Probe.Resume();
            Assert.Equal(1, task.GetResult());
            Assert.Equal(1001, StateMachineWrap<CountingMachine>.PoolCount);
            // Emptying the pool completely shows that the dropped wrapper is not among the 1001;
            // the count alone could not tell a swap from a drop.
            for (int i = 0; i < 1001; i++)
            {
                Assert.NotSame(wrap, StateMachineWrap<CountingMachine>.Rent());
            }
        }

        [Fact]
        public void Fetch_copies_the_state_into_a_pooled_wrapper_and_Recycle_clears_it()
        {
            CountingMachine machine = new CountingMachine { Steps = 7 };
            StateMachineWrap<CountingMachine> wrap = StateMachineWrap<CountingMachine>.Fetch(ref machine);
            Assert.Equal(7, wrap.StateMachine.Steps);
            wrap.Recycle();
            // Clearing matters because a pooled wrapper would otherwise keep whatever the finished
            // machine's fields refer to alive.
            Assert.Equal(0, wrap.StateMachine.Steps);
            Assert.Same(wrap, StateMachineWrap<CountingMachine>.Fetch(ref machine));
        }

        [Fact]
        public void Nested_methods_carry_values_and_faults_through_every_level()
        {
            TempoTask<int> leaf = TempoTask<int>.Create(true);
            TempoTask<int> outer = Outer(leaf);
            Assert.False(outer.IsCompleted);
            // Completing the leaf runs both levels inside this call: 20 from the leaf, 21 from
            // Inner, 22 from Outer.
            leaf.SetResult(20);
            Assert.Equal(22, outer.GetResult());

            TempoTask<int> failingLeaf = TempoTask<int>.Create(true);
            TempoTask<int> failingOuter = Outer(failingLeaf);
            FormatException e = new FormatException("leaf");
            failingLeaf.SetException(e);
            // Same object, not just same type: the exception passes through Inner and Outer
            // without being wrapped.
            Assert.Same(e, Assert.Throws<FormatException>(() => failingOuter.GetResult()));
        }

        [Fact]
        public void A_void_method_failing_after_a_suspension_reaches_the_handler_inside_the_resuming_SetResult()
        {
            bool insideSetResult = false;
            bool seenInside = false;
            // Replaces the handler with one that also notes whether SetResult was still running
            // when the exception arrived.
            TempoTask.ExceptionHandler = e =>
            {
                Handled.Add(e);
                seenInside = insideSetResult;
            };
            TempoTask gate = TempoTask.Create(true);
            FailAfterSuspension(gate).Coroutine();
            Assert.Empty(Handled);

            // The flag is true only for the duration of SetResult, so seenInside would stay false
            // if the failure were reported later.
            insideSetResult = true;
            gate.SetResult();
            insideSetResult = false;

            Assert.Equal("void failed", Assert.Single(Handled).Message);
            Assert.True(seenInside);
        }

        [Fact]
        public void A_TempoTaskCompleted_method_runs_its_first_step_at_once_and_resumes_through_the_wrapper()
        {
            InstallHandler();
            s_AfterAwait = 0;
            TempoTask gate = TempoTask.Create(true);
            TempoTaskCompleted result = CompletedMethod(gate, fail: false);
            // The returned value counts as completed although the method is still waiting at the
            // gate; callers cannot use it to learn when the method ends.
            Assert.True(result.IsCompleted);
            Assert.Equal(1, s_AfterAwait);

            gate.SetResult();
            Assert.Equal(2, s_AfterAwait);

            TempoTask failingGate = TempoTask.Create(true);
            _ = CompletedMethod(failingGate, fail: true);
            failingGate.SetResult();
            // A single entry also shows that the first, successful run reported nothing.
            Assert.Equal("completed failed", Assert.Single(Handled).Message);
        }

        [Fact]
        public void A_method_resumes_on_the_thread_that_completes_its_task()
        {
            TempoTask<int> leaf = TempoTask<int>.Create(true);
            TempoTask<int> resumedOn = ThreadAfterAwait(leaf);
            int completer = 0;
            Thread thread = new Thread(() =>
            {
                completer = Environment.CurrentManagedThreadId;
                leaf.SetResult(0);
            });
            thread.Start();
            // Join ensures that the completer's writes, including the result of resumedOn, are
            // visible here before they are read.
            thread.Join();

            Assert.NotEqual(Environment.CurrentManagedThreadId, completer);
            Assert.Equal(completer, resumedOn.GetResult());
        }

        /// <summary>
        /// The three resumes must match the 3 steps: fewer leave the task pending, one more makes
        /// Probe.Resume throw. GetResult returns the task to its pool, without which the next run
        /// would need a new one.
        /// </summary>
        private static void RunCountingMachineOnce()
        {
            TempoTask<int> task = CountingMachine.Run(3);
            Probe.Resume();
            Probe.Resume();
            Probe.Resume();
            task.GetResult();
        }

        /// <summary>
        /// Reads the non-public static PoolCount through the run-time type, for wrappers whose type
        /// argument cannot be written in source.
        /// </summary>
        private static int PoolCountOf(object wrap) =>
            (int)wrap.GetType().GetProperty("PoolCount", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

        private static async TempoTask<int> ReturnAtOnce(int value)
        {
            // Awaiting a completed awaitable does not suspend, so the method runs to its end
            // within the caller's call.
            await TempoTask.CompletedTask;
            return value + 1;
        }

        private static async TempoTask ThrowAtOnce()
        {
            // The field holds 0, 1 or 2, so the throw is taken on every call. As a run-time test
            // it keeps the await below reachable for the compiler.
            if (s_AfterAwait >= 0)
            {
                throw new InvalidOperationException("before await");
            }

            await TempoTask.Create(true);
        }

        private static async TempoTask<int> ThreeProbes()
        {
            // The probe yields 1 per await, so the sum equals the number of suspensions: 3.
            int total = 0;
            total += await Probe.Next();
            total += await Probe.Next();
            total += await Probe.Next();
            return total;
        }

        private static async TempoTask<int> Inner(TempoTask<int> leaf) => await leaf + 1;

        private static async TempoTask<int> Outer(TempoTask<int> leaf) => await Inner(leaf) + 1;

        private static async TempoVoid FailAfterSuspension(TempoTask gate)
        {
            await gate;
            throw new InvalidOperationException("void failed");
        }

        private static async TempoTaskCompleted CompletedMethod(TempoTask gate, bool fail)
        {
            s_AfterAwait = 1;
            await gate;
            if (fail)
            {
                throw new InvalidOperationException("completed failed");
            }

            s_AfterAwait = 2;
        }

        private static async TempoTask<int> ThreadAfterAwait(TempoTask<int> leaf)
        {
            await leaf;
            return Environment.CurrentManagedThreadId;
        }
    }
}
