using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// Builder of asynchronous methods returning <see cref="TempoTask"/>: the result comes from the task pool,
    /// the suspended state lives in a pooled <see cref="StateMachineWrap{T}"/>, and an escaping exception faults
    /// the task instead of reaching the caller. No execution context flows and nothing is scheduled: the method
    /// resumes on whatever thread completes what it awaits.
    /// </summary>
    public struct TempoAsyncTaskMethodBuilder
    {
        private IStateMachineWrap? iStateMachineWrap;
        private TempoTask tcs;

        public static TempoAsyncTaskMethodBuilder Create() =>
            new TempoAsyncTaskMethodBuilder { tcs = TempoTask.Create(true) };

        public TempoTask Task => tcs;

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

        public void SetResult()
        {
            // Read the task before the wrapper (which may hold this very builder) goes back to its pool.
            TempoTask task = tcs;
            StateMachineSuspend.Release(ref iStateMachineWrap);
            task.SetResult();
        }

        public void SetException(Exception exception)
        {
            TempoTask task = tcs;
            StateMachineSuspend.Release(ref iStateMachineWrap);
            task.SetException(exception);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }
    }
}
