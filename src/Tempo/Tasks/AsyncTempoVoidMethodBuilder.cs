/*
 * Carries async methods such as the one behind TempoTask.Coroutine, which awaits a task so that a
 * fault rethrown by the await lands in SetException. A body that never suspends runs wholly inside
 * Start and rents no wrapper. Otherwise the first suspension rents one, later suspensions reuse
 * it, and completion releases it.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>Builder of the runtime's fire-and-forget methods (<see cref="TempoVoid"/>): failures go to <see cref="TempoTask.ExceptionHandler"/>.</summary>
    internal struct AsyncTempoVoidMethodBuilder
    {
        private IStateMachineWrap? iStateMachineWrap;

        public static AsyncTempoVoidMethodBuilder Create() => default;

        public TempoVoid Task => default;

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
            StateMachineSuspend.Release(ref iStateMachineWrap);
        }

        public void SetException(Exception exception)
        {
            // Releasing comes first because the handler is arbitrary code: it may start the same
            // method again and reuse this wrapper, and if it throws, the wrapper has already been
            // given up.
            StateMachineSuspend.Release(ref iStateMachineWrap);
            TempoTask.ReportException(exception);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }
    }
}
