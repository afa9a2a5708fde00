using System;
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Async
{
    /// <summary>The builder's view of a boxed async method: the task source it completes.</summary>
    internal abstract class NimboTaskBox<TResult> : NimboTaskPooledSource<TResult>
    {
        public NimboTask<TResult> Task => new NimboTask<TResult>(this, m_Core.Version);

        public void SetResult(TResult result) => m_Core.TrySetResult(result);

        public void SetException(Exception error) => m_Core.TrySetException(error);
    }

    /// <summary>
    /// The heap home of a suspended async method: the state machine moved into a pooled object that is also the
    /// task's source. One pool per state-machine type, so a method awaited over and over allocates nothing once warm.
    /// </summary>
    internal sealed class StateMachineBox<TStateMachine, TResult> : NimboTaskBox<TResult>, INimboTaskPoolNode<StateMachineBox<TStateMachine, TResult>>
        where TStateMachine : IAsyncStateMachine
    {
        private static NimboTaskPool<StateMachineBox<TStateMachine, TResult>> s_Pool;

        private readonly Action m_MoveNext;
        private TStateMachine m_StateMachine = default!;
        private StateMachineBox<TStateMachine, TResult>? m_NextNode;

        private StateMachineBox()
        {
            m_MoveNext = MoveNext;
        }

        public ref StateMachineBox<TStateMachine, TResult>? NextNode => ref m_NextNode;

        public Action MoveNextAction => m_MoveNext;

        /// <summary>
        /// Moves the state machine into a box. The box is stored in the builder before the copy: the builder is a
        /// field of the state machine, so the copy must already know its box.
        /// </summary>
        public static StateMachineBox<TStateMachine, TResult> Box(ref TStateMachine stateMachine, ref NimboTaskBox<TResult>? builderField)
        {
            StateMachineBox<TStateMachine, TResult> box = s_Pool.TryPop(out StateMachineBox<TStateMachine, TResult>? pooled) ? pooled! : new StateMachineBox<TStateMachine, TResult>();
            builderField = box;
            box.m_StateMachine = stateMachine;
            return box;
        }

        private protected override void Return()
        {
            m_Core.Reset();
            m_StateMachine = default!;
            s_Pool.TryPush(this);
        }

        private void MoveNext() => m_StateMachine.MoveNext();
    }
}
