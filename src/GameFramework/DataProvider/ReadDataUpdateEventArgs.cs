/*
 * Carries one progress report of a data read to its handlers. Create takes a pooled instance and
 * fills every property, and Clear puts them back to their defaults, so a handler that needs the
 * values later should copy them rather than keep the object.
 */
namespace GameFramework
{
    /// <summary>Load progress of a data asset, 0 to 1. Pooled.</summary>
    public sealed class ReadDataUpdateEventArgs : GameFrameworkEventArgs
    {
        public ReadDataUpdateEventArgs()
        {
            Clear();
        }

        public string DataAssetName { get; private set; } = null!;

        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        public static ReadDataUpdateEventArgs Create(string dataAssetName, float progress, object? userData)
        {
            ReadDataUpdateEventArgs e = ReferencePool.Acquire<ReadDataUpdateEventArgs>();
            e.DataAssetName = dataAssetName;
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            DataAssetName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
