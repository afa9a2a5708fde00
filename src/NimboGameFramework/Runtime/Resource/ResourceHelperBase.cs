using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the resource helpers: a component on its own object under the resource component.</summary>
    public abstract class ResourceHelperBase : Component, IResourceHelper
    {
        public abstract void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData);

        public abstract void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData);

        public abstract void Release(object objectToRelease);
    }
}
