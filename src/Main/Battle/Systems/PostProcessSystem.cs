using System;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Post-processing of the HUD bars; it relies on the world's <see cref="HUDSpawnerSystem"/>.</summary>
    public sealed partial class PostProcessSystem : GameSystemBase, IUpdateJob
    {
        public JobHandle Execute(JobHandle inputDeps)
        {
            if (QV.S_HUDSpawner == null) throw new InvalidOperationException(BattleErrors.MissingSystem(nameof(HUDSpawnerSystem)));
            return inputDeps;
        }
    }
}
