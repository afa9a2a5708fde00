namespace GameFramework.Resource
{
    /// <summary>Every resource is up to date and the read-write list is saved; pooled.</summary>
    public sealed class ResourceUpdateAllCompleteEventArgs : GameFrameworkEventArgs
    {
        public static ResourceUpdateAllCompleteEventArgs Create()
        {
            ResourceUpdateAllCompleteEventArgs e = ReferencePool.Acquire<ResourceUpdateAllCompleteEventArgs>();
            return e;
        }

        public override void Clear()
        {
        }
    }
}
