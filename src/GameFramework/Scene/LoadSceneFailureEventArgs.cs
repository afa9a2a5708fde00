/*
 * Carries a failed scene load to event handlers; Create fills a pooled instance and Clear empties
 * it.
 */
namespace GameFramework.Scene
{
    /// <summary>A scene load failed. Raised by the scene module; pooled.</summary>
    public sealed class LoadSceneFailureEventArgs : GameFrameworkEventArgs
    {
        public LoadSceneFailureEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        /// <summary>
        /// SceneManager passes its formatted text here, built from the scene name, the status and
        /// the resource module's message.
        /// </summary>
        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
        {
            LoadSceneFailureEventArgs e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        /// <summary>
        /// Leaves the non-nullable strings null, so they are meaningful only between Create and
        /// Clear.
        /// </summary>
        public override void Clear()
        {
            SceneAssetName = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
