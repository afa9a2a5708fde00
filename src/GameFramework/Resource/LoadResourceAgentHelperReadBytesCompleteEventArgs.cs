namespace GameFramework.Resource
{
    /// <summary>A load-agent helper's report of bytes read; pooled, released by the helper after the handlers ran.</summary>
    public sealed class LoadResourceAgentHelperReadBytesCompleteEventArgs : GameFrameworkEventArgs
    {
        public byte[] Bytes { get; private set; } = null!;

        public static LoadResourceAgentHelperReadBytesCompleteEventArgs Create(byte[] bytes)
        {
            LoadResourceAgentHelperReadBytesCompleteEventArgs e = ReferencePool.Acquire<LoadResourceAgentHelperReadBytesCompleteEventArgs>();
            e.Bytes = bytes;
            return e;
        }

        public override void Clear()
        {
            Bytes = null!;
        }
    }
}
