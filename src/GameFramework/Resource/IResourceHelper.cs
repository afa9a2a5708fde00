namespace GameFramework.Resource
{
    /// <summary>The engine side of the resource module: byte reads, releases of packs and assets, scene unloads.</summary>
    public interface IResourceHelper
    {
        /// <summary>Reads the bytes behind a file URI ("file:///…") and answers through the callbacks, possibly on a later frame.</summary>
        void LoadBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData);

        /// <summary>Removes the objects of an additively loaded scene.</summary>
        void UnloadScene(string sceneAssetName, object sceneAsset, UnloadSceneCallbacks unloadSceneCallbacks, object? userData);

        /// <summary>Releases a pack (with its objects) or an asset.</summary>
        void Release(object objectToRelease);
    }
}
