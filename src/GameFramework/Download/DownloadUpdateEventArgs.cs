/*
 * Reports how far a running download has come. Create fills an instance taken from ReferencePool,
 * and Clear, which the constructor also runs, returns it to the blank state.
 */
namespace GameFramework.Download
{
    /// <summary>A download made progress (at most one per 64 KiB or 200 ms per agent); pooled.</summary>
    public sealed class DownloadUpdateEventArgs : GameFrameworkEventArgs
    {
        public DownloadUpdateEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        /// <summary>
        /// The running total and not the bytes since the last event, so listeners should assign it
        /// and not add it up.
        /// </summary>
        public long CurrentLength { get; private set; }

        public object? UserData { get; private set; }

        public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        {
            // May return a used instance, so a property added to this class must be set here and
            // reset in Clear.
            DownloadUpdateEventArgs e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
            e.SerialId = serialId;
            e.DownloadPath = downloadPath;
            e.DownloadUri = downloadUri;
            e.CurrentLength = currentLength;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            UserData = null;
        }
    }
}
