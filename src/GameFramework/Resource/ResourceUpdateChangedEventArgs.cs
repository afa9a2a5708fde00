/*
 * Carries the progress of one resource download to event handlers. Create takes an instance from
 * the reference pool and fills it, and Clear empties it for reuse.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource download made progress; pooled.</summary>
    public sealed class ResourceUpdateChangedEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int CurrentLength { get; private set; }

        public int CompressedLength { get; private set; }

        public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
        {
            // The instance may have been used before, so each property is assigned here; a new
            // property needs a line here and in Clear.
            ResourceUpdateChangedEventArgs e = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
            e.Name = name;
            e.DownloadPath = downloadPath;
            e.DownloadUri = downloadUri;
            e.CurrentLength = currentLength;
            e.CompressedLength = compressedLength;
            return e;
        }

        /// <summary>
        /// Dropping the strings keeps a pooled instance from holding them alive.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            DownloadPath = null!;
            DownloadUri = null!;
            CurrentLength = 0;
            CompressedLength = 0;
        }
    }
}
