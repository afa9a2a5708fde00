using Nimbo.Engine;

namespace FECS
{
    /// <summary>A system that schedules jobs each frame, chained after everything scheduled before it.</summary>
    public interface IUpdateJob
    {
        /// <summary>Schedules the system's jobs after <paramref name="inputDeps"/>; returns a handle covering them and the input (the input itself when nothing was scheduled).</summary>
        JobHandle Execute(JobHandle inputDeps);
    }
}
