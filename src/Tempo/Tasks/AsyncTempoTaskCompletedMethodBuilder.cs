/*
 * Drives async methods whose callers get no handle on the outcome. Start runs the body on the
 * caller's stack up to its first incomplete await, where StateMachineSuspend.Wrap moves the state
 * into a pooled wrapper whose MoveNext resumes it later. SetResult or SetException ends the run
 * and releases that wrapper.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// Builder of methods returning <see cref="TempoTaskCompleted"/>: a fire-and-forget method that runs its first
    /// step at once and suspends through a pooled wrapper; failures go to <see cref="TempoTask.ExceptionHandler"/>.
    /// </summary>
    public struct AsyncTempoTaskCompletedMethodBuilder
    {
        private IStateMachineWrap? iStateMachineWrap;

        public static AsyncTempoTaskCompletedMethodBuilder Create() => default;

        /// <summary>
        /// Carries no link to the running method, so the caller can't learn from it when the body
        /// ends or whether it failed.
        /// </summary>
        public TempoTaskCompleted Task => default;

        public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
        {
            stateMachine.MoveNext();
        }

        public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : INotifyCompletion
            where TStateMachine : IAsyncStateMachine
        {
            // Wrap has to finish before the registration, since an awaiter may invoke the callback
            // at once and the callback runs the state held in the wrapper.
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
            StateMachineSuspend.Release(ref iStateMachineWrap);
        }

        public void SetException(Exception exception)
        {
            StateMachineSuspend.Release(ref iStateMachineWrap);
            TempoTask.ReportException(exception);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }
    }
}
