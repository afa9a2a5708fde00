using System;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// What every pooled awaitable source is to the task awaiting it: status, continuation and outcome all come from
    /// one <see cref="NimboTaskCompletionSourceCore{TResult}"/>, and reading the outcome ends the use, which gives the
    /// source back to its pool. The engine's sources (<see cref="NimboTaskCompletionSource{TResult}"/>,
    /// <see cref="NimboTaskPolledSource{TResult}"/> and the boxes of <c>async NimboTask</c> methods) differ only in how
    /// they are completed and in what their end of use drops; a source of your own implements
    /// <see cref="INimboTaskSource{TResult}"/> instead.
    /// </summary>
    public abstract class NimboTaskPooledSource<TResult> : INimboTaskSource<TResult>, INimboTaskReturnable
    {
        private protected NimboTaskCompletionSourceCore<TResult> m_Core;

        private protected NimboTaskPooledSource()
        {
        }

        public ValueTaskSourceStatus GetStatus(short token) => m_Core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
            => m_Core.OnCompleted(continuation, state, token, flags);

        public TResult GetResult(short token) => m_Core.GetResultThenReturn(token, this);

        void IValueTaskSource.GetResult(short token) => GetResult(token);

        public TResult GetResultSuppressingCancellation(short token, out bool canceled)
            => m_Core.GetResultSuppressingCancellationThenReturn(token, this, out canceled);

        bool INimboTaskSource.GetResultSuppressingCancellation(short token)
        {
            GetResultSuppressingCancellation(token, out bool canceled);
            return canceled;
        }

        void INimboTaskReturnable.Return() => Return();

        /// <summary>Resets the core for the next use, drops what the use held and goes back to the pool.</summary>
        private protected abstract void Return();
    }
}
