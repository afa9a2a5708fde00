/*
 * Lets the compiler build async methods that return a NimboTask without a result, by forwarding to
 * a bool builder that holds all the state. Start runs the body up to its first real suspension,
 * and the caller reads Task after that.
 */
using System;
using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Async
{
    /// <summary>Builds <c>async NimboTask</c> methods; see <see cref="NimboTaskMethodBuilder{TResult}"/>.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public struct NimboTaskMethodBuilder
    {
        /// <summary>
        /// Must stay a mutable field: the first suspension writes the box into it, and through a
        /// readonly field that write would land in a temporary copy and be lost.
        /// </summary>
        private NimboTaskMethodBuilder<bool> m_Inner;

        public static NimboTaskMethodBuilder Create() => default;

        public NimboTask Task => m_Inner.Task.AsNimboTask();

        public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }

        /// <summary>
        /// The true is only a filler, since AsNimboTask hands on a task without the value.
        /// </summary>
        public void SetResult() => m_Inner.SetResult(true);

        public void SetException(Exception exception) => m_Inner.SetException(exception);

        public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : INotifyCompletion
            where TStateMachine : IAsyncStateMachine
            => m_Inner.AwaitOnCompleted(ref awaiter, ref stateMachine);

        public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : ICriticalNotifyCompletion
            where TStateMachine : IAsyncStateMachine
            => m_Inner.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
    }
}
