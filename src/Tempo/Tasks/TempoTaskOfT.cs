using System;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Tempo
{
    /// <summary>
    /// A light, single-threaded promise of a <typeparamref name="T"/>; see <see cref="TempoTask"/> for the
    /// contract (one completion, one await, reuse of pooled tasks after the result was read).
    /// </summary>
    [AsyncMethodBuilder(typeof(TempoAsyncTaskMethodBuilder<>))]
    public sealed class TempoTask<T> : ICriticalNotifyCompletion
    {
        private static readonly ConcurrentQueue<TempoTask<T>> queue = CreateQueue();

        private readonly bool fromPool;
        private AwaiterStatus state;
        private T? value;

        // Pending: the continuation (an Action) or null. Faulted: the captured exception.
        private object? callback;

        private TempoTask(bool fromPool)
        {
            this.fromPool = fromPool;
        }

        public bool IsCompleted => state != AwaiterStatus.Pending;

        internal AwaiterStatus Status => state;

        internal static int PoolCount => queue.Count;

        /// <summary>A pending task; with <paramref name="fromPool"/> it is taken from (and later returns to) the pool.</summary>
        public static TempoTask<T> Create(bool fromPool = false)
        {
            if (!fromPool)
            {
                return new TempoTask<T>(false);
            }

            return queue.TryDequeue(out TempoTask<T>? task) ? task : new TempoTask<T>(true);
        }

        public TempoTask<T> GetAwaiter() => this;

        /// <summary>Runs the task to its end with no waiter of the caller's own; the result is discarded, a failure goes to <see cref="TempoTask.ExceptionHandler"/>.</summary>
        public void Coroutine()
        {
            InnerCoroutine().Coroutine();
        }

        private async TempoVoid InnerCoroutine()
        {
            await this;
        }

        public T GetResult()
        {
            switch (state)
            {
                case AwaiterStatus.Succeeded:
                    T result = value!;
                    Recycle();
                    return result;
                case AwaiterStatus.Faulted:
                    ExceptionDispatchInfo? captured = callback as ExceptionDispatchInfo;
                    callback = null;
                    Recycle();
                    captured?.Throw();
                    return default!;
                default:
                    ThrowHelper.ThrowGetResultNotCompleted();
                    return default;
            }
        }

        public void SetResult(T result)
        {
            if (state != AwaiterStatus.Pending)
            {
                ThrowHelper.ThrowTaskAlreadyCompleted();
            }

            state = AwaiterStatus.Succeeded;
            value = result;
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

        private static ConcurrentQueue<TempoTask<T>> CreateQueue()
        {
            ConcurrentQueue<TempoTask<T>> created = new ConcurrentQueue<TempoTask<T>>();
            TempoStatics.Enlist(created.Clear);
            return created;
        }

        private void Recycle()
        {
            if (!fromPool)
            {
                return;
            }

            state = AwaiterStatus.Pending;
            callback = null;
            value = default;
            if (queue.Count > TempoTask.PoolLimit)
            {
                return;
            }

            queue.Enqueue(this);
        }
    }
}
