namespace GameFramework.Resource
{
    /// <summary>Verification of the installed resources begins: how many will be checked and their bytes; pooled.</summary>
    public sealed class ResourceVerifyStartEventArgs : GameFrameworkEventArgs
    {
        public int Count { get; private set; }

        public long TotalLength { get; private set; }

        public static ResourceVerifyStartEventArgs Create(int count, long totalLength)
        {
            ResourceVerifyStartEventArgs e = ReferencePool.Acquire<ResourceVerifyStartEventArgs>();
            e.Count = count;
            e.TotalLength = totalLength;
            return e;
        }

        public override void Clear()
        {
            Count = 0;
            TotalLength = 0L;
        }
    }
}
