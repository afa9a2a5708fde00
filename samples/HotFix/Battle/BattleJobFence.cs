using FECS.Game;

namespace HotFix.Game.Battle
{
    /// <summary>
    /// Waits on the main thread for the jobs scheduled so far in the frame. The effect systems start their jobs without
    /// waiting for anything, and so do the unit sync and the animation ticking after them; the effects read the units'
    /// transforms and animation records that those two write, so they must be done before either starts.
    /// </summary>
    public sealed class BattleJobFence : GameSystemBase, FECS.IUpdate
    {
        public void Update() => FWorld.CompletePendingViewJobs();
    }
}
