using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>
    /// Runs the shadow clones in battle: their clock, their move to the configured offset, the play-then-idle clip of
    /// play-animation clones and the closing dissolve. Clones only ask for removal; the removal system destroys them.
    /// Outside battle or in power save they freeze completely.
    /// </summary>
    public sealed unsafe class ShadowSystem : GameSystemBase, IUpdateJob
    {
        private const int BatchSize = 64;

        public JobHandle Execute(JobHandle inputDeps) => Execute(inputDeps, time.deltaTime);

        /// <summary>The frame with the given delta.</summary>
        internal JobHandle Execute(JobHandle inputDeps, float deltaTime)
        {
            if (!FWorld.InBattle || ECSConst.BattlePowerSaveActive) return inputDeps;
            QueryShadow query = QV.Shadow;
            int count = query.Count;
            if (count == 0) return inputDeps;
            var job = new ShadowUpdateJob { _shadow = query.Shadow, _trans = query.Trans, _anim = query.Anim, _deltaTime = deltaTime };
            return JobScheduler.ScheduleParallelFor(job, count, BatchSize, inputDeps);
        }
    }
}
