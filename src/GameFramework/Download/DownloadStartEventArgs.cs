/*
 * Carries the identity, offset and user data of a starting download to listeners. Create takes an
 * instance from ReferencePool and sets all five properties, which have private setters; Clear
 * blanks them again for reuse.
 */
namespace GameFramework.Download
{
    /// <summary>A download started on an agent; <c>CurrentLength</c> is the resume offset. Raised by the download module; pooled.</summary>
    public sealed class DownloadStartEventArgs : GameFrameworkEventArgs
    {
        public DownloadStartEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        /// <summary>
        /// 0 for a fresh download; 4096 when that many bytes were already in the download file.
        /// </summary>
        public long CurrentLength { get; private set; }

        public object? UserData { get; private set; }

        public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
        {
            DownloadStartEventArgs e = ReferencePool.Acquire<DownloadStartEventArgs>();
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
            // The strings are null outside the span between Create and Clear, despite their
            // non-nullable types.
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            UserData = null;
        }
    }
}
