/*
 * Reports one applied resource, with its target path, its pack and both of its lengths. Create
 * takes an instance from the reference pool and sets each property, so nothing from an earlier
 * event shows through.
 */
namespace GameFramework.Resource
{
    /// <summary>A resource of a pack was applied; pooled.</summary>
    public sealed class ResourceApplySuccessEventArgs : GameFrameworkEventArgs
    {
        public string Name { get; private set; } = null!;

        public string ApplyPath { get; private set; } = null!;

        public string ResourcePackPath { get; private set; } = null!;

        public int Length { get; private set; }

        public int CompressedLength { get; private set; }

        public static ResourceApplySuccessEventArgs Create(string name, string applyPath, string resourcePackPath, int length, int compressedLength)
        {
            ResourceApplySuccessEventArgs e = ReferencePool.Acquire<ResourceApplySuccessEventArgs>();
            e.Name = name;
            e.ApplyPath = applyPath;
            e.ResourcePackPath = resourcePackPath;
            e.Length = length;
            e.CompressedLength = compressedLength;
            return e;
        }

        /// <summary>
        /// Releases the strings and zeroes the lengths, so an instance waiting in the pool holds no
        /// old data. A handler that needs the values later must copy them.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            ApplyPath = null!;
            ResourcePackPath = null!;
            Length = 0;
            CompressedLength = 0;
        }
    }
}
