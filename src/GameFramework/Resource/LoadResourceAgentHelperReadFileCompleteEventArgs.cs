namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of a pack opened from a file; pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperReadFileCompleteEventArgs : GameFrameworkEventArgs
    {
        public object Resource { get; private set; } = null!;

        public static LoadResourceAgentHelperReadFileCompleteEventArgs Create(object resource)
        {
            LoadResourceAgentHelperReadFileCompleteEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperReadFileCompleteEventArgs>();
            e.Resource = resource;
            return e;
        }

        public override void Clear()
        {
            Resource = null!;
        }
    }
}
