/*
 * Tells handlers which installed resource passed its check and how long it is, using an instance
 * that Create fills from the reference pool and Clear resets.
 */
namespace GameFramework.Resource
{
    /// <summary>An installed resource passed verification; pooled.</summary>
    public sealed class ResourceVerifySuccessEventArgs : GameFrameworkEventArgs
    {
        /// <summary>The resource's full name.</summary>
        public string Name { get; private set; } = null!;

        public int Length { get; private set; }

        public static ResourceVerifySuccessEventArgs Create(string name, int length)
        {
            ResourceVerifySuccessEventArgs e = ReferencePool.Acquire<ResourceVerifySuccessEventArgs>();
            e.Name = name;
            e.Length = length;
            return e;
        }

        /// <summary>
        /// Keep in step with Create, so no old name survives in the pool.
        /// </summary>
        public override void Clear()
        {
            Name = null!;
            Length = 0;
        }
    }
}
