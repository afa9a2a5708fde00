namespace Nimbo.Engine
{
    /// <summary>
    /// The engine's unload of unused assets: the assets left behind by packs unloaded without their objects are
    /// destroyed on a later frame than the request. Poll the operation's <see cref="UnusedAssetsOperation.IsDone"/>.
    /// </summary>
    public static class UnusedAssets
    {
        /// <summary>Starts an unload; it completes on a later frame.</summary>
        public static UnusedAssetsOperation Unload() => new UnusedAssetsOperation(FrameTime.FrameCount);
    }

    /// <summary>A running unload of unused assets.</summary>
    public sealed class UnusedAssetsOperation
    {
        private readonly int m_StartFrame;
        private bool m_Done;

        internal UnusedAssetsOperation(int startFrame) => m_StartFrame = startFrame;

        /// <summary>True from the first poll on a frame after the request; that poll does the work.</summary>
        public bool IsDone
        {
            get
            {
                if (m_Done) return true;
                if (FrameTime.FrameCount <= m_StartFrame) return false;
                m_Done = true;
                DestroyedCount = AssetPack.DestroyOrphans();
                return true;
            }
        }

        /// <summary>The number of assets destroyed, once done.</summary>
        public int DestroyedCount { get; private set; }
    }
}
