using System;
using System.Diagnostics;
using System.Threading;

namespace Nimbo.Engine
{
    // The workers' idle states: spinning (looking for queued work for a few microseconds) and parked (asleep until woken).
    public static partial class JobScheduler
    {
        // Pause instructions between two looks at the queue while spinning.
        private const int SpinIterations = 4;
        // At most this many idle workers spin at a time; the others park at once. One spinner bridges the gap between
        // back-to-back schedules; more only burn cores.
        private const int MaxSpinners = 1;
        // How long an idle worker spins before it parks, and a waiting Complete before it blocks: long enough for the
        // next job of a chain to arrive, short against a frame.
        private static readonly long s_WorkerSpinTicks = Stopwatch.Frequency / 50_000;
        // A worker woken for work that others took meanwhile glances this long before it sleeps again.
        private static readonly long s_WokenSpinTicks = Stopwatch.Frequency / 500_000;
        private static readonly long s_CompleteSpinTicks = Stopwatch.Frequency / 20_000;

        // Batch work left per thread that is worth waking one more thread for: several wake-up latencies.
        private static readonly long s_HelperWorthTicks = Stopwatch.Frequency / 5_000;

        internal static long HelperWorthTicks => s_HelperWorthTicks;

        private static readonly Lock s_IdleLock = new Lock();
        // Workers spinning, or woken and not yet looking at the queue; a queued entry needs no wake-up while one is.
        private static int s_Spinning;
        private static int s_ParkedCount;
        private static long s_WakeCount;

        /// <summary>Workers asleep now. Tests only.</summary>
        internal static int ParkedWorkers => Volatile.Read(ref s_ParkedCount);

        /// <summary>Wake-ups of parked workers since start. Tests only.</summary>
        internal static long WakeCount => Interlocked.Read(ref s_WakeCount);

        // True on a worker running work straight from its loop (not inside a Complete of its own).
        [ThreadStatic] private static bool t_TopLevelWorker;
        // True while such a worker releases the dependents of a job it finished.
        [ThreadStatic] private static bool t_ReleasingOnWorker;

        private static long CompleteSpinTicks => s_CompleteSpinTicks;

        private static Parker[] CreateParkers()
        {
            var parkers = new Parker[s_WorkerCount];
            for (int i = 0; i < parkers.Length; i++) parkers[i] = new Parker();
            return parkers;
        }

        /// <summary>Marks the start of releasing a finished job's dependents; returns what <see cref="EndRelease"/> restores.</summary>
        internal static bool BeginRelease()
        {
            bool previous = t_ReleasingOnWorker;
            t_ReleasingOnWorker = t_TopLevelWorker;
            return previous;
        }

        internal static void EndRelease(bool previous) => t_ReleasingOnWorker = previous;

        /// <summary>
        /// Makes sure someone comes for queued work: nothing when a worker spins, else one parked worker, else the threads
        /// blocked in Complete (they may be every worker, jobs waiting on jobs, and they help with queued work).
        /// </summary>
        private static void WakeForQueuedWork()
        {
            if (s_Queue.IsEmpty || Volatile.Read(ref s_Spinning) != 0) return;
            if (Volatile.Read(ref s_ParkedCount) != 0 && WakeOne()) return;
            SignalCompletion();
        }

        /// <summary>
        /// True when a thread just took an entry of <paramref name="work"/> and another thread should come too: slices of the
        /// job have no thread yet, or another job waits behind it.
        /// </summary>
        private static bool WantsAnotherThread(JobNode work) => work.LacksThreads || HasWaitedTooLong(s_Queue.WorkBesides(work));

        /// <summary>
        /// True when <paramref name="node"/> (at the queue's front) has waited longer than a wake-up takes: the threads awake
        /// do not keep up. Until then they take it themselves, which costs less than waking another.
        /// </summary>
        private static bool HasWaitedTooLong(JobNode? node) => node != null && Stopwatch.GetTimestamp() - node.QueuedAt > s_HelperWorthTicks;

        /// <summary>
        /// Called by a thread running a job's batches once it timed the first: when the batches left would keep the threads
        /// on it busy longer than a wake-up takes, up to two more threads come to help (each of them judges again).
        /// </summary>
        internal static void WakeHelpers(long remainingTicks)
        {
            long wanted = Math.Min(remainingTicks / s_HelperWorthTicks, 2) - Volatile.Read(ref s_Spinning);
            for (; wanted > 0 && !s_Queue.IsEmpty; wanted--)
            {
                if (Volatile.Read(ref s_ParkedCount) == 0 || !WakeOne())
                {
                    SignalCompletion();
                    return;
                }
            }
        }

        private static bool WakeOne()
        {
            int index;
            lock (s_IdleLock)
            {
                int count = s_ParkedCount;
                if (count == 0) return false;
                index = s_IdleStack[count - 1];
                s_Idle[index] = false;
                Volatile.Write(ref s_ParkedCount, count - 1);
                // Counted before it runs, so that the next entry queued meanwhile wakes nobody else.
                Interlocked.Increment(ref s_Spinning);
            }
            Interlocked.Increment(ref s_WakeCount);
            s_Parkers[index].Unpark();
            return true;
        }

        /// <summary>Sleeps until woken; returns counted as spinning.</summary>
        private static void Park(int index)
        {
            lock (s_IdleLock)
            {
                s_IdleStack[s_ParkedCount] = index;
                s_Idle[index] = true;
                Volatile.Write(ref s_ParkedCount, s_ParkedCount + 1);
            }
            // Pairs with the enqueuer's barrier: either it sees this worker parked or this sees its entries.
            Interlocked.MemoryBarrier();
            if (!s_Queue.IsEmpty)
            {
                lock (s_IdleLock)
                {
                    if (s_Idle[index])
                    {
                        RemoveIdle(index);
                        Interlocked.Increment(ref s_Spinning);
                        return;
                    }
                }
                // A waker took this worker off the stack already; its signal is on the way.
            }
            s_Parkers[index].Park();
        }

        private static void RemoveIdle(int index)
        {
            int count = s_ParkedCount;
            int at = Array.IndexOf(s_IdleStack, index, 0, count);
            Array.Copy(s_IdleStack, at + 1, s_IdleStack, at, count - at - 1);
            s_Idle[index] = false;
            Volatile.Write(ref s_ParkedCount, count - 1);
        }

        private static void WorkerLoop(int slot)
        {
            t_WorkerSlot = slot;
            t_TopLevelWorker = true;
            int index = slot - 1;
            bool spinning = false;
            bool woken = false;
            while (true)
            {
                try
                {
                    JobNode? work = s_Queue.TryDequeue();
                    if (work != null)
                    {
                        // An entry of a job other threads already finished is consumed without leaving the spin.
                        if (!work.IsDrained)
                        {
                            woken = false;
                            if (spinning)
                            {
                                spinning = false;
                                Interlocked.Decrement(ref s_Spinning);
                            }
                            if (WantsAnotherThread(work)) WakeForQueuedWork();
                        }
                        work.RunBatches(index);
                        continue;
                    }
                    if (!spinning)
                    {
                        if (Volatile.Read(ref s_Spinning) >= MaxSpinners)
                        {
                            Park(index);
                            spinning = woken = true;
                            continue;
                        }
                        Interlocked.Increment(ref s_Spinning);
                        spinning = true;
                    }
                    // A worker woken for work that others took meanwhile goes back to sleep after a glance.
                    if (SpinFor(woken ? s_WokenSpinTicks : s_WorkerSpinTicks, null, 0)) continue;
                    woken = false;
                    spinning = false;
                    // A full barrier, paired with the enqueuer's: it wakes someone, or this sees its entries.
                    Interlocked.Decrement(ref s_Spinning);
                    if (!s_Queue.IsEmpty) continue;
                    Park(index);
                    spinning = woken = true;
                }
                catch (Exception exception)
                {
                    // Batch exceptions are handled in the node; this guards the worker against its own faults.
                    EngineLog.Exception("[Jobs] Worker fault:", exception);
                }
            }
        }

        /// <summary>One worker's sleep: a flag and a monitor, so a wake-up given before the sleep is not lost.</summary>
        private sealed class Parker
        {
            private readonly object m_Lock = new object();
            private bool m_Signaled;

            internal void Park()
            {
                lock (m_Lock)
                {
                    while (!m_Signaled) Monitor.Wait(m_Lock);
                    m_Signaled = false;
                }
            }

            internal void Unpark()
            {
                lock (m_Lock)
                {
                    m_Signaled = true;
                    Monitor.Pulse(m_Lock);
                }
            }
        }
    }
}
