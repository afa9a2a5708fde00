namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of progress of the running operation; pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperUpdateEventArgs : GameFrameworkEventArgs
    {
        public float Progress { get; private set; }

        public static LoadResourceAgentHelperUpdateEventArgs Create(float progress)
        {
            LoadResourceAgentHelperUpdateEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperUpdateEventArgs>();
            e.Progress = progress;
            return e;
        }

        public override void Clear()
        {
            Progress = 0f;
        }
    }
}
