/*
 * Reports a completed resource download with its plain and compressed lengths. Create fills an
 * instance from the reference pool, and Clear wipes it before it is used again.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource was downloaded, verified and committed; pooled.</summary>
    public sealed class ResourceUpdateSuccessEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string DownloadPath { get; private set; } = null!;

        public string DownloadUri { get; private set; } = null!;

        public int Length { get; private set; }

        public int CompressedLength { get; private set; }

        public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
        {
            // Acquire may hand back a used instance, so each property is overwritten before the
            // event is returned.
            ResourceUpdateSuccessEventArgs e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
            e.Name = name;
            e.DownloadPath = downloadPath;
            e.DownloadUri = downloadUri;
            e.Length = length;
            e.CompressedLength = compressedLength;
            return e;
        }

        /// <summary>
        /// Must cover whatever Create sets, or a reused instance would keep old paths alive.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            DownloadPath = null!;
            DownloadUri = null!;
            Length = 0;
            CompressedLength = 0;
        }
    }
}
