namespace GameFramework.Resource
{
    /// <summary>An installed resource failed verification and was removed; pooled.</summary>
    public sealed class ResourceVerifyFailureEventArgs : GameFrameworkEventArgs
    {
        /// <summary>The resource's full name.</summary>
        public string Name { get; private set; } = null!;

        public static ResourceVerifyFailureEventArgs Create(string name)
        {
            ResourceVerifyFailureEventArgs e = ReferencePool.Acquire<ResourceVerifyFailureEventArgs>();
            e.Name = name;
            return e;
        }

        public override void Clear()
        {
            Name = null!;
        }
    }
}
