using System;
using System.Diagnostics;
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
    /// Idle workers spin a few microseconds (one at a time), then sleep until work is queued. A worker is woken for
    /// newly queued work only when none is awake to come back for it, or when the queue's front has waited longer than
    /// a wake-up takes; a thread that joins a job whose slices still lack threads wakes one more, and one whose timed
    /// first batch shows much work left wakes helpers. A job type is split only as wide as its measured batch time
    /// pays for, so a short job costs at most one wake-up and a wide, long one reaches every worker. A job waits for
    /// another only through a handle (a dependency, or <see cref="JobHandle.Complete"/> inside it): one spinning on
    /// a flag that a later job sets may hold the only awake worker while that job waits in the queue.
    /// </summary>
    public static partial class JobScheduler
    {
        /// <summary>Queue entries held without a lock; more spill into a locked overflow.</summary>
        internal const int QueueRingCapacity = 4096;

        private static readonly object s_CompletionLock = new object();
        private static readonly object s_StartLock = new object();
        private static readonly int s_WorkerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 64);
        // The parked workers (a stack, the last parked woken first) and their sleeps; in this file, after the count,
        // because static initializers of a partial class run in file order.
        private static readonly int[] s_IdleStack = new int[s_WorkerCount];
        private static readonly bool[] s_Idle = new bool[s_WorkerCount];
        private static readonly Parker[] s_Parkers = CreateParkers();

        // One entry lets one thread claim batches of a node until none is left.
        private static readonly JobQueue s_Queue = new JobQueue(QueueRingCapacity);
        private static int s_CompletionWaiters;
        // Workers blocked in a Complete inside a job: not coming back to the queue by themselves.
        private static int s_BlockedWorkers;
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

        /// <summary>Queues <paramref name="entries"/> entries of a node whose dependencies are settled.</summary>
        internal static void Enqueue(JobNode node, int entries)
        {
            s_Queue.Enqueue(node, entries);
            // Pairs with the full barrier of a spinner giving up or a worker going to sleep: either it sees the entries
            // or this sees it.
            Interlocked.MemoryBarrier();
            // A worker finishing a job goes back to the queue right away and takes this itself; a wake-up would be for nothing.
            if (t_ReleasingOnWorker) return;
            // A worker awake and busy comes back to the queue by itself; another is woken for this only when none is awake
            // or the queue's front has waited too long.
            if (Volatile.Read(ref s_ParkedCount) + Volatile.Read(ref s_BlockedWorkers) < s_WorkerCount && !HasWaitedTooLong(s_Queue.WorkBesides(null))) return;
            WakeForQueuedWork();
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

        /// <summary>Runs queued work on the calling thread until the queue is empty and the workers are asleep. Tests only.</summary>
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
                if (s_Queue.IsEmpty && (workers == null || Volatile.Read(ref s_ParkedCount) == workers.Length)) return;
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
            int slot = CurrentSlot;
            // Work released while this thread waits inside a job is not this thread's to take next.
            bool topLevel = t_TopLevelWorker;
            t_TopLevelWorker = false;
            try
            {
                while (!node.IsCompleted(generation))
                {
                    // A job nobody started yet runs here at once, rather than after a worker woke up for it.
                    if (node.TryRunBatches(generation, slot)) continue;
                    if (TryRunQueued(slot)) continue;
                    if (SpinFor(CompleteSpinTicks, node, generation)) continue;
                    Block(node, generation);
                }
                ConsumeDrainedEntries(slot);
            }
            finally
            {
                t_TopLevelWorker = topLevel;
            }
        }

        /// <summary>
        /// Consumes a few entries at the queue's front whose nodes have nothing left to run (typically the entry of the
        /// job just run here): their nodes go back to the pool now, on this thread, rather than when a worker next looks,
        /// so a thread that schedules and completes in a loop keeps reusing the same warm node and never grows the pool.
        /// </summary>
        private static void ConsumeDrainedEntries(int slot)
        {
            for (int i = 0; i < 4 && s_Queue.FrontIsDrained(); i++)
            {
                JobNode? work = s_Queue.TryDequeue();
                if (work == null) return;
                // Taken in a race with a live entry: it is run like any other helped work.
                work.RunBatches(slot);
            }
        }

        /// <summary>Takes one queue entry and runs its batches; false when none was queued.</summary>
        private static bool TryRunQueued(int slot)
        {
            JobNode? work = s_Queue.TryDequeue();
            if (work == null) return false;
            if (!work.IsDrained && WantsAnotherThread(work)) WakeForQueuedWork();
            work.RunBatches(slot);
            return true;
        }

        /// <summary>Sleeps until the node completes or, with no worker free to take it, work is queued.</summary>
        private static void Block(JobNode node, long generation)
        {
            bool worker = t_WorkerSlot != 0;
            lock (s_CompletionLock)
            {
                Interlocked.Increment(ref s_CompletionWaiters);
                // Counted before the queue is looked at: an enqueuer that misses the entry here sees this worker as not
                // coming back and signals the waiters.
                if (worker) Interlocked.Increment(ref s_BlockedWorkers);
                node.AddWaiter();
                try
                {
                    if (!node.IsCompleted(generation) && s_Queue.IsEmpty) Monitor.Wait(s_CompletionLock);
                }
                finally
                {
                    node.RemoveWaiter();
                    if (worker) Interlocked.Decrement(ref s_BlockedWorkers);
                    Interlocked.Decrement(ref s_CompletionWaiters);
                }
            }
        }

        /// <summary>
        /// Spins until work is queued, the node (when given) completes, or the time is up; true unless the time ran out.
        /// Plain pause instructions only: yielding would hand the core to another thread and lose the point of spinning.
        /// </summary>
        private static bool SpinFor(long ticks, JobNode? node, long generation)
        {
            long deadline = Stopwatch.GetTimestamp() + ticks;
            while (true)
            {
                for (int i = 0; i < 8; i++)
                {
                    if (!s_Queue.IsEmpty || (node != null && node.IsCompleted(generation))) return true;
                    Thread.SpinWait(SpinIterations);
                }
                if (Stopwatch.GetTimestamp() >= deadline) return false;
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
    }
}
