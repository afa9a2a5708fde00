/*
 * Announces the start of a pack with its resource count and total length. Create fills a pooled
 * instance, and Clear resets it.
 */
namespace GameFramework.Resource
{
    /// <summary>Applying a resource pack began; pooled.</summary>
    public sealed class ResourceApplyStartEventArgs : GameFrameworkEventArgs
    {
        public string ResourcePackPath { get; private set; } = null!;

        public int Count { get; private set; }

        /// <summary>
        /// A long, because the sum over a whole pack can pass the 2 GB limit of an int.
        /// </summary>
        public long TotalLength { get; private set; }

        public static ResourceApplyStartEventArgs Create(string resourcePackPath, int count, long totalLength)
        {
            ResourceApplyStartEventArgs e = ReferencePool.Acquire<ResourceApplyStartEventArgs>();
            e.ResourcePackPath = resourcePackPath;
            e.Count = count;
            e.TotalLength = totalLength;
            return e;
        }

        /// <summary>
        /// After this the values are gone, so handlers must not read a kept instance later.
        /// </summary>
        public override void Clear()
        {
            ResourcePackPath = null!;
            Count = 0;
            TotalLength = 0L;
        }
    }
}
