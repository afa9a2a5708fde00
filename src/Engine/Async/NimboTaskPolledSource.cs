using System;
using System.Threading;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// A pooled source completed by polling: once per frame, at the async library's last-update timing (the end of
    /// the update phase, see <see cref="NimboTaskLoop"/>), it runs a step function that either asks to be polled
    /// again or completes the task. This is how callback- and event-driven operations become awaitables: the step
    /// looks at the operation's state. When the awaiting code has read the outcome the source is reset, its return
    /// action runs (to give back whatever the operation held) and it goes back to its pool.
    /// </summary>
    /// <remarks>
    /// A step that throws fails the task with that exception; a step that asks to be polled again while the token
    /// is cancelled makes the task cancelled; a step that reports done without completing fails the task.
    /// </remarks>
    public sealed class NimboTaskPolledSource<TResult> : NimboTaskPooledSource<TResult>, INimboTaskLoopItem, INimboTaskPoolNode<NimboTaskPolledSource<TResult>>
    {
        private const string NotCompletedByStep = "Awaitable moveNext returned false without completing the source.";

        private static NimboTaskPool<NimboTaskPolledSource<TResult>> s_Pool;

        private NimboTaskStep<TResult>? m_Step;
        private Action? m_ReturnAction;
        private CancellationToken m_CancellationToken;
        private NimboTaskPolledSource<TResult>? m_NextNode;

        private NimboTaskPolledSource()
        {
        }

        public ref NimboTaskPolledSource<TResult>? NextNode => ref m_NextNode;

        /// <summary>Free sources of this result type held by the pool now.</summary>
        internal static int PooledCount => s_Pool.Size;

        /// <summary>
        /// Starts polling <paramref name="step"/> from this frame's last-update timing on. A token that is already
        /// cancelled gives a cancelled task and polls nothing (nor runs <paramref name="returnAction"/>).
        /// </summary>
        public static NimboTask<TResult> Create(NimboTaskStep<TResult> step, Action? returnAction = null, CancellationToken cancellationToken = default)
        {
            ArgumentNullException.ThrowIfNull(step);
            if (cancellationToken.IsCancellationRequested)
            {
                return NimboTask.FromCanceled<TResult>(cancellationToken);
            }

            NimboTaskPolledSource<TResult> source = s_Pool.TryPop(out NimboTaskPolledSource<TResult>? pooled) ? pooled! : new NimboTaskPolledSource<TResult>();
            source.m_Step = step;
            source.m_ReturnAction = returnAction;
            source.m_CancellationToken = cancellationToken;
            NimboTask<TResult> task = new NimboTask<TResult>(source, source.m_Core.Version);
            NimboTaskLoop.Register(source);
            return task;
        }

        /// <summary>One frame's step; false once the source leaves the loop.</summary>
        public bool MoveNext()
        {
            NimboTaskStep<TResult>? step = m_Step;
            if (step == null)
            {
                return false;
            }

            short version = m_Core.Version;
            bool again;
            try
            {
                again = step(ref m_Core);
            }
            catch (Exception exception)
            {
                if (m_Core.Version == version)
                {
                    m_Core.TrySetException(exception);
                }

                return false;
            }

            if (m_Core.Version != version)
            {
                // Completed and already consumed inside the step (the source may even serve a new use now).
                return false;
            }

            if (again && !m_Core.IsCompleted)
            {
                if (!m_CancellationToken.IsCancellationRequested)
                {
                    return true;
                }

                m_Core.TrySetCanceled(m_CancellationToken);
                return false;
            }

            if (!m_Core.IsCompleted)
            {
                m_Core.TrySetException(new InvalidOperationException(NotCompletedByStep));
            }

            return false;
        }

        private protected override void Return()
        {
            m_Core.Reset();
            m_Step = null;
            Action? returnAction = m_ReturnAction;
            m_ReturnAction = null;
            m_CancellationToken = default;
            try
            {
                returnAction?.Invoke();
            }
            finally
            {
                s_Pool.TryPush(this);
            }
        }
    }
}
