using System;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine job system: schedules single, parallel-for and transform jobs, ordered by handles, on a fixed
    /// pool of background worker threads. Scheduling copies the job struct into a pooled node of its own type,
    /// so it neither boxes nor allocates once the pools are warm.
    /// A batch that throws is logged as an engine error and counts as done; in <see cref="StrictMode"/> the
    /// exception is also rethrown by <see cref="JobHandle.Complete"/>. In <see cref="InlineMode"/> every job
    /// runs to the end on the scheduling thread, its batches in order, which makes tests deterministic.
    /// Memory written by a job is visible to whoever completed its handle and to every job that depends on it.
    /// </summary>
    public static class JobScheduler
    {
        /// <summary>Queue entries held without a lock; more spill into a locked overflow.</summary>
        internal const int QueueRingCapacity = 4096;

        private static readonly object s_CompletionLock = new object();
        private static readonly object s_StartLock = new object();
        private static readonly int s_WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 64);
        // Spin rounds (a few short spins, then yields to other threads) an idle worker or a waiting Complete makes before it
        // blocks: about 0.1 ms on an idle machine, enough to bridge the gap between back-to-back schedules and to see the last
        // batches of a job finish without paying a wake-up through the kernel.
        private const int IdleSpins = 100;
        // Workers one thread wakes at a time; a kernel wake-up costs the caller microseconds.
        private const int WakeFanOut = 2;

        // One entry lets one thread claim batches of a node until none is left.
        private static readonly JobQueue s_Queue = new JobQueue(QueueRingCapacity);
        // Released once per worker told to wake; a worker parks on it only after counting itself in s_SleepingWorkers.
        private static readonly SemaphoreSlim s_WorkerWake = new SemaphoreSlim(0);
        private static int s_SleepingWorkers;
        private static int s_CompletionWaiters;
        private static Thread[]? s_Workers;
        private static bool s_Inline;
        private static bool s_Strict;

        // 1 + the worker's index on a worker thread, 0 elsewhere.
        [ThreadStatic] private static int t_WorkerSlot;

        /// <summary>Number of worker threads (processor count minus one, at least one).</summary>
        public static int WorkerCount => s_WorkerCount;

        /// <summary>Run every job on the scheduling thread at schedule time. Process-wide.</summary>
        public static bool InlineMode
        {
            get => Volatile.Read(ref s_Inline);
            set => Volatile.Write(ref s_Inline, value);
        }

        /// <summary>Rethrow batch exceptions from <see cref="JobHandle.Complete"/> (they are logged either way). Process-wide; applies to work scheduled while set.</summary>
        public static bool StrictMode
        {
            get => Volatile.Read(ref s_Strict);
            set => Volatile.Write(ref s_Strict, value);
        }

        /// <summary>Schedules <paramref name="job"/> to run once after <paramref name="dependency"/>.</summary>
        public static JobHandle Schedule<T>(in T job, JobHandle dependency = default) where T : struct, ISingleJob
        {
            SingleJobNode<T> node = JobNodePool<SingleJobNode<T>>.Rent();
            node.m_Job = job;
            return Submit(node, 1, dependency);
        }

        /// <summary>
        /// Schedules <paramref name="job"/> for every index in [0, <paramref name="length"/>), in batches of
        /// <paramref name="innerBatchCount"/> consecutive indices (at least 1), after <paramref name="dependency"/>.
        /// </summary>
        public static JobHandle ScheduleParallelFor<T>(in T job, int length, int innerBatchCount, JobHandle dependency = default) where T : struct, IParallelForJob
        {
            ArgumentOutOfRangeException.ThrowIfNegative(length);
            int batchSize = Math.Max(1, innerBatchCount);
            ParallelForJobNode<T> node = JobNodePool<ParallelForJobNode<T>>.Rent();
            node.m_Job = job;
            node.m_Length = length;
            node.m_BatchSize = batchSize;
            return Submit(node, BatchCount(length, batchSize), dependency);
        }

        /// <summary>
        /// Schedules <paramref name="job"/> for every element of <paramref name="transforms"/> that holds a transform,
        /// after <paramref name="dependency"/>. The elements are taken as they are now; the array must not change until the job completed.
        /// </summary>
        public static JobHandle ScheduleTransforms<T>(in T job, TransformAccessArray transforms, JobHandle dependency = default) where T : struct, ITransformJob
        {
            ArgumentNullException.ThrowIfNull(transforms);
            int length = transforms.Length;
            int batches = transforms.DesiredJobCount > 0 ? transforms.DesiredJobCount : (s_WorkerCount + 1) * 4;
            int batchSize = Math.Max(1, (length + batches - 1) / batches);
            TransformJobNode<T> node = JobNodePool<TransformJobNode<T>>.Rent();
            node.m_Job = job;
            node.m_Items = transforms.Items;
            node.m_Length = length;
            node.m_BatchSize = batchSize;
            return Submit(node, BatchCount(length, batchSize), dependency);
        }

        internal static JobHandle Combine(ReadOnlySpan<JobHandle> handles)
        {
            int pending = 0;
            bool failed = false;
            JobHandle single = default;
            for (int i = 0; i < handles.Length; i++)
            {
                JobHandle handle = handles[i];
                if (!handle.IsCompleted)
                {
                    pending++;
                    single = handle;
                }
                else if (handle.m_Node != null && handle.m_Node.FailureOf(handle.m_Generation) != null)
                {
                    failed = true;
                }
            }
            if (!failed && pending == 0) return default;
            if (!failed && pending == 1) return single;

            bool inline = InlineMode;
            if (inline)
            {
                for (int i = 0; i < handles.Length; i++) Wait(handles[i], rethrow: false);
            }
            CombineNode node = JobNodePool<CombineNode>.Rent();
            long generation = node.Prepare(0, StrictMode, inline);
            for (int i = 0; i < handles.Length; i++) node.DependOn(handles[i]);
            node.ReleasePending();
            return new JobHandle(node, generation);
        }

        internal static void Wait(JobHandle handle, bool rethrow)
        {
            JobNode? node = handle.m_Node;
            if (node == null) return;
            long generation = handle.m_Generation;
            if (!node.IsCompleted(generation)) WaitSlow(node, generation);
            if (rethrow) node.FailureOf(generation)?.Throw();
        }

        internal static void Enqueue(JobNode node, int entries)
        {
            s_Queue.Enqueue(node, entries);
            // Pairs with the sleeper's increment: either it sees the entries or this sees the sleeper.
            Interlocked.MemoryBarrier();
            int sleeping = Volatile.Read(ref s_SleepingWorkers);
            if (sleeping > 0) WakeWorkers(Math.Min(entries, WakeFanOut));
            // With too few sleeping workers to take it, wake the threads blocked in Complete: they may be every
            // worker (jobs waiting on jobs), and they help with queued work.
            if (sleeping < entries) SignalCompletion();
        }

        /// <summary>Wakes up to <paramref name="wanted"/> sleeping workers.</summary>
        private static void WakeWorkers(int wanted)
        {
            int sleeping = Volatile.Read(ref s_SleepingWorkers);
            while (sleeping > 0)
            {
                int wake = Math.Min(wanted, sleeping);
                int seen = Interlocked.CompareExchange(ref s_SleepingWorkers, sleeping - wake, sleeping);
                if (seen == sleeping)
                {
                    s_WorkerWake.Release(wake);
                    return;
                }
                sleeping = seen;
            }
        }

        internal static void SignalCompletion()
        {
            // Pairs with the waiter's increment: either it sees the completion or this sees the waiter.
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref s_CompletionWaiters) == 0) return;
            lock (s_CompletionLock) Monitor.PulseAll(s_CompletionLock);
        }

        /// <summary>Waits for every queued and running job, then turns inline and strict mode off. Tests only.</summary>
        internal static void ResetForTests()
        {
            WaitForIdle();
            InlineMode = false;
            StrictMode = false;
        }

        /// <summary>Runs queued work on the calling thread until the queue is empty and the workers are idle. Tests only.</summary>
        internal static void WaitForIdle()
        {
            while (true)
            {
                JobNode? work = s_Queue.TryDequeue();
                if (work != null)
                {
                    work.RunBatches(CurrentSlot);
                    continue;
                }
                Thread[]? workers = Volatile.Read(ref s_Workers);
                if (s_Queue.IsEmpty && (workers == null || Volatile.Read(ref s_SleepingWorkers) == workers.Length)) return;
                Thread.Sleep(1);
            }
        }

        /// <summary>The slice a thread takes first: its worker index, or the one after the workers for any other thread.</summary>
        private static int CurrentSlot => t_WorkerSlot != 0 ? t_WorkerSlot - 1 : s_WorkerCount;

        private static JobHandle Submit(JobNode node, int batchCount, JobHandle dependency)
        {
            bool inline = InlineMode;
            if (inline) Wait(dependency, rethrow: false);
            else EnsureWorkers();
            long generation = node.Prepare(batchCount, StrictMode, inline);
            node.DependOn(dependency);
            node.ReleasePending();
            return new JobHandle(node, generation);
        }

        private static int BatchCount(int length, int batchSize) => (int)(((long)length + batchSize - 1) / batchSize);

        private static void WaitSlow(JobNode node, long generation)
        {
            SpinWait spinner = default;
            while (!node.IsCompleted(generation))
            {
                JobNode? work = s_Queue.TryDequeue();
                if (work != null)
                {
                    work.RunBatches(CurrentSlot);
                    spinner = default;
                    continue;
                }
                if (spinner.Count < IdleSpins)
                {
                    spinner.SpinOnce(-1);
                    continue;
                }
                lock (s_CompletionLock)
                {
                    Interlocked.Increment(ref s_CompletionWaiters);
                    try
                    {
                        // Woken by any completion: newly readied work may then be helped with.
                        if (!node.IsCompleted(generation) && s_Queue.IsEmpty) Monitor.Wait(s_CompletionLock);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref s_CompletionWaiters);
                    }
                }
                spinner = default;
            }
        }

        private static void EnsureWorkers()
        {
            if (Volatile.Read(ref s_Workers) != null) return;
            lock (s_StartLock)
            {
                if (s_Workers != null) return;
                var workers = new Thread[s_WorkerCount];
                for (int i = 0; i < workers.Length; i++)
                {
                    int slot = i + 1;
                    workers[i] = new Thread(() => WorkerLoop(slot)) { IsBackground = true, Name = "Nimbo Job Worker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                }
                Volatile.Write(ref s_Workers, workers);
                foreach (Thread worker in workers) worker.Start();
            }
        }

        private static void WorkerLoop(int slot)
        {
            t_WorkerSlot = slot;
            while (true)
            {
                try
                {
                    JobNode? work = s_Queue.TryDequeue();
                    if (work != null)
                    {
                        work.RunBatches(slot - 1);
                        continue;
                    }
                    // Spin briefly before sleeping: back-to-back schedules then find a worker awake.
                    SpinWait spinner = default;
                    for (int i = 0; i < IdleSpins && s_Queue.IsEmpty; i++) spinner.SpinOnce(-1);
                    if (!s_Queue.IsEmpty) continue;
                    Interlocked.Increment(ref s_SleepingWorkers);
                    // Entries added before the count went up are seen here; later ones release the semaphore.
                    if (!s_Queue.IsEmpty && TryCancelSleep()) continue;
                    s_WorkerWake.Wait();
                    // Wake-ups fan out: the enqueuer woke only a few, each woken worker wakes more while work is queued.
                    if (!s_Queue.IsEmpty) WakeWorkers(WakeFanOut);
                }
                catch (Exception exception)
                {
                    // Batch exceptions are handled in the node; this guards the worker against its own faults.
                    EngineLog.Exception("[Jobs] Worker fault:", exception);
                }
            }
        }

        /// <summary>Takes the caller back out of the sleeping count, unless an enqueuer already claimed it to wake.</summary>
        private static bool TryCancelSleep()
        {
            int sleeping = Volatile.Read(ref s_SleepingWorkers);
            while (sleeping > 0)
            {
                int seen = Interlocked.CompareExchange(ref s_SleepingWorkers, sleeping - 1, sleeping);
                if (seen == sleeping) return true;
                sleeping = seen;
            }
            return false;
        }
    }
}
