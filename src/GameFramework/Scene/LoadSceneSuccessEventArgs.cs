/*
 * Carries a finished scene load and its duration to event handlers; Create fills a pooled instance
 * and Clear empties it.
 */
namespace GameFramework.Scene
{
    /// <summary>A scene loaded. Raised by the scene module; pooled.</summary>
    public sealed class LoadSceneSuccessEventArgs : GameFrameworkEventArgs
    {
        public LoadSceneSuccessEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        /// <summary>
        /// Passed through as the resource module reported it; nothing here measures or converts it.
        /// </summary>
        public float Duration { get; private set; }

        public object? UserData { get; private set; }

        public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
        {
            LoadSceneSuccessEventArgs e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.Duration = duration;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// The constructor runs this too, so new and cleared instances start out the same.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            Duration = 0f;
            UserData = null;
        }
    }
}
