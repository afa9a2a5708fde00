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

        /// <summary>Raised when verification of the installed resources begins.</summary>
        event EventHandler<ResourceVerifyStartEventArgs> ResourceVerifyStart;

        /// <summary>Raised for every installed resource that passed verification.</summary>
        event EventHandler<ResourceVerifySuccessEventArgs> ResourceVerifySuccess;

        /// <summary>Raised for every installed resource that failed verification and was removed.</summary>
        event EventHandler<ResourceVerifyFailureEventArgs> ResourceVerifyFailure;

        /// <summary>The game version the current list applies to, once a list was read.</summary>
        string? ApplicableGameVersion { get; }

        /// <summary>The resource version of the package list (package mode).</summary>
        int InternalResourceVersion { get; }

        /// <summary>The base URI of the content server's folder for this platform.</summary>
        string HotfixConfigUri { get; set; }

        /// <summary>Bytes of committed downloads after which the read-write list is rewritten.</summary>
        int GenerateReadWriteVersionListLength { get; set; }

        /// <summary>How often a failed resource download is retried.</summary>
        int UpdateRetryCount { get; set; }

        int ResourceGroupCount { get; }

        /// <summary>How many resources the last check handed to the updater.</summary>
        int UpdateCandidateCount { get; }

        /// <summary>Gives the version-list processor its downloads.</summary>
        void SetDownloadManager(GameFramework.Download.IDownloadManager downloadManager);

        /// <summary>Start-up recovery of the stored list and identity; answers (success, local resource version).</summary>
        void InitLocalVersionData(InitLocalVersionCompleteCallback initLocalVersionCompleteCallback);

        /// <summary>Whether the stored list is at least <paramref name="latestInternalResourceVersion"/>.</summary>
        CheckVersionListResult CheckVersionList(int latestInternalResourceVersion);

        /// <summary>Fetches the list with the given decompressed length and CRC and installs it when both match.</summary>
        void UpdateVersionList(int versionListLength, int versionListHashCode, UpdateVersionListCallbacks updateVersionListCallbacks);

        /// <summary>Stores the identity of the installed list ("webData.dat").</summary>
        void SaveLocalWebData(string text);

        /// <summary>Verifies the installed resources, at most about <paramref name="verifyResourceLengthPerFrame"/> bytes a frame.</summary>
        void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback);

        /// <summary>As the shorter form; errors go to <paramref name="verifyResourcesErrorCallback"/> when given.</summary>
        void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback, VerifyResourcesErrorCallback? verifyResourcesErrorCallback);

        /// <summary>Decides where every resource is loaded from and what must be downloaded; runs once.</summary>
        void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback, CheckResourcesErrorCallback? checkResourcesErrorCallback = null);

        /// <summary>Package mode: fills the catalogues from the shipped list.</summary>
        void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback);

        /// <summary>As the shorter form; a missing or damaged shipped list goes to <paramref name="initResourcesFailureCallback"/> when given, instead of throwing.</summary>
        void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback, InitResourcesFailureCallback? initResourcesFailureCallback);

        bool HasResourceGroup(string resourceGroupName);

        /// <summary>The group of the whole game (empty name), or null before a list was read.</summary>
        IResourceGroup? GetResourceGroup();

        IResourceGroup? GetResourceGroup(string resourceGroupName);

        IResourceGroup[] GetAllResourceGroups();

        void GetAllResourceGroups(List<IResourceGroup> results);

        IResourceGroupCollection GetResourceGroupCollection(params string[] resourceGroupNames);

        IResourceGroupCollection GetResourceGroupCollection(List<string> resourceGroupNames);

        /// <summary>The existing group of the name, or a new registered one; a null name means the empty name.</summary>
        IResourceGroup GetOrAddResourceGroup(string? resourceGroupName);

        event EventHandler<ResourceUpdateStartEventArgs> ResourceUpdateStart;

        event EventHandler<ResourceUpdateChangedEventArgs> ResourceUpdateChanged;

        event EventHandler<ResourceUpdateSuccessEventArgs> ResourceUpdateSuccess;

        event EventHandler<ResourceUpdateFailureEventArgs> ResourceUpdateFailure;

        event EventHandler<ResourceUpdateAllCompleteEventArgs> ResourceUpdateAllComplete;

        event EventHandler<ResourceApplyStartEventArgs> ResourceApplyStart;

        event EventHandler<ResourceApplySuccessEventArgs> ResourceApplySuccess;

        event EventHandler<ResourceApplyFailureEventArgs> ResourceApplyFailure;

        /// <summary>Stops the feeds from dispatching new downloads.</summary>
        bool BackgroundDispatchPaused { get; set; }

        /// <summary>Candidates whose download or commit is in progress.</summary>
        int ActiveResourceUpdateCount { get; }

        int UpdateWaitingCount { get; }

        int UpdateWaitingWhilePlayingCount { get; }

        IResourceGroup? UpdatingResourceGroup { get; }

        int ApplyWaitingCount { get; }

        string? ApplyingResourcePackPath { get; }

        /// <summary>Sets 1 to 3 background verify workers; false when refused.</summary>
        bool TrySetBackgroundVerifyWorkerCount(int count);

        /// <summary>Target workers, jobs being processed and living worker threads.</summary>
        (int TargetCount, int ActiveCount, int ThreadCount) GetBackgroundVerifyWorkerState();

        /// <summary>Saves the read-write list now (<paramref name="immediate"/>) or at the next idle frame.</summary>
        void RequestReadWriteVersionListCompact(bool immediate);

        /// <summary>Polled before a restart; true once committed downloads are durable and no writer is left.</summary>
        bool TryCompactForRestart();

        /// <summary>Updates every candidate.</summary>
        void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

        /// <summary>Updates the candidates of one group.</summary>
        void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback);

        void StopUpdateResources();

        /// <summary>Asks again for a resource held after its retries ran out.</summary>
        bool ReconnectUpdateResource(string resourceFullName);

        void ClearReconnectHold();

        /// <summary>Applies the resources of a local resource pack, one a frame.</summary>
        void ApplyResources(string resourcePackPath, ApplyResourcesCompleteCallback applyResourcesCompleteCallback);

        /// <summary>Whether the pack reads and its length matches its list.</summary>
        bool VerifyResourcePack(string resourcePackPath);
    }
}
