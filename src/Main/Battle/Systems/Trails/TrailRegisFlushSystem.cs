using BRG;

namespace FECS.Game
{
    /// <summary>Tells the trail family that a view frame begins: it ends the last frame's job guard and rebuilds views deferred by kinds made meanwhile.</summary>
    public sealed class TrailRegisFlushSystem : GameSystemBase, IUpdate
    {
        public void Update() => BRG_Trail_Render.Instance?.OnViewFrameBegin();
    }
}
