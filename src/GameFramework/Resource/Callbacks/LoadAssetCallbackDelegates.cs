namespace GameFramework.Resource
{
    /// <summary>An asset has loaded; <paramref name="duration"/> is in seconds since its load started.</summary>
    public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

    /// <summary>An asset could not be loaded.</summary>
    public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

    /// <summary>Load progress of an asset, 0 to 1.</summary>
    public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);

    /// <summary>One dependency of an asset has loaded.</summary>
    public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

    /// <summary>A binary has been read.</summary>
    public delegate void LoadBinarySuccessCallback(string binaryAssetName, byte[] binaryBytes, float duration, object? userData);

    /// <summary>A binary could not be read.</summary>
    public delegate void LoadBinaryFailureCallback(string binaryAssetName, LoadResourceStatus status, string errorMessage, object? userData);

    /// <summary>A scene has loaded additively.</summary>
    public delegate void LoadSceneSuccessCallback(string sceneAssetName, float duration, object? userData);

    /// <summary>A scene could not be loaded.</summary>
    public delegate void LoadSceneFailureCallback(string sceneAssetName, LoadResourceStatus status, string errorMessage, object? userData);

    /// <summary>A scene has been unloaded.</summary>
    public delegate void UnloadSceneSuccessCallback(string sceneAssetName, object? userData);

    /// <summary>A scene could not be unloaded.</summary>
    public delegate void UnloadSceneFailureCallback(string sceneAssetName, object? userData);

    /// <summary>The bytes behind a file URI have been read.</summary>
    public delegate void LoadBytesSuccessCallback(string fileUri, byte[] bytes, float duration, object? userData);

    /// <summary>The bytes behind a file URI could not be read.</summary>
    public delegate void LoadBytesFailureCallback(string fileUri, string errorMessage, object? userData);

    /// <summary>
    /// Decrypts resource bytes in place: <paramref name="bytes"/> from <paramref name="startIndex"/> for
    /// <paramref name="count"/> bytes, with the resource's identity and its catalogue length and hash code.
    /// </summary>
    public delegate void DecryptResourceCallback(byte[] bytes, int startIndex, int count, string name, string? variant, string? extension, bool storageInReadOnly, string? fileSystem, byte loadType, int length, int hashCode);
}
