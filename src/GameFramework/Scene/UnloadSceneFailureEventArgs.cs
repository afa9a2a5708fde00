/*
 * Carries the name of a scene that could not be unloaded to event handlers; it has no error text,
 * since the resource callback supplies none.
 */
namespace GameFramework.Scene
{
    /// <summary>A scene unload failed. Raised by the scene module; pooled.</summary>
    public sealed class UnloadSceneFailureEventArgs : GameFrameworkEventArgs
    {
        public UnloadSceneFailureEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>
        /// Pair this with ReferencePool.Release once the handlers have returned, as SceneManager
        /// does.
        /// </summary>
        public static UnloadSceneFailureEventArgs Create(string sceneAssetName, object? userData)
        {
            UnloadSceneFailureEventArgs e = ReferencePool.Acquire<UnloadSceneFailureEventArgs>();
            e.SceneAssetName = sceneAssetName;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SceneAssetName = null!;
            UserData = null;
        }
    }
}
