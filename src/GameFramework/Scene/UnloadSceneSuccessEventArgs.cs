/*
 * Tells event handlers which scene has been unloaded; Create fills a pooled instance and Clear
 * empties it.
 */
namespace GameFramework.Scene
{
    /// <summary>A scene unloaded. Raised by the scene module; pooled.</summary>
    public sealed class UnloadSceneSuccessEventArgs : GameFrameworkEventArgs
    {
        public UnloadSceneSuccessEventArgs()
        {
            Clear();
        }

        public string SceneAssetName { get; private set; } = null!;

        public object? UserData { get; private set; }

        /// <summary>
        /// Sets both properties, so no value from an earlier use remains; SceneManager releases the
        /// instance after raising the event.
        /// </summary>
        public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
        {
            UnloadSceneSuccessEventArgs e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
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
