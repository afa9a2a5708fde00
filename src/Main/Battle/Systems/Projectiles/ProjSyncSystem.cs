using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Flies the remote projectiles the game logic feeds: each frame every projectile of the remote-projectile group
    /// moves along its path kind and turns to it. The job needs nothing earlier in the frame and joins the chain.
    /// </summary>
    public sealed unsafe class ProjSyncSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 128;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QueryVProjectile query = QV.VProjectile;
            int count = query.Count;
            if (count == 0) return inputDeps;
            var job = new VProjSyncSystemJob { _dt = deltaTime, Trans = query.Trans, ProjSync = query.ProjSync };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }
    }
}
