using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// One scheduled unit of work (a job split into batches, or a pure combination of handles), reused through
    /// per-type pools. A handle names a node together with its generation; reuse raises the generation, so
    /// handles to earlier uses read as complete.
    /// Lifetime: the node goes back to its pool when its last queue entry is consumed and it has completed;
    /// a node that keeps a strict-mode failure is never reused, so its handle can still rethrow.
    /// </summary>
    internal abstract class JobNode
    {
        // Stride of one slice in m_Slices: 128 bytes, so that neither a slice nor the array header shares a cache
        // line (or the adjacent line the prefetcher pairs with it) with another slice.
        private const int SliceStride = 16;
        // The reference part of the packed counter; the batches still to finish are its low half.
        private const long OneReference = 1L << 32;

        private readonly Lock m_Lock = new Lock();
        private readonly List<JobNode> m_Dependents = new List<JobNode>(4);
        private long m_Generation;
        private long m_CompletedGeneration;
        // The use whose dependencies are settled and whose entries are queued.
        private long m_ReadyGeneration;
        private int m_Waiters;
        private bool m_Closed;
        private bool m_Strict;
        private bool m_Inline;
        private int m_Pending;
        private int m_BatchCount;
        private int m_SliceCount;
        private int m_EntryCount;
        private long m_QueuedAt;
        // The batches are split into one contiguous slice per queue entry. Each slice is a packed (end << 32 | next)
        // pair: its owner claims from the front and threads that ran out of their own slice take from the back.
        private long[] m_Slices = Array.Empty<long>();
        // Set once a thread found every slice empty: the node's remaining queue entries are then consumed without looking
        // at the slices again, which otherwise costs one cache miss per slice for each of them.
        private volatile bool m_Drained;
        private ExceptionDispatchInfo? m_Failure;
        private HotCounters m_Counters;

        /// <summary>Runs batch <paramref name="batch"/> of this node's job.</summary>
        protected abstract void ExecuteBatch(int batch);

        /// <summary>Drops references held for the job and returns the node to its pool.</summary>
        protected abstract void Recycle();

        /// <summary>Name of the job type, for the log line of a failing batch.</summary>
        protected abstract string JobName { get; }

        /// <summary>The job type's recent time per batch in stopwatch ticks (0 until measured); shared by its nodes.</summary>
        protected abstract ref long BatchTicks { get; }

        internal bool IsCompleted(long generation) => Volatile.Read(ref m_CompletedGeneration) >= generation;

        /// <summary>Readies a rented node for a new use and returns the generation its handle carries.</summary>
        internal long Prepare(int batchCount, bool strict, bool inline)
        {
            long generation;
            // The generation goes up before the counters are reset: a thread helping with an earlier use that still
            // takes a reference on the reset counters then sees the new generation and lets go.
            lock (m_Lock)
            {
                m_Closed = false;
                generation = ++m_Generation;
            }
            m_Failure = null;
            m_Strict = strict;
            m_Inline = inline;
            m_BatchCount = batchCount;
            // Inline work runs as one slice so that its batches run in order.
            int slices = inline ? Math.Min(batchCount, 1) : Math.Min(batchCount, JobScheduler.WorkerCount + 1);
            m_SliceCount = slices;
            m_Drained = false;
            if (slices != 0) SplitIntoSlices(batchCount, slices);
            // One pending count holds the node back until every dependency is registered;
            // one reference is the completion's own.
            m_Pending = 1;
            m_Counters.Joined = 0;
            Volatile.Write(ref m_Counters.State, OneReference | (uint)batchCount);
            return generation;
        }

        /// <summary>Makes this node wait for <paramref name="dependency"/>, or takes over its failure when it already completed.</summary>
        internal void DependOn(JobHandle dependency)
        {
            JobNode? other = dependency.m_Node;
            if (other == null) return;
            long generation = dependency.m_Generation;
            lock (other.m_Lock)
            {
                if (other.m_Generation == generation && !other.m_Closed)
                {
                    Interlocked.Increment(ref m_Pending);
                    other.m_Dependents.Add(this);
                    return;
                }
            }
            ExceptionDispatchInfo? failure = other.FailureOf(generation);
            if (failure != null) InheritFailure(failure);
        }

        /// <summary>Releases one pending count; the last one starts the node.</summary>
        internal void ReleasePending()
        {
            if (Interlocked.Decrement(ref m_Pending) != 0) return;
            if (m_BatchCount == 0)
            {
                Finish();
                return;
            }
            if (m_Inline)
            {
                Interlocked.Add(ref m_Counters.State, OneReference);
                RunBatches(0);
                return;
            }
            int entries = EntriesWorthQueueing();
            m_EntryCount = entries;
            m_QueuedAt = Stopwatch.GetTimestamp();
            Volatile.Write(ref m_ReadyGeneration, m_Generation);
            Interlocked.Add(ref m_Counters.State, entries * OneReference);
            JobScheduler.Enqueue(this, entries);
        }

        /// <summary>
        /// One entry per slice, but no more than the job type's measured batch time makes worth a thread each: a job that
        /// one thread finishes before a woken one would arrive is queued once and its slices are taken by whoever joins.
        /// </summary>
        private int EntriesWorthQueueing()
        {
            int entries = m_SliceCount;
            long perBatch = Volatile.Read(ref BatchTicks);
            // A batch longer than the worth of a wake-up is worth a thread of its own (and the product cannot overflow).
            if (perBatch > 0 && perBatch < JobScheduler.HelperWorthTicks)
            {
                long threads = perBatch * m_BatchCount / JobScheduler.HelperWorthTicks + 1;
                if (threads < entries) entries = (int)threads;
            }
            return entries;
        }

        /// <summary>
        /// Consumes one queue entry: runs the batches of the slice that <paramref name="slot"/> owns, then takes batches
        /// from the back of the other slices until none is left.
        /// </summary>
        /// <param name="slot">The calling thread's place among the workers; the same thread gets the same slice of
        /// every job of the same length, so its part of the data tends to be in its own cache already.</param>
        /// <returns>The batches this call ran.</returns>
        internal int RunBatches(int slot)
        {
            long[] slices = m_Slices;
            int count = m_SliceCount;
            int done = 0;
            if (!m_Drained) Interlocked.Increment(ref m_Counters.Joined);
            // The first batch is timed when there are more to share: it tells whether helpers are worth waking.
            long started = count > 1 ? Stopwatch.GetTimestamp() : 0;
            int own = slot % count;
            for (int visited = m_Drained ? count : 0; visited < count; visited++)
            {
                int slice = own + visited;
                if (slice >= count) slice -= count;
                ref long range = ref slices[(slice + 1) * SliceStride];
                bool owner = visited == 0;
                while (true)
                {
                    long seen = Volatile.Read(ref range);
                    if ((uint)seen >= (seen >> 32)) break;
                    long batch;
                    if (owner)
                    {
                        long claimed = Interlocked.Increment(ref range);
                        batch = (uint)claimed - 1L;
                        if (batch >= (claimed >> 32)) break;
                    }
                    else
                    {
                        long claimed = Interlocked.Add(ref range, -(1L << 32));
                        batch = claimed >> 32;
                        if (batch < (uint)claimed) break;
                    }
                    try
                    {
                        ExecuteBatch((int)batch);
                    }
                    catch (Exception exception)
                    {
                        RecordFailure(exception);
                    }
                    if (done++ == 0 && started != 0)
                    {
                        long elapsed = Stopwatch.GetTimestamp() - started;
                        ref long perBatch = ref BatchTicks;
                        // A running average, so that one preempted batch does not decide the next split alone.
                        perBatch = perBatch == 0 ? elapsed : (perBatch * 3 + elapsed) / 4;
                        long left = (uint)Volatile.Read(ref m_Counters.State) - 1L;
                        if (left > 0) JobScheduler.WakeHelpers(elapsed * left / count);
                    }
                }
            }
            // Every slice was seen empty after this thread's last claim failed.
            if (!m_Drained) m_Drained = true;
            // One count per entry rather than per batch keeps the workers off a shared cache line between batches, and the
            // finished batches and the entry's reference go in one exchange: every thread contends for that line once.
            long after = Interlocked.Add(ref m_Counters.State, -(OneReference + done));
            if (done != 0 && (uint)after == 0) Finish();
            else if (after == 0) Retire();
            return done;
        }

        /// <summary>
        /// Runs batches of use <paramref name="generation"/> that no thread claimed yet, when its dependencies are settled,
        /// as if this thread had taken a queue entry; false when none was left to run.
        /// </summary>
        internal bool TryRunBatches(long generation, int slot)
        {
            if (Volatile.Read(ref m_ReadyGeneration) != generation || m_Drained) return false;
            // A reference keeps the node from being recycled meanwhile; none left means it already was.
            long state = Volatile.Read(ref m_Counters.State);
            while (true)
            {
                if ((state >> 32) == 0) return false;
                long seen = Interlocked.CompareExchange(ref m_Counters.State, state + OneReference, state);
                if (seen == state) break;
                state = seen;
            }
            if (Volatile.Read(ref m_Generation) != generation || Volatile.Read(ref m_ReadyGeneration) != generation)
            {
                ReleaseReference();
                return false;
            }
            return RunBatches(slot) != 0;
        }

        /// <summary>When the node's entries were queued, in stopwatch ticks.</summary>
        internal long QueuedAt => m_QueuedAt;

        /// <summary>True once every batch was claimed: the node's queue entries left have nothing to run.</summary>
        internal bool IsDrained => m_Drained;

        /// <summary>True while, besides the thread about to join, some slice has no thread yet: one more would have batches of its own.</summary>
        internal bool LacksThreads => !m_Drained && Volatile.Read(ref m_Counters.Joined) + 1 < m_EntryCount;

        /// <summary>Counts a thread about to block until this node completes; its completion then wakes the blocked threads.</summary>
        internal void AddWaiter() => Interlocked.Increment(ref m_Waiters);

        internal void RemoveWaiter() => Interlocked.Decrement(ref m_Waiters);

        /// <summary>The strict-mode failure of use <paramref name="generation"/>, if this node still holds that use.</summary>
        internal ExceptionDispatchInfo? FailureOf(long generation)
        {
            if (Volatile.Read(ref m_Generation) != generation) return null;
            ExceptionDispatchInfo? failure = Volatile.Read(ref m_Failure);
            // A reuse in between would have raised the generation.
            return Volatile.Read(ref m_Generation) == generation ? failure : null;
        }

        private void RecordFailure(Exception exception)
        {
            EngineLog.Exception("[Jobs] " + JobName + " threw in a batch; the batch counts as done.", exception);
            if (m_Strict) Interlocked.CompareExchange(ref m_Failure, ExceptionDispatchInfo.Capture(exception), null);
        }

        private void InheritFailure(ExceptionDispatchInfo failure)
        {
            if (m_Strict) Interlocked.CompareExchange(ref m_Failure, failure, null);
        }

        private void Finish()
        {
            lock (m_Lock)
            {
                m_Closed = true;
                Volatile.Write(ref m_CompletedGeneration, m_Generation);
            }
            // Closed: nobody adds dependents any more, and the node cannot be reused before the reference below goes.
            ExceptionDispatchInfo? failure = m_Failure;
            if (m_Dependents.Count != 0)
            {
                bool previous = JobScheduler.BeginRelease();
                for (int i = 0; i < m_Dependents.Count; i++)
                {
                    JobNode dependent = m_Dependents[i];
                    if (failure != null) dependent.InheritFailure(failure);
                    dependent.ReleasePending();
                }
                m_Dependents.Clear();
                JobScheduler.EndRelease(previous);
            }
            // Pairs with the waiter's count going up before it looks at the completion.
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref m_Waiters) != 0) JobScheduler.SignalCompletion();
            ReleaseReference();
        }

        private void ReleaseReference()
        {
            if (Interlocked.Add(ref m_Counters.State, -OneReference) == 0) Retire();
        }

        /// <summary>Recycles the node once nothing refers to it any more, unless it keeps a strict-mode failure.</summary>
        private void Retire()
        {
            if (m_Failure != null) return;
            Recycle();
        }

        private void SplitIntoSlices(int batchCount, int slices)
        {
            int needed = (slices + 2) * SliceStride;
            if (m_Slices.Length < needed) m_Slices = new long[(JobScheduler.WorkerCount + 3) * SliceStride];
            for (int i = 0; i < slices; i++)
            {
                long start = (long)batchCount * i / slices;
                long end = (long)batchCount * (i + 1) / slices;
                m_Slices[(i + 1) * SliceStride] = end << 32 | start;
            }
        }

        /// <summary>
        /// The counters every thread running the node writes, kept on cache lines of their own so that those writes do
        /// not evict the job data and fields that each batch reads.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct HotCounters
        {
            // References (queue entries not yet consumed, plus the completion's own) in the high half, batches still to
            // finish in the low half.
            [FieldOffset(128)] public long State;
            // Threads that started on the node's batches, for the decision to wake another.
            [FieldOffset(136)] public int Joined;
        }
    }

    /// <summary>Per-node-type pool; grows to the peak number of nodes in flight and never shrinks.</summary>
    internal static class JobNodePool<TNode> where TNode : JobNode, new()
    {
        private static readonly Lock s_Lock = new Lock();
        private static TNode?[] s_Items = new TNode?[8];
        private static int s_Count;

        internal static TNode Rent()
        {
            lock (s_Lock)
            {
                if (s_Count > 0)
                {
                    TNode node = s_Items[--s_Count]!;
                    s_Items[s_Count] = null;
                    return node;
                }
            }
            return new TNode();
        }

        internal static void Return(TNode node)
        {
            lock (s_Lock)
            {
                if (s_Count == s_Items.Length) Array.Resize(ref s_Items, s_Items.Length * 2);
                s_Items[s_Count++] = node;
            }
        }
    }

    internal sealed class CombineNode : JobNode
    {
        private static long s_BatchTicks;

        protected override string JobName => "Combine";

        protected override ref long BatchTicks => ref s_BatchTicks;

        protected override void ExecuteBatch(int batch)
        {
        }

        protected override void Recycle() => JobNodePool<CombineNode>.Return(this);
    }

    internal sealed class SingleJobNode<T> : JobNode where T : struct, ISingleJob
    {
        private static long s_BatchTicks;

        internal T m_Job;

        protected override string JobName => typeof(T).FullName ?? typeof(T).Name;

        protected override ref long BatchTicks => ref s_BatchTicks;

        protected override void ExecuteBatch(int batch) => m_Job.Execute();

        protected override void Recycle()
        {
            m_Job = default;
            JobNodePool<SingleJobNode<T>>.Return(this);
        }
    }

    internal sealed class ParallelForJobNode<T> : JobNode where T : struct, IParallelForJob
    {
        private static long s_BatchTicks;

        internal T m_Job;
        internal int m_Length;
        internal int m_BatchSize;

        protected override string JobName => typeof(T).FullName ?? typeof(T).Name;

        protected override ref long BatchTicks => ref s_BatchTicks;

        protected override void ExecuteBatch(int batch)
        {
            // Every batch works on its own copy of the job struct.
            T job = m_Job;
            int start = batch * m_BatchSize;
            int end = (int)Math.Min((long)start + m_BatchSize, m_Length);
            for (int i = start; i < end; i++) job.Execute(i);
        }

        protected override void Recycle()
        {
            m_Job = default;
            JobNodePool<ParallelForJobNode<T>>.Return(this);
        }
    }

    internal sealed class TransformJobNode<T> : JobNode where T : struct, ITransformJob
    {
        private static long s_BatchTicks;

        internal T m_Job;
        internal Transform?[] m_Items = Array.Empty<Transform?>();
        internal int m_Length;
        internal int m_BatchSize;

        protected override string JobName => typeof(T).FullName ?? typeof(T).Name;

        protected override ref long BatchTicks => ref s_BatchTicks;

        protected override void ExecuteBatch(int batch)
        {
            T job = m_Job;
            Transform?[] items = m_Items;
            int start = batch * m_BatchSize;
            int end = (int)Math.Min((long)start + m_BatchSize, m_Length);
            for (int i = start; i < end; i++)
            {
                Transform? transform = items[i];
                if (transform != null) job.Execute(i, new TransformAccess(transform));
            }
        }

        protected override void Recycle()
        {
            m_Job = default;
            m_Items = Array.Empty<Transform?>();
            JobNodePool<TransformJobNode<T>>.Return(this);
        }
    }
}
