/*
 * Carries the outcome of an async method from its state machine to the task the caller gets. Start
 * runs the body on the caller's stack; if it ends there, the result or exception stays in the
 * builder and Task wraps it. The first suspension moves the state machine into a pooled box, which
 * from then on takes the outcome and acts as the task's source.
 */
using System;
using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// Builds <c>async NimboTask&lt;T&gt;</c> methods. A method that finishes without suspending allocates nothing;
    /// one that suspends moves into a pooled box. The caller's execution context does not flow across awaits
    /// (async-local values are not carried), which suits main-thread game code.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public struct NimboTaskMethodBuilder<TResult>
    {
        /// <summary>
        /// Null until the first suspension; afterwards the caller's builder and the copy inside the
        /// box both refer to the same box.
        /// </summary>
        private NimboTaskBox<TResult>? m_Box;
        private Exception? m_Exception;
        private TResult m_Result;

        public static NimboTaskMethodBuilder<TResult> Create() => default;

        public NimboTask<TResult> Task
        {
            get
            {
                if (m_Box != null)
                {
                    // Still right when the method has already finished on another thread:
                    // completing a box leaves its version alone, and only Return moves it on.
                    return m_Box.Task;
                }

                return m_Exception != null ? NimboTask.FromException<TResult>(m_Exception) : new NimboTask<TResult>(m_Result);
            }
        }

        public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
        }

        public void SetResult(TResult result)
        {
            if (m_Box == null)
            {
                m_Result = result;
                return;
            }

            m_Box.SetResult(result);
        }

        public void SetException(Exception exception)
        {
            if (m_Box == null)
            {
                m_Exception = exception;
                return;
            }

            m_Box.SetException(exception);
        }

        public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : INotifyCompletion
            where TStateMachine : IAsyncStateMachine
        {
            awaiter.OnCompleted(GetMoveNext(ref stateMachine));
        }

        public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
            where TAwaiter : ICriticalNotifyCompletion
            where TStateMachine : IAsyncStateMachine
        {
            awaiter.UnsafeOnCompleted(GetMoveNext(ref stateMachine));
        }

        private Action GetMoveNext<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
        {
            // From the second suspension on, this runs on the builder inside the box, so the
            // cached delegate is reused and no second box is taken.
            if (m_Box is StateMachineBox<TStateMachine, TResult> box)
            {
                return box.MoveNextAction;
            }

            return StateMachineBox<TStateMachine, TResult>.Box(ref stateMachine, ref m_Box).MoveNextAction;
        }
    }
}
