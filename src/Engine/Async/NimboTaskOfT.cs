using System;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Nimbo.Engine.Async
{
    /// <summary>
    /// An awaitable operation with a result of <typeparamref name="TResult"/>; see <see cref="NimboTask"/>. A
    /// completed result needs no source at all. Await it once.
    /// </summary>
    [AsyncMethodBuilder(typeof(NimboTaskMethodBuilder<>))]
    public readonly struct NimboTask<TResult>
    {
        private readonly INimboTaskSource<TResult>? m_Source;
        private readonly TResult m_Result;
        private readonly short m_Token;

        /// <summary>An awaitable over <paramref name="source"/>'s use <paramref name="token"/>.</summary>
        public NimboTask(INimboTaskSource<TResult> source, short token)
        {
            m_Source = source ?? throw new ArgumentNullException(nameof(source));
            m_Result = default!;
            m_Token = token;
        }

        /// <summary>A completed task with <paramref name="result"/>.</summary>
        public NimboTask(TResult result)
        {
            m_Source = null;
            m_Result = result;
            m_Token = 0;
        }

        /// <summary>The state of the operation.</summary>
        public ValueTaskSourceStatus Status => m_Source == null ? ValueTaskSourceStatus.Succeeded : ((IValueTaskSource<TResult>)m_Source).GetStatus(m_Token);

        /// <summary>True once the operation succeeded, failed or was canceled.</summary>
        public bool IsCompleted => Status != ValueTaskSourceStatus.Pending;

        public static implicit operator NimboTask(NimboTask<TResult> task) => task.AsNimboTask();

        /// <summary>The same operation without its result.</summary>
        public NimboTask AsNimboTask() => m_Source == null ? default : new NimboTask(m_Source, m_Token);

        /// <summary>See <see cref="NimboTask.Forget"/>.</summary>
        public void Forget() => AsNimboTask().Forget();

        /// <summary>The same operation as a BCL value task.</summary>
        public ValueTask<TResult> AsValueTask() => m_Source == null ? new ValueTask<TResult>(m_Result) : new ValueTask<TResult>(m_Source, m_Token);

        public Awaiter GetAwaiter() => new Awaiter(this);

        /// <summary>An await that yields (true, default) instead of throwing when canceled, else (false, result).</summary>
        public SuppressCancellationAwaitable SuppressCancellationThrow() => new SuppressCancellationAwaitable(this);

        public override string ToString() => m_Source == null ? "(" + m_Result + ")" : "(" + Status + ")";

        /// <summary>The awaiter; continuations come back to the awaiting thread's synchronization context.</summary>
        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            private readonly NimboTask<TResult> m_Task;

            internal Awaiter(NimboTask<TResult> task) => m_Task = task;

            public bool IsCompleted => m_Task.IsCompleted;

            public TResult GetResult() => m_Task.m_Source == null ? m_Task.m_Result : ((IValueTaskSource<TResult>)m_Task.m_Source).GetResult(m_Task.m_Token);

            // Registration does not depend on the result type: the untyped awaiter does it for the same source and use.
            public void OnCompleted(Action continuation) => m_Task.AsNimboTask().GetAwaiter().OnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation) => m_Task.AsNimboTask().GetAwaiter().UnsafeOnCompleted(continuation);
        }

        /// <summary>See <see cref="SuppressCancellationThrow"/>.</summary>
        public readonly struct SuppressCancellationAwaitable
        {
            private readonly NimboTask<TResult> m_Task;

            internal SuppressCancellationAwaitable(NimboTask<TResult> task) => m_Task = task;

            public SuppressCancellationAwaiter GetAwaiter() => new SuppressCancellationAwaiter(m_Task);
        }

        /// <summary>Awaiter of <see cref="SuppressCancellationAwaitable"/>.</summary>
        public readonly struct SuppressCancellationAwaiter : ICriticalNotifyCompletion
        {
            private readonly NimboTask<TResult> m_Task;

            internal SuppressCancellationAwaiter(NimboTask<TResult> task) => m_Task = task;

            public bool IsCompleted => m_Task.IsCompleted;

            public (bool IsCanceled, TResult Result) GetResult()
            {
                if (m_Task.m_Source == null)
                {
                    return (false, m_Task.m_Result);
                }

                TResult result = m_Task.m_Source.GetResultSuppressingCancellation(m_Task.m_Token, out bool canceled);
                return (canceled, result);
            }

            public void OnCompleted(Action continuation) => m_Task.GetAwaiter().OnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation) => m_Task.GetAwaiter().UnsafeOnCompleted(continuation);
        }
    }
}
