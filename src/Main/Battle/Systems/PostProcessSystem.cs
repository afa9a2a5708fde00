using System;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Schedules the layout of the frame's damage numbers through the world's <see cref="HUDSpawnerSystem"/>; nothing in power save.</summary>
    public sealed partial class PostProcessSystem : GameSystemBase, IUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps)
        {
            HUDSpawnerSystem spawner = QV.S_HUDSpawner ?? throw new InvalidOperationException(BattleErrors.MissingSystem(nameof(HUDSpawnerSystem)));
            if (ECSConst.BattlePowerSaveActive) return inputDeps;
            return spawner.CreateJobs(inputDeps);
        }
    }
}
