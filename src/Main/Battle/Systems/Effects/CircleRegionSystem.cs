using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Advances the fill progress of the ground circle markers; the removal system ends them once full and out of life.</summary>
    public sealed unsafe class CircleRegionSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 256;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            QueryCircleRegion query = QV.CircleRegion;
            int count = query.Count;
            if (count == 0) return inputDeps;
            var job = new CircleRegionJob { _mesh = query.Mesh, _region = query.CircleRegion, _dt = deltaTime };
            return JobHandle.Combine(inputDeps, JobScheduler.ScheduleParallelFor(job, count, BatchSize));
        }

        private struct CircleRegionJob : IParallelForJob
        {
            public MeshComponent* _mesh;
            public CircleRegionComponent* _region;
            public float _dt;

            public void Execute(int index) => CircleRegionProgress.Advance(ref _mesh[index], ref _region[index], _dt);
        }
    }
}
