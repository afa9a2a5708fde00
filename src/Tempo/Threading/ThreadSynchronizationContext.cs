using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// A work queue that crosses threads: any thread posts an action, and the thread that owns the queue runs them,
    /// in posting order, when it calls <see cref="Update"/> (at most 8192 per call, so one frame's drain stays bounded).
    /// It is a <see cref="SynchronizationContext"/> so it can be handed to code that posts to one, but nothing installs
    /// it as a thread's current context: it is used through explicit calls only.
    /// </summary>
    public class ThreadSynchronizationContext : SynchronizationContext
    {
        private const int MaxActionsPerUpdate = 8192;

        private readonly ConcurrentQueue<Action?> queue = new ConcurrentQueue<Action?>();

        // Kept in a field rather than a local: it still holds the last action run until the next dequeue.
        private Action? currentAction;

        private readonly WorkSignal signal = new WorkSignal();

        /// <summary>Appends <paramref name="action"/> and returns at once; safe from any thread. A null action is queued too and fails when run.</summary>
        public void Post(Action? action)
        {
            queue.Enqueue(action);
            signal.Pulse();
        }

        /// <summary>Blocks the owner's thread until an action is queued or <paramref name="millisecondsTimeout"/> passed; true when one is.</summary>
        public bool WaitForWork(int millisecondsTimeout) => signal.Wait(queue, millisecondsTimeout);

        /// <summary>Queues a call of <paramref name="d"/> with <paramref name="state"/>.</summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
            Post(() => d(state));
        }

        /// <summary>
        /// Runs queued actions on the calling thread, one caller at a time, up to 8192 (actions posted meanwhile
        /// included). A throwing action is logged at error level and counts toward the 8192. After the 8192nd a
        /// warning gives the number still queued; they stay for the next call.
        /// </summary>
        public void Update()
        {
            for (int i = 0; i < MaxActionsPerUpdate; i++)
            {
                if (!queue.TryDequeue(out currentAction))
                {
                    return;
                }

                try
                {
                    currentAction!();
                }
                catch (Exception e)
                {
                    Log.Error(e);
                }
            }

            Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.ContextBudgetSpent, MaxActionsPerUpdate, queue.Count));
        }
    }
}
