/*
 * Announces that a resource download is starting, with its paths, lengths and retry count. Create
 * fills an instance from the reference pool, and Clear returns it to its blank state.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource download began (or resumed); pooled.</summary>
    public sealed class ResourceUpdateStartEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int CurrentLength { get; private set; }

        public int CompressedLength { get; private set; }

        public int RetryCount { get; private set; }

        public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
        {
            // Private setters make this the one place where values go in, so each property has to
            // be assigned here to replace what Clear left.
            ResourceUpdateStartEventArgs e = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
            e.Name = name;
            e.DownloadPath = downloadPath;
            e.DownloadUri = downloadUri;
            e.CurrentLength = currentLength;
            e.CompressedLength = compressedLength;
            e.RetryCount = retryCount;
            return e;
        }

        /// <summary>
        /// Resets the same six properties that Create sets; keep the two in step.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            CompressedLength = 0;
            RetryCount = 0;
        }
    }
}
