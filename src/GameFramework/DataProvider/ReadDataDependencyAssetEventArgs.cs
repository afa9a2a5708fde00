/*
 * Carries the progress of a data asset's dependencies to event handlers. Create takes an instance
 * from the reference pool and fills it, and the sender releases it after the handlers return, so
 * its values hold only during the event.
 */
namespace GameFramework
{
    /// <summary>One dependency of a data asset has loaded. Pooled.</summary>
    public sealed class ReadDataDependencyAssetEventArgs : GameFrameworkEventArgs
    {
        public ReadDataDependencyAssetEventArgs()
        {
            Clear();
        }

        public string DataAssetName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        public static ReadDataDependencyAssetEventArgs Create(string dataAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            // An instance may have been used before, so each property is assigned here and nothing
            // from an earlier event shows through.
            ReadDataDependencyAssetEventArgs e = ReferencePool.Acquire<ReadDataDependencyAssetEventArgs>();
            e.DataAssetName = dataAssetName;
            e.DependencyAssetName = dependencyAssetName;
            e.LoadedCount = loadedCount;
            e.TotalCount = totalCount;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            DataAssetName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            // Dropping the reference keeps an idle pooled instance from holding the caller's
            // object alive.
            UserData = null;
        }
    }
}
