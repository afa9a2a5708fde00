namespace GameFramework.Download
{
    /// <summary>
    /// An agent helper that is not a file sink received bytes for the agent to write; the array belongs to the helper
    /// and is valid only while the handlers run. Pooled.
    /// </summary>
    public sealed class DownloadAgentHelperUpdateBytesEventArgs : GameFrameworkEventArgs
    {
        private byte[]? m_Bytes;

        public DownloadAgentHelperUpdateBytesEventArgs()
        {
            Clear();
        }

        public int Offset { get; private set; }

        public int Length { get; private set; }

        /// <summary>The buffer holding the bytes from <see cref="Offset"/> for <see cref="Length"/>.</summary>
        public byte[] GetBytes() => m_Bytes!;

        public static DownloadAgentHelperUpdateBytesEventArgs Create(byte[] bytes, int offset, int length)
        {
            DownloadAgentHelperUpdateBytesEventArgs e = ReferencePool.Acquire<DownloadAgentHelperUpdateBytesEventArgs>();
            e.m_Bytes = bytes;
            e.Offset = offset;
            e.Length = length;
            return e;
        }

        public override void Clear()
        {
            m_Bytes = null;
            Offset = 0;
            Length = 0;
        }
    }
}
