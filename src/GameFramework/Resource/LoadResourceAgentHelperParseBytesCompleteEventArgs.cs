namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of a pack opened from bytes; pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperParseBytesCompleteEventArgs : GameFrameworkEventArgs
    {
        public object Resource { get; private set; } = null!;

        public static LoadResourceAgentHelperParseBytesCompleteEventArgs Create(object resource)
        {
            LoadResourceAgentHelperParseBytesCompleteEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperParseBytesCompleteEventArgs>();
            e.Resource = resource;
            return e;
        }

        public override void Clear()
        {
            Resource = null!;
        }
    }
}
