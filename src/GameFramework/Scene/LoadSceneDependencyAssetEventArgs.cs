/*
 * Carries one step of a scene load, the dependency just loaded and the count so far, from
 * SceneManager to event handlers; Create fills a pooled instance and Clear empties it.
 */
namespace GameFramework.Scene
{
    /// <summary>A dependency of a scene loaded. Raised by the scene module; pooled.</summary>
    public sealed class LoadSceneDependencyAssetEventArgs : GameFrameworkEventArgs
    {
        public LoadSceneDependencyAssetEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        public string DependencyAssetName { get; private set; } = null!;

        public int LoadedCount { get; private set; }

        public int TotalCount { get; private set; }

        public object? UserData { get; private set; }

        /// <summary>
        /// Sets every property declared here, so nothing from an earlier use shows through; the
        /// caller hands the instance to ReferencePool.Release after raising the event.
        /// </summary>
        public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            LoadSceneDependencyAssetEventArgs e = ReferencePool.Acquire<LoadSceneDependencyAssetEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.DependencyAssetName = dependencyAssetName;
            e.LoadedCount = loadedCount;
            e.TotalCount = totalCount;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Drops the names and the user data, so a cleared instance keeps no caller object alive.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            DependencyAssetName = null!;
            LoadedCount = 0;
            TotalCount = 0;
            UserData = null;
        }
    }
}
