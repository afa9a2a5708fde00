/*
 * Checks the contract of TempoTask and TempoTask<T>: completion, reading, continuations, pooling
 * and the reporting of failures. A task moves once from pending to succeeded or faulted, and
 * completing it runs its continuation inside the completing call. Create(true) gives a pooled
 * task, which GetResult recycles, while Create() gives one that stays as it is. Coroutine stands
 * in for an awaiting caller: it reads the result itself and passes an exception to the handler, or
 * to the log when none is installed. The pool counts are static, so a test's own creates and reads
 * decide what it sees.
 */
using System;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace Tempo.Tests
{
    public sealed class TempoTaskTests : TempoStaticsTest
    {
        /// <summary>
        /// Compared in full with the messages of both task types, so a change of wording in either
        /// one fails the test.
        /// </summary>
        private const string NotCompleted = "TempoTask does not allow call GetResult directly when task not completed. Please use 'await'.";

        [Fact]
        public void Completing_twice_fails_with_the_fixed_text_and_the_first_outcome_stands()
        {
            // Not pooled, so the reference remains valid however often the task is used.
            TempoTask<int> task = TempoTask<int>.Create();
            task.SetResult(1);
            Assert.Equal("TaskT_TransitionToFinal_AlreadyCompleted", Assert.Throws<InvalidOperationException>(() => task.SetResult(2)).Message);
            Assert.Equal("TaskT_TransitionToFinal_AlreadyCompleted", Assert.Throws<InvalidOperationException>(() => task.SetException(new Exception())).Message);
            // Neither the second value nor the exception replaced the first outcome.
            Assert.Equal(1, task.GetResult());

            TempoTask plain = TempoTask.Create();
            plain.SetException(new TimeoutException());
            Assert.Equal("TaskT_TransitionToFinal_AlreadyCompleted", Assert.Throws<InvalidOperationException>(() => plain.SetResult()).Message);
            Assert.Throws<TimeoutException>(() => plain.GetResult());
        }

        [Fact]
        public void Reading_a_pending_task_fails_with_the_fixed_text()
        {
            // The failed read must leave the task pending and must not recycle it.
            TempoTask task = TempoTask.Create(true);
            TempoTask<string> typed = TempoTask<string>.Create(true);
            Assert.Equal(NotCompleted, Assert.Throws<NotSupportedException>(() => task.GetResult()).Message);
            Assert.Equal(NotCompleted, Assert.Throws<NotSupportedException>(() => typed.GetResult()).Message);
            Assert.False(task.IsCompleted);
        }

        [Fact]
        public void A_pooled_task_comes_back_as_the_same_object_pending_without_continuation()
        {
            TempoTask task = TempoTask.Create(true);
            int stale = 0;
            task.UnsafeOnCompleted(() => stale++);
            // Runs the continuation, so stale is 1 from here on. The GetResult below then puts the
            // task into the pool.
            task.SetResult();
            task.GetResult();
            Assert.Equal(1, TempoTask.PoolCount);

            TempoTask again = TempoTask.Create(true);
            Assert.Same(task, again);
            Assert.Equal(AwaiterStatus.Pending, again.Status);
            // If the recycled task had kept its old continuation, this would raise stale to 2.
            again.SetResult();
            Assert.Equal(1, stale);
            // The task was taken out again and has not been read since, so the pool is empty.
            Assert.Equal(0, TempoTask.PoolCount);
        }

        [Fact]
        public void A_typed_pooled_task_forgets_its_value_and_fault_when_recycled()
        {
            TempoTask<string> task = TempoTask<string>.Create(true);
            task.SetException(new InvalidOperationException());
            // Reading a faulted pooled task throws and still recycles it.
            Assert.Throws<InvalidOperationException>(() => task.GetResult());
            // The pool hands back the same object, so the variable task is valid again, now as a
            // new pending task.
            Assert.Same(task, TempoTask<string>.Create(true));
            Assert.Equal(AwaiterStatus.Pending, task.Status);
            task.SetResult("v");
            Assert.Equal("v", task.GetResult());
            Assert.Equal(1, TempoTask<string>.PoolCount);
        }

        [Fact]
        public void A_task_not_from_the_pool_stays_completed_and_is_never_pooled()
        {
            TempoTask task = TempoTask.Create();
            task.SetResult();
            task.GetResult();
            Assert.True(task.IsCompleted);
            Assert.Equal(0, TempoTask.PoolCount);
            // The pool is empty, so a pooled request gets a different object and the completed
            // task keeps its state.
            Assert.NotSame(task, TempoTask.Create(true));
        }

        [Fact]
        public void A_faulted_task_not_from_the_pool_throws_only_on_its_first_read()
        {
            TempoTask<int> task = TempoTask<int>.Create();
            task.SetException(new FormatException());
            Assert.Throws<FormatException>(() => task.GetResult());
            // The first read takes the exception away. The second finds none and returns the
            // default value, 0, so the exception must be handled at the first read.
            Assert.Equal(0, task.GetResult());
        }

        [Fact]
        public void A_continuation_on_a_completed_task_runs_inline()
        {
            TempoTask task = TempoTask.Create();
            task.SetResult();
            bool ran = false;
            // There is no later completion to wait for, so the continuation runs before the call
            // returns.
            task.UnsafeOnCompleted(() => ran = true);
            Assert.True(ran);
            // A null continuation on a completed task must pass without an exception.
            task.OnCompleted(null!);
        }

        [Fact]
        public void Completion_runs_only_the_last_registered_continuation_before_returning()
        {
            TempoTask<int> task = TempoTask<int>.Create(true);
            int first = 0;
            int second = 0;
            task.UnsafeOnCompleted(() => first++);
            // A task holds one continuation: this registration replaces the one before, which is
            // lost and stays at 0.
            task.OnCompleted(() => second++);
            task.SetResult(5);
            Assert.Equal(0, first);
            Assert.Equal(1, second);
        }

        /// <summary>
        /// The limit is tested before the task is added: 999 grows to 1000 and 1000 to 1001, but at
        /// 1001 the task is dropped. The pool can therefore hold 1001.
        /// </summary>
        [Theory]
        [InlineData(999, 1000)]
        [InlineData(1000, 1001)]
        [InlineData(1001, 1001)]
        public void A_pool_takes_tasks_back_while_it_holds_at_most_1000(int pooled, int expected)
        {
            // All tasks, including the extra one, are created before any goes back. Otherwise
            // Create would take returned tasks out again and the pool would not reach the wanted
            // size.
            TempoTask[] tasks = new TempoTask[pooled + 1];
            for (int i = 0; i < tasks.Length; i++)
            {
                tasks[i] = TempoTask.Create(true);
            }

            for (int i = 0; i < pooled; i++)
            {
                tasks[i].SetResult();
                tasks[i].GetResult();
            }

            Assert.Equal(pooled, TempoTask.PoolCount);
            tasks[pooled].SetResult();
            tasks[pooled].GetResult();
            Assert.Equal(expected, TempoTask.PoolCount);
        }

        [Fact]
        public void Coroutine_hands_the_handler_the_same_exception_object_inside_the_completing_call()
        {
            InstallHandler();
            TempoTask task = TempoTask.Create(true);
            // Starts waiting for the pending task without anyone awaiting it; the exception below
            // arrives during SetException.
            task.Coroutine();
            Assert.Empty(Handled);

            InvalidOperationException e = new InvalidOperationException("member failed");
            task.SetException(e);

            Assert.Same(e, Assert.Single(Handled));
            // Coroutine read the result, so the task was recycled even though it failed.
            Assert.Equal(1, TempoTask.PoolCount);
        }

        [Fact]
        public void Coroutine_of_a_completed_task_reads_it_at_once()
        {
            InstallHandler();
            TempoTask<int> done = TempoTask<int>.Create(true);
            done.SetResult(3);
            done.Coroutine();
            // No GetResult appears in the test, so the count of 1 comes from the read inside
            // Coroutine.
            Assert.Equal(1, TempoTask<int>.PoolCount);

            TempoTask failed = TempoTask.Create();
            ArgumentException e = new ArgumentException("x");
            failed.SetException(e);
            failed.Coroutine();
            Assert.Same(e, Assert.Single(Handled));
        }

        [Fact]
        public void Without_a_handler_a_failure_is_logged_and_nothing_is_thrown()
        {
            // InstallHandler is left out here on purpose of the case tested: with no handler, the
            // failure must appear as one error entry holding the full exception text.
            TempoTask task = TempoTask.Create(true);
            task.Coroutine();
            InvalidOperationException e = new InvalidOperationException("unhandled");
            task.SetException(e);

            Assert.Equal(new[] { e.ToString() }, Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void An_exception_from_the_continuation_reaches_the_completing_caller()
        {
            TempoTask task = TempoTask.Create();
            task.UnsafeOnCompleted(() => throw new DivideByZeroException());
            // The continuation runs inside SetResult, so its exception surfaces there. The task is
            // already in its final state by then and stays completed.
            Assert.Throws<DivideByZeroException>(() => task.SetResult());
            Assert.True(task.IsCompleted);
        }

        [Fact]
        public void The_stack_trace_of_the_original_throw_survives_the_rethrow()
        {
            TempoTask<int> leaf = TempoTask<int>.Create(true);
            TempoTask<int> awaiting = AwaitLeaf(leaf);
            // The exception has to be thrown and caught to get a stack trace; an exception merely
            // created with new has none.
            try
            {
                ThrowDeep();
            }
            catch (InvalidOperationException e)
            {
                leaf.SetException(e);
            }

            InvalidOperationException rethrown = Assert.Throws<InvalidOperationException>(() => awaiting.GetResult());
            Assert.Contains(nameof(ThrowDeep), rethrown.StackTrace);
            // Both names must appear: the deep frame from the first throw, and the async method
            // that the rethrow passed through.
            Assert.Contains(nameof(AwaitLeaf), rethrown.StackTrace);
        }

        [Fact]
        public void Awaiting_CompletedTask_never_suspends()
        {
            TempoTaskCompleted completed = TempoTask.CompletedTask;
            Assert.True(completed.GetAwaiter().IsCompleted);
            TempoTask task = AwaitCompleted();
            Assert.Equal(AwaiterStatus.Succeeded, task.Status);
            task.GetResult();
        }

        /// <summary>
        /// Without this the JIT could inline the method, and its name would be missing from the
        /// stack trace.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void ThrowDeep() => throw new InvalidOperationException("deep");

        private static async TempoTask<int> AwaitLeaf(TempoTask<int> leaf) => await leaf + 1;

        private static async TempoTask AwaitCompleted()
        {
            await TempoTask.CompletedTask;
        }
    }
}
