/*
 * Connects an async method's body to the pooled task its caller awaits. Create takes the task
 * before Start runs, so later copies of the builder, including one inside a wrapper, refer to the
 * same task. Suspensions park the state through StateMachineSuspend.Wrap, and SetResult or
 * SetException releases the wrapper and then completes the task.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// Builder of asynchronous methods returning <see cref="TempoTask{T}"/>; the same as
    /// <see cref="TempoAsyncTaskMethodBuilder"/> with a result value.
    /// </summary>
    public struct TempoAsyncTaskMethodBuilder<T>
    {
        private IStateMachineWrap? iStateMachineWrap;
        private TempoTask<T> tcs;

        public static TempoAsyncTaskMethodBuilder<T> Create() =>
            new TempoAsyncTaskMethodBuilder<T> { tcs = TempoTask<T>.Create(true) };

        public TempoTask<T> Task => tcs;

        public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
        {
            stateMachine.MoveNext();
        }

        public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : INotifyCompletion
            where TStateMachine : IAsyncStateMachine
        {
            awaiter.OnCompleted(StateMachineSuspend.Wrap(ref iStateMachineWrap, ref stateMachine).MoveNext);
        }

        public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : ICriticalNotifyCompletion
            where TStateMachine : IAsyncStateMachine
        {
            awaiter.UnsafeOnCompleted(StateMachineSuspend.Wrap(ref iStateMachineWrap, ref stateMachine).MoveNext);
        }

        public void SetResult(T result)
        {
            // Read the task before the wrapper (which may hold this very builder) goes back to its pool.
            TempoTask<T> task = tcs;
            // When the body never suspended, the slot is null and this does nothing.
            StateMachineSuspend.Release(ref iStateMachineWrap);
            task.SetResult(result);
        }

        public void SetException(Exception exception)
        {
            // Recycling resets a struct machine held in the wrapper to its default, which would
            // leave tcs null by the time the fault is set.
            TempoTask<T> task = tcs;
            StateMachineSuspend.Release(ref iStateMachineWrap);
            task.SetException(exception);
        }

        /// <summary>
        /// Empty because Wrap stores the machine in its wrapper itself, leaving nothing to attach
        /// to the builder.
        /// </summary>
        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }
    }
}
