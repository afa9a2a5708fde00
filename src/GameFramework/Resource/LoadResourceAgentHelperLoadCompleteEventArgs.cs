namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of an asset loaded (or a scene added); pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperLoadCompleteEventArgs : GameFrameworkEventArgs
    {
        public object Asset { get; private set; } = null!;

        public static LoadResourceAgentHelperLoadCompleteEventArgs Create(object asset)
        {
            LoadResourceAgentHelperLoadCompleteEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperLoadCompleteEventArgs>();
            e.Asset = asset;
            return e;
        }

        public override void Clear()
        {
            Asset = null!;
        }
    }
}
