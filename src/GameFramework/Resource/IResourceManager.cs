using System;
using System.Collections.Generic;
using GameFramework.FileSystem;
using GameFramework.ObjectPool;

namespace GameFramework.Resource
{
    /// <summary>
    /// The resource module: loads assets out of packs and binaries listed in the version lists, keeping loaded packs
    /// and assets in two object pools, with dependencies loaded first. Main thread only.
    /// </summary>
    public interface IResourceManager
    {
        string ReadOnlyPath { get; }

        string ReadWritePath { get; }

        ResourceMode ResourceMode { get; }

        /// <summary>Null when only resources without variant are used.</summary>
        string? CurrentVariant { get; }

        int LoadTotalAgentCount { get; }

        int LoadFreeAgentCount { get; }

        int LoadWorkingAgentCount { get; }

        int LoadWaitingTaskCount { get; }

        float AssetAutoReleaseInterval { get; set; }

        int AssetCapacity { get; set; }

        float AssetExpireTime { get; set; }

        int AssetPriority { get; set; }

        float ResourceAutoReleaseInterval { get; set; }

        int ResourceCapacity { get; set; }

        float ResourceExpireTime { get; set; }

        int ResourcePriority { get; set; }

        /// <summary>The format of "GameFrameworkVersion.dat" from the content server (GFU).</summary>
        UpdatableVersionListSerializer UpdatableVersionListSerializer { get; }

        /// <summary>The format of the read-write "GameFrameworkList.dat" (GFW).</summary>
        ReadWriteVersionListSerializer ReadWriteVersionListSerializer { get; }

        /// <summary>The format of the read-only "GameFrameworkList.dat" (GFR).</summary>
        ReadOnlyVersionListSerializer ReadOnlyVersionListSerializer { get; }

        /// <summary>The format of the package-mode "GameFrameworkVersion.dat" (GFP).</summary>
        PackageVersionListSerializer PackageVersionListSerializer { get; }

        /// <summary>The format of a resource pack's header (GFK).</summary>
        ResourcePackVersionListSerializer ResourcePackVersionListSerializer { get; }

        void SetReadOnlyPath(string readOnlyPath);

        void SetReadWritePath(string readWritePath);

        void SetResourceMode(ResourceMode resourceMode);

        void SetCurrentVariant(string? currentVariant);

        void SetObjectPoolManager(IObjectPoolManager objectPoolManager);

        void SetFileSystemManager(IFileSystemManager fileSystemManager);

        void SetResourceHelper(IResourceHelper resourceHelper);

        void AddLoadResourceAgentHelper(ILoadResourceAgentHelper loadResourceAgentHelper);

        /// <summary>Replaces the default decryption of scrambled resources; null restores it.</summary>
        void SetDecryptResourceCallback(DecryptResourceCallback? decryptResourceCallback);

        HasAssetResult HasAsset(string assetName);

        void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks);

        void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks);

        void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks);

        void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData);

        void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData);

        /// <summary>Gives one use of the asset back to the asset pool.</summary>
        void UnloadAsset(object asset);

        void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks, object? userData);

        void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData);

        /// <summary>The full path of a binary on disk, or null when it is unknown or lives in a file system.</summary>
        string? GetBinaryPath(string binaryAssetName);

        /// <summary>The catalogue length of a binary, or -1 when it is unknown.</summary>
        int GetBinaryLength(string binaryAssetName);

        void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks, object? userData);

        byte[]? LoadBinaryFromFileSystem(string binaryAssetName);

        byte[]? LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, int length);

        TaskInfo[] GetAllLoadAssetInfos();

        void GetAllLoadAssetInfos(List<TaskInfo> results);
    }
}
