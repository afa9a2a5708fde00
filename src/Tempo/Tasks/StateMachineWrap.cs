using System;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// Holds the state of a suspended asynchronous method of state-machine type <typeparamref name="T"/>. A
    /// value-type state machine is copied in at its first suspension and runs from here afterwards; a class
    /// one is referenced. Wrappers are pooled per <typeparamref name="T"/> (at most 1001 kept), so a method that
    /// suspends repeatedly allocates nothing in steady state.
    /// </summary>
    public sealed class StateMachineWrap<T> : IStateMachineWrap where T : IAsyncStateMachine
    {
        private static readonly ConcurrentQueue<StateMachineWrap<T>> queue = CreateQueue();

        private readonly Action moveNext;

        public T StateMachine = default!;

        private StateMachineWrap()
        {
            moveNext = Run;
        }

        public Action MoveNext => moveNext;

        internal static int PoolCount => queue.Count;

        /// <summary>A wrapper from the pool (or a new one) holding a copy of <paramref name="stateMachine"/>.</summary>
        public static StateMachineWrap<T> Fetch(ref T stateMachine)
        {
            StateMachineWrap<T> wrap = Rent();
            wrap.StateMachine = stateMachine;
            return wrap;
        }

        internal static StateMachineWrap<T> Rent() =>
            queue.TryDequeue(out StateMachineWrap<T>? wrap) ? wrap : new StateMachineWrap<T>();

        public void Recycle()
        {
            // The finishing step may still be running on this field (value-type machines run in place); it
            // touches nothing of it after completion begins, so clearing it here only drops stale references.
            StateMachine = default!;
            if (queue.Count > TempoTask.PoolLimit)
            {
                return;
            }

            queue.Enqueue(this);
        }

        private static ConcurrentQueue<StateMachineWrap<T>> CreateQueue()
        {
            ConcurrentQueue<StateMachineWrap<T>> created = new ConcurrentQueue<StateMachineWrap<T>>();
            TempoStatics.Enlist(created.Clear);
            return created;
        }

        private void Run()
        {
            StateMachine.MoveNext();
        }
    }
}
