namespace GameFramework.Download
{
    /// <summary>An agent helper's request ended with the whole body; <c>Length</c> counts the bytes of this request only. Pooled.</summary>
    public sealed class DownloadAgentHelperCompleteEventArgs : GameFrameworkEventArgs
    {
        public DownloadAgentHelperCompleteEventArgs()
        {
            Clear();
        }

        public long Length { get; private set; }

        public static DownloadAgentHelperCompleteEventArgs Create(long length)
        {
            DownloadAgentHelperCompleteEventArgs e = ReferencePool.Acquire<DownloadAgentHelperCompleteEventArgs>();
            e.Length = length;
            return e;
        }

        public override void Clear()
        {
            Length = 0;
        }
    }
}
