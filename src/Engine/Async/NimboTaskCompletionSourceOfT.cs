using System;
using System.Threading;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// A pooled, one-use completion source: <see cref="Create"/> one, hand out its <see cref="Task"/>, complete it
    /// once from any thread. It returns to its pool by itself when the awaiting code reads the result, so the
    /// source must not be touched after that (a completion then would complete somebody else's next use); the
    /// first completion wins and later ones report false.
    /// </summary>
    public sealed class NimboTaskCompletionSource<TResult> : NimboTaskPooledSource<TResult>, INimboTaskPoolNode<NimboTaskCompletionSource<TResult>>
    {
        private static NimboTaskPool<NimboTaskCompletionSource<TResult>> s_Pool;

        private NimboTaskCompletionSource<TResult>? m_NextNode;

        private NimboTaskCompletionSource()
        {
        }

        /// <summary>Free sources of this result type held by the pool (for tests and diagnostics).</summary>
        public static int PoolSize => s_Pool.Size;

        public ref NimboTaskCompletionSource<TResult>? NextNode => ref m_NextNode;

        /// <summary>The awaitable of the current use.</summary>
        public NimboTask<TResult> Task => new NimboTask<TResult>(this, m_Core.Version);

        /// <summary>True once the current use was completed.</summary>
        public bool IsCompleted => m_Core.IsCompleted;

        /// <summary>A pending source from the pool, or a new one.</summary>
        public static NimboTaskCompletionSource<TResult> Create()
        {
            return s_Pool.TryPop(out NimboTaskCompletionSource<TResult>? source) ? source! : new NimboTaskCompletionSource<TResult>();
        }

        public bool TrySetResult(TResult result) => m_Core.TrySetResult(result);

        public bool TrySetException(Exception error) => m_Core.TrySetException(error);

        public bool TrySetCanceled(CancellationToken cancellationToken = default) => m_Core.TrySetCanceled(cancellationToken);

        private protected override void Return()
        {
            m_Core.Reset();
            s_Pool.TryPush(this);
        }
    }
}
