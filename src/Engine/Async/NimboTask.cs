using System;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// An awaitable operation without a result, for main-thread game code. Like a BCL <see cref="ValueTask"/> it is a
    /// small struct over a (usually pooled) source and must be awaited once; unlike it, a continuation that was
    /// registered on the main thread runs inline when the operation completes on the main thread (no post, no
    /// allocation), and <see cref="SuppressCancellationThrow"/> reports a cancellation as a value. Methods may be
    /// declared <c>async NimboTask</c>; their state machines are pooled.
    /// </summary>
    [AsyncMethodBuilder(typeof(NimboTaskMethodBuilder))]
    public readonly struct NimboTask
    {
        private readonly INimboTaskSource? m_Source;
        private readonly short m_Token;

        /// <summary>An awaitable over <paramref name="source"/>'s use <paramref name="token"/>.</summary>
        public NimboTask(INimboTaskSource source, short token)
        {
            m_Source = source ?? throw new ArgumentNullException(nameof(source));
            m_Token = token;
        }

        /// <summary>An already completed task.</summary>
        public static NimboTask CompletedTask => default;

        /// <summary>The state of the operation; a default task counts as succeeded.</summary>
        public ValueTaskSourceStatus Status => m_Source == null ? ValueTaskSourceStatus.Succeeded : m_Source.GetStatus(m_Token);

        /// <summary>True once the operation succeeded, failed or was canceled.</summary>
        public bool IsCompleted => Status != ValueTaskSourceStatus.Pending;

        internal INimboTaskSource? Source => m_Source;

        internal short Token => m_Token;

        /// <summary>A completed task with <paramref name="result"/>.</summary>
        public static NimboTask<TResult> FromResult<TResult>(TResult result) => new NimboTask<TResult>(result);

        /// <summary>A task failed with <paramref name="error"/>.</summary>
        public static NimboTask FromException(Exception error) => FromException<bool>(error).AsNimboTask();

        /// <summary>A task of <typeparamref name="TResult"/> failed with <paramref name="error"/>.</summary>
        public static NimboTask<TResult> FromException<TResult>(Exception error)
        {
            var source = new CompletedSource<TResult>();
            source.Core.TrySetException(error);
            return new NimboTask<TResult>(source, source.Core.Version);
        }

        /// <summary>A task canceled with <paramref name="cancellationToken"/>.</summary>
        public static NimboTask FromCanceled(CancellationToken cancellationToken = default) => FromCanceled<bool>(cancellationToken).AsNimboTask();

        /// <summary>A task of <typeparamref name="TResult"/> canceled with <paramref name="cancellationToken"/>.</summary>
        public static NimboTask<TResult> FromCanceled<TResult>(CancellationToken cancellationToken = default)
        {
            var source = new CompletedSource<TResult>();
            source.Core.TrySetCanceled(cancellationToken);
            return new NimboTask<TResult>(source, source.Core.Version);
        }

        public Awaiter GetAwaiter() => new Awaiter(this);

        /// <summary>An await that yields true instead of throwing when the operation is canceled; other errors still throw.</summary>
        public SuppressCancellationAwaitable SuppressCancellationThrow() => new SuppressCancellationAwaitable(this);

        /// <summary>
        /// Lets the operation run without awaiting it: once it completes its outcome is read (giving a pooled source
        /// back), a failure is logged and a cancellation ignored. Do not await the task after this.
        /// </summary>
        public void Forget()
        {
            if (m_Source != null)
            {
                ForgetObserver.Watch(m_Source, m_Token);
            }
        }

        /// <summary>The same operation as a BCL value task (for code that composes with <see cref="Task"/>).</summary>
        public ValueTask AsValueTask() => m_Source == null ? default : new ValueTask(m_Source, m_Token);

        /// <summary>The awaiter; continuations come back to the awaiting thread's synchronization context.</summary>
        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            private readonly NimboTask m_Task;

            internal Awaiter(NimboTask task) => m_Task = task;

            public bool IsCompleted => m_Task.IsCompleted;

            public void GetResult()
            {
                m_Task.m_Source?.GetResult(m_Task.m_Token);
            }

            public void OnCompleted(Action continuation) => Register(continuation, ValueTaskSourceOnCompletedFlags.UseSchedulingContext | ValueTaskSourceOnCompletedFlags.FlowExecutionContext);

            public void UnsafeOnCompleted(Action continuation) => Register(continuation, ValueTaskSourceOnCompletedFlags.UseSchedulingContext);

            private void Register(Action continuation, ValueTaskSourceOnCompletedFlags flags)
            {
                ArgumentNullException.ThrowIfNull(continuation);
                if (m_Task.m_Source == null)
                {
                    continuation();
                    return;
                }

                m_Task.m_Source.OnCompleted(ContinuationInvoker.Invoke, continuation, m_Task.m_Token, flags);
            }
        }

        /// <summary>See <see cref="SuppressCancellationThrow"/>.</summary>
        public readonly struct SuppressCancellationAwaitable
        {
            private readonly NimboTask m_Task;

            internal SuppressCancellationAwaitable(NimboTask task) => m_Task = task;

            public SuppressCancellationAwaiter GetAwaiter() => new SuppressCancellationAwaiter(m_Task);
        }

        /// <summary>Awaiter of <see cref="SuppressCancellationAwaitable"/>; the result is true when canceled.</summary>
        public readonly struct SuppressCancellationAwaiter : ICriticalNotifyCompletion
        {
            private readonly NimboTask m_Task;

            internal SuppressCancellationAwaiter(NimboTask task) => m_Task = task;

            public bool IsCompleted => m_Task.IsCompleted;

            public bool GetResult() => m_Task.m_Source != null && m_Task.m_Source.GetResultSuppressingCancellation(m_Task.m_Token);

            public void OnCompleted(Action continuation) => m_Task.GetAwaiter().OnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation) => m_Task.GetAwaiter().UnsafeOnCompleted(continuation);
        }
    }

    /// <summary>The one cached delegate that turns a source's (callback, state) continuation into an <see cref="Action"/> call.</summary>
    internal static class ContinuationInvoker
    {
        public static readonly Action<object?> Invoke = static state => ((Action)state!).Invoke();
    }
}
