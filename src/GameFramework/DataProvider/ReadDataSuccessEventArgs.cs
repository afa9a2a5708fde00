namespace GameFramework
{
    /// <summary>A data asset has been read into its owner. Pooled.</summary>
    public sealed class ReadDataSuccessEventArgs : GameFrameworkEventArgs
    {
        public ReadDataSuccessEventArgs()
        {
            Clear();
        }

        public string DataAssetName { get; private set; } = null!;

        /// <summary>Seconds from the start of the load to its end.</summary>
        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static ReadDataSuccessEventArgs Create(string dataAssetName, float duration, object? userData)
        {
            ReadDataSuccessEventArgs e = ReferencePool.Acquire<ReadDataSuccessEventArgs>();
            e.DataAssetName = dataAssetName;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            DataAssetName = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
