/*
 * Reports a failed resource download together with its retry counters and error text. Create fills
 * an instance taken from the reference pool, and Clear resets it.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource download or its commit failed; pooled.</summary>
    public sealed class ResourceUpdateFailureEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int RetryCount { get; private set; }

        public int TotalRetryCount { get; private set; }

        public string ErrorMessage { get; private set; } = null!;

        public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
        {
            // A pooled instance can be reused, so a property added later must be set here and
            // reset in Clear.
            ResourceUpdateFailureEventArgs e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
            e.Name = name;
            e.DownloadUri = downloadUri;
            e.RetryCount = retryCount;
            e.TotalRetryCount = totalRetryCount;
            e.ErrorMessage = errorMessage;
            return e;
        }

        /// <summary>
        /// After this the strings are null despite their non-nullable types, so handlers should
        /// copy what they need to keep.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            DownloadUri = null!;
            RetryCount = 0;
            TotalRetryCount = 0;
            ErrorMessage = null!;
        }
    }
}
