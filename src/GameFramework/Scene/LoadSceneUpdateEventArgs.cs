/*
 * Carries the progress of a running scene load to event handlers; Create fills a pooled instance
 * and Clear empties it.
 */
namespace GameFramework.Scene
{
    /// <summary>Progress of a scene load. Raised by the scene module; pooled.</summary>
    public sealed class LoadSceneUpdateEventArgs : GameFrameworkEventArgs
    {
        public LoadSceneUpdateEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        /// <summary>
        /// Copied unchanged from the value given to SceneManager, with no clamping or range check.
        /// </summary>
        public float Progress { get; private set; }

        public object? UserData { get; private set; }

        public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
        {
            LoadSceneUpdateEventArgs e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.Progress = progress;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Resets UserData as well, so a cleared instance does not hold on to the caller's object.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            Progress = 0f;
            UserData = null;
        }
    }
}
