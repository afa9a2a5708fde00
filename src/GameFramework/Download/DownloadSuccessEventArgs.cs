/*
 * Tells listeners which download finished and how long its file is. Instances come from
 * ReferencePool through Create, which overwrites all five properties, so no value from an earlier
 * download survives into the next event.
 */
namespace GameFramework.Download
{
    /// <summary>A download finished: target + ".download" holds exactly <c>CurrentLength</c> bytes, the whole body; pooled.</summary>
    public sealed class DownloadSuccessEventArgs : GameFrameworkEventArgs
    {
        public DownloadSuccessEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        /// <summary>
        /// Counts resumed bytes too: 1,000 already on disk plus 500 received gives 1500.
        /// </summary>
        public long CurrentLength { get; private set; }

        public object? UserData { get; private set; }

        public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        {
            DownloadSuccessEventArgs e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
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
            // Dropping the reference keeps an idle pooled instance from holding the caller's
            // object alive.
            UserData = null;
        }
    }
}
