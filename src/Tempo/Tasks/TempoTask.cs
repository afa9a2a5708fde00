using System;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Tempo
{
    /// <summary>
    /// A light, single-threaded promise: completed once, awaited once and, when pooled, reused after its result
    /// was read. Unlike the platform's task there is no scheduler: <see cref="SetResult"/> and
    /// <see cref="SetException"/> run the waiting continuation at once, on the completing thread.
    /// </summary>
    /// <remarks>
    /// Await a task exactly once (or hand it to <see cref="Coroutine"/>) and do not touch a pooled task after its
    /// result was read: it already belongs to the next <see cref="Create"/>. A faulted task that is not pooled
    /// throws only on its first <see cref="GetResult"/>; a second call returns normally.
    /// </remarks>
    [AsyncMethodBuilder(typeof(TempoAsyncTaskMethodBuilder))]
    public sealed class TempoTask : ICriticalNotifyCompletion
    {
        /// <summary>
        /// Receives every exception that escapes <see cref="Coroutine"/>, a fire-and-forget asynchronous method or a
        /// cancellation callback. Set it once at start-up; while it is unset such failures are logged as errors.
        /// </summary>
        public static Action<Exception>? ExceptionHandler;

        internal const int PoolLimit = 1000;

        private static readonly ConcurrentQueue<TempoTask> queue = new ConcurrentQueue<TempoTask>();

        private readonly bool fromPool;
        private AwaiterStatus state;

        // Pending: the continuation (an Action) or null. Faulted: the captured exception.
        private object? callback;

        private TempoTask(bool fromPool)
        {
            this.fromPool = fromPool;
        }

        /// <summary>An always-complete awaitable, for code that must return something awaitable at once.</summary>
        public static TempoTaskCompleted CompletedTask => default;

        public bool IsCompleted => state != AwaiterStatus.Pending;

        internal AwaiterStatus Status => state;

        internal static int PoolCount => queue.Count;

        /// <summary>A pending task; with <paramref name="fromPool"/> it is taken from (and later returns to) the pool.</summary>
        public static TempoTask Create(bool fromPool = false)
        {
            if (!fromPool)
            {
                return new TempoTask(false);
            }

            return queue.TryDequeue(out TempoTask? task) ? task : new TempoTask(true);
        }

        public TempoTask GetAwaiter() => this;

        /// <summary>Runs the task to its end with no waiter of the caller's own; a failure goes to <see cref="ExceptionHandler"/>.</summary>
        public void Coroutine()
        {
            InnerCoroutine().Coroutine();
        }

        private async TempoVoid InnerCoroutine()
        {
            await this;
        }

        public void GetResult()
        {
            switch (state)
            {
                case AwaiterStatus.Succeeded:
                    Recycle();
                    return;
                case AwaiterStatus.Faulted:
                    ExceptionDispatchInfo? captured = callback as ExceptionDispatchInfo;
                    callback = null;
                    Recycle();
                    captured?.Throw();
                    return;
                default:
                    ThrowHelper.ThrowGetResultNotCompleted();
                    return;
            }
        }

        public void SetResult()
        {
            if (state != AwaiterStatus.Pending)
            {
                ThrowHelper.ThrowTaskAlreadyCompleted();
            }

            state = AwaiterStatus.Succeeded;
            Action? continuation = callback as Action;
            callback = null;
            continuation?.Invoke();
        }

        public void SetException(Exception e)
        {
            if (state != AwaiterStatus.Pending)
            {
                ThrowHelper.ThrowTaskAlreadyCompleted();
            }

            state = AwaiterStatus.Faulted;
            Action? continuation = callback as Action;
            callback = ExceptionDispatchInfo.Capture(e);
            continuation?.Invoke();
        }

        /// <summary>Registers the single waiter; a completed task runs it at once. A second registration replaces the first.</summary>
        public void UnsafeOnCompleted(Action action)
        {
            if (state != AwaiterStatus.Pending)
            {
                action?.Invoke();
                return;
            }

            callback = action;
        }

        public void OnCompleted(Action action) => UnsafeOnCompleted(action);

        /// <summary>Hands a failure to <see cref="ExceptionHandler"/>, or logs it when none is set.</summary>
        internal static void ReportException(Exception e)
        {
            Action<Exception>? handler = ExceptionHandler;
            if (handler == null)
            {
                Log.Error(e);
                return;
            }

            handler(e);
        }

        internal static void ResetForTests()
        {
            queue.Clear();
            ExceptionHandler = null;
        }

        private void Recycle()
        {
            if (!fromPool)
            {
                return;
            }

            state = AwaiterStatus.Pending;
            callback = null;

            // Size test and put-back are separate steps: under concurrent recycling the pool may briefly exceed the limit.
            if (queue.Count > PoolLimit)
            {
                return;
            }

            queue.Enqueue(this);
        }
    }
}
