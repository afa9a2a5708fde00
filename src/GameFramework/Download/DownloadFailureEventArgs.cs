/*
 * Carries the serial id, target, address, message and caller's data of a failed download in a
 * pooled instance: Create acquires it and sets all five values, and Clear drops them so that a
 * pooled instance holds on to no user data.
 */
namespace GameFramework.Download
{
    /// <summary>A download failed; whether its download file was kept depends on the failure. Pooled.</summary>
    public sealed class DownloadFailureEventArgs : GameFrameworkEventArgs
    {
        public DownloadFailureEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
        {
            DownloadFailureEventArgs e = ReferencePool.Acquire<DownloadFailureEventArgs>();
            e.SerialId = serialId;
            e.DownloadPath = downloadPath;
            e.DownloadUri = downloadUri;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Code that keeps the instance past this call reads id 0 and null strings, so copy out
        /// what is needed later.
        /// </summary>
        public override void Clear()
        {
            SerialId = 0;
            DownloadPath = null!;
            DownloadUri = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
