using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Finds each rope's two ends, runs its phases (grow-in, shoot-out, reel-in, fade) and one spring step of its interior points.</summary>
    public sealed unsafe class RopeUpdateSystem : GameSystemBase, IUpdateJob, IStart
    {
        private const int BatchSize = 32;

        private int _transCompIdx;

        public void Start() => _transCompIdx = ComponentCache<TransComponent>.ID;

        public JobHandle Execute(JobHandle inputDeps)
        {
            QueryRope q = QV.Rope;
            int count = q.Count;
            if (count == 0) return inputDeps;
            var job = new RopeUpdateSystemJob
            {
                Trans = q.Trans,
                Trail = q.Trail,
                Rope = q.Rope,
                db = db.GetJobData(),
                groupCount = db.BucketCount,
                transCompIdx = _transCompIdx,
                dt = time.deltaTime,
            };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps));
        }
    }
}
