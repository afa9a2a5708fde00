using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Names scheduled job work so that later jobs can depend on it and the main thread can wait for it.
    /// The default handle is complete. Handles are small values, cheap to copy and combine; a handle stays
    /// valid after its work finished (it then reads as complete). Completing a handle also guarantees that
    /// everything it depended on finished, and that all their writes are visible to the caller.
    /// </summary>
    public readonly struct JobHandle
    {
        internal readonly JobNode? m_Node;
        internal readonly long m_Generation;

        internal JobHandle(JobNode node, long generation)
        {
            m_Node = node;
            m_Generation = generation;
        }

        /// <summary>True when the work and everything it depended on has finished.</summary>
        public bool IsCompleted => m_Node == null || m_Node.IsCompleted(m_Generation);

        /// <summary>
        /// Waits until the work has finished, running queued batches on the calling thread meanwhile.
        /// In strict mode the first exception thrown by a batch of this work or of anything it depended on is rethrown here.
        /// </summary>
        public void Complete() => JobScheduler.Wait(this, rethrow: true);

        /// <summary>A handle that completes when both complete.</summary>
        public static JobHandle Combine(JobHandle first, JobHandle second) => JobScheduler.Combine([first, second]);

        /// <summary>A handle that completes when all three complete.</summary>
        public static JobHandle Combine(JobHandle first, JobHandle second, JobHandle third) => JobScheduler.Combine([first, second, third]);

        /// <summary>A handle that completes when every handle of <paramref name="handles"/> completes (complete for an empty span).</summary>
        public static JobHandle Combine(ReadOnlySpan<JobHandle> handles) => JobScheduler.Combine(handles);
    }
}
