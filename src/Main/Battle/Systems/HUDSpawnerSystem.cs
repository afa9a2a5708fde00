namespace FECS.Game
{
    /// <summary>
    /// Creates the damage-number entities queued during a frame, from the world's frame end and from the post-process
    /// system. It has no per-frame phase of its own; until damage numbers are queued here it creates nothing.
    /// </summary>
    public sealed partial class HUDSpawnerSystem : GameSystemBase, IStart, IClear, IDestroy
    {
        public void Start()
        {
        }

        /// <summary>Turns the queued damage numbers into entities of <see cref="HudNumberGroup"/>.</summary>
        public void Create()
        {
        }

        public void Clear()
        {
        }

        public void Destroy()
        {
        }
    }
}
