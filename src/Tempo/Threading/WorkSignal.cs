using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// Lets an owner's loop wait for its service's queue: a short bounded spin (work that follows at once is taken
    /// without a sleep and a wake-up), then a block until a producer pulses or the time-out passes.
    /// </summary>
    internal sealed class WorkSignal
    {
        // About the time of one exchange on loopback; beyond it a waiting thread costs the others their CPU.
        private static readonly long SpinTicks = Stopwatch.Frequency / 20000;

        private readonly object gate = new object();
        private int waiters;

        /// <summary>Producers, after each enqueue: the enqueue is a full fence, and so is the waiter's increment before it looks at the queue, so either the waiter sees the item or this sees the waiter.</summary>
        public void Pulse()
        {
            if (Volatile.Read(ref waiters) != 0)
            {
                lock (gate)
                {
                    Monitor.PulseAll(gate);
                }
            }
        }

        /// <summary>True as soon as <paramref name="queue"/> holds an item; false when <paramref name="millisecondsTimeout"/> passed first.</summary>
        public bool Wait<T>(ConcurrentQueue<T> queue, int millisecondsTimeout)
        {
            if (!queue.IsEmpty)
            {
                return true;
            }

            if (millisecondsTimeout > 0)
            {
                long end = Stopwatch.GetTimestamp() + SpinTicks;
                while (Stopwatch.GetTimestamp() < end)
                {
                    Thread.SpinWait(8);
                    if (!queue.IsEmpty)
                    {
                        return true;
                    }
                }
            }

            lock (gate)
            {
                Interlocked.Increment(ref waiters);
                try
                {
                    return !queue.IsEmpty || Monitor.Wait(gate, millisecondsTimeout) || !queue.IsEmpty;
                }
                finally
                {
                    Interlocked.Decrement(ref waiters);
                }
            }
        }
    }
}
