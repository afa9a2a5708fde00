namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of a failed operation; pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperErrorEventArgs : GameFrameworkEventArgs
    {
        public LoadResourceStatus Status { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public static LoadResourceAgentHelperErrorEventArgs Create(LoadResourceStatus status, string errorMessage)
        {
            LoadResourceAgentHelperErrorEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperErrorEventArgs>();
            e.Status = status;
            e.ErrorMessage = errorMessage;
            return e;
        }

        public override void Clear()
        {
            Status = LoadResourceStatus.Success;
            ErrorMessage = null!;
        }
    }
}
