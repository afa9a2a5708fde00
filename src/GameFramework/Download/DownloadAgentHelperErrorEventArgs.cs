/*
 * Carries a failed request from a helper to its agent in a pooled instance that Create fills and
 * Clear empties; the agent passes the message on as its own failure and deletes the partial file
 * only when DeleteDownloading is true, otherwise keeping it for a resume.
 */
namespace GameFramework.Download
{
    /// <summary>An agent helper's request failed; <c>DeleteDownloading</c> says the download file is worthless. Pooled.</summary>
    public sealed class DownloadAgentHelperErrorEventArgs : GameFrameworkEventArgs
    {
        public DownloadAgentHelperErrorEventArgs()
        {
            Clear();
        }

        public bool DeleteDownloading { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public static DownloadAgentHelperErrorEventArgs Create(bool deleteDownloading, string errorMessage)
        {
            DownloadAgentHelperErrorEventArgs e = ReferencePool.Acquire<DownloadAgentHelperErrorEventArgs>();
            e.DeleteDownloading = deleteDownloading;
            e.ErrorMessage = errorMessage;
            return e;
        }

        public override void Clear()
        {
            DeleteDownloading = false;
            ErrorMessage = null!;
        }
    }
}
