/*
 * Checks settings and load requests, keeps the catalogues of assets and resources, and passes the
 * actual loading to a single ResourceLoader. Setup comes first: paths, mode and variant can be set
 * only while SettingsFrozen is false, and a resource helper must exist before load agents are
 * added. The update side fills the catalogues through AddResourceInfo and AddAssetInfo, changes
 * readiness with SetResourceState, and answers freeze and repair questions through the bridge.
 * Each frame runs deferred file work, then either the verifier alone or the updater followed by
 * the loader. Containers are looked up by full path in the file system manager and loaded on first
 * need.
 */
using System;
using System.Collections.Generic;
using GameFramework.FileSystem;
using GameFramework.ObjectPool;

namespace GameFramework.Resource
{
    /// <summary>
    /// The resource module (priority 3, per-frame update): paths, mode and variant, the asset and resource catalogues
    /// filled by the update side, and the loader. Main thread only.
    /// </summary>
    internal sealed partial class ResourceManager : GameFrameworkModule, IResourceManager, IGameFrameworkModuleUpdate
    {
        /// <summary>
        /// Keys compare ordinally, so "UI/Main" and "ui/main" are two different assets.
        /// </summary>
        private readonly Dictionary<string, AssetInfo> m_AssetInfos = new Dictionary<string, AssetInfo>(StringComparer.Ordinal);
        /// <summary>
        /// The values are shared mutable objects: SetResourceState changes an entry in place, so
        /// code that already holds the ResourceInfo sees the new state.
        /// </summary>
        private readonly Dictionary<ResourceName, ResourceInfo> m_ResourceInfos = new Dictionary<ResourceName, ResourceInfo>();
        private readonly ResourceLoader m_ResourceLoader;
        private string m_ReadOnlyPath = string.Empty;
        private string m_ReadWritePath = string.Empty;
        /// <summary>
        /// Unspecified stands for "not chosen yet"; SetResourceMode moves it to a real mode once
        /// and refuses to switch to another afterwards.
        /// </summary>
        private ResourceMode m_ResourceMode = ResourceMode.Unspecified;
        private string? m_CurrentVariant;
        private IResourceHelper? m_ResourceHelper;
        /// <summary>
        /// While this is null, GetFileSystem and OpenReadWriteFileSystem return null instead of
        /// throwing.
        /// </summary>
        private IFileSystemManager? m_FileSystemManager;
        /// <summary>
        /// Null is a valid state: SettingsFrozen then rests on m_RefuseSetFlag alone, and
        /// UpdateResource does nothing.
        /// </summary>
        private IResourceUpdateBridge? m_UpdateBridge;
        private DecryptResourceCallback? m_DecryptResourceCallback;
        private readonly UpdatableVersionListSerializer m_UpdatableVersionListSerializer = new UpdatableVersionListSerializer();
        private readonly ReadWriteVersionListSerializer m_ReadWriteVersionListSerializer = new ReadWriteVersionListSerializer();
        private readonly ReadOnlyVersionListSerializer m_ReadOnlyVersionListSerializer = new ReadOnlyVersionListSerializer();
        private readonly PackageVersionListSerializer m_PackageVersionListSerializer = new PackageVersionListSerializer();
        private readonly ResourcePackVersionListSerializer m_ResourcePackVersionListSerializer = new ResourcePackVersionListSerializer();

        public ResourceManager()
        {
            // Field initialisers have run by now, so the loader receives a manager with its
            // catalogues in place, but with empty paths and no helper, bridge or file system
            // manager. It has to read those later through the manager.
            m_ResourceLoader = new ResourceLoader(this);
        }

        internal override int Priority => 3;

        public string ReadOnlyPath => m_ReadOnlyPath;

        public UpdatableVersionListSerializer UpdatableVersionListSerializer => m_UpdatableVersionListSerializer;

        public ReadWriteVersionListSerializer ReadWriteVersionListSerializer => m_ReadWriteVersionListSerializer;

        public ReadOnlyVersionListSerializer ReadOnlyVersionListSerializer => m_ReadOnlyVersionListSerializer;

        public PackageVersionListSerializer PackageVersionListSerializer => m_PackageVersionListSerializer;

        public ResourcePackVersionListSerializer ResourcePackVersionListSerializer => m_ResourcePackVersionListSerializer;

        public string ReadWritePath => m_ReadWritePath;

        public ResourceMode ResourceMode => m_ResourceMode;

        public string? CurrentVariant => m_CurrentVariant;

        public int LoadTotalAgentCount => m_ResourceLoader.TotalAgentCount;

        public int LoadFreeAgentCount => m_ResourceLoader.FreeAgentCount;

        public int LoadWorkingAgentCount => m_ResourceLoader.WorkingAgentCount;

        public int LoadWaitingTaskCount => m_ResourceLoader.WaitingTaskCount;

        /// <summary>
        /// This and the other pool settings below go straight to the loader and are not guarded by
        /// SettingsFrozen, so they stay adjustable after initialisation.
        /// </summary>
        public float AssetAutoReleaseInterval
        {
            get => m_ResourceLoader.AssetAutoReleaseInterval;
            set => m_ResourceLoader.AssetAutoReleaseInterval = value;
        }

        public int AssetCapacity
        {
            get => m_ResourceLoader.AssetCapacity;
            set => m_ResourceLoader.AssetCapacity = value;
        }

        public float AssetExpireTime
        {
            get => m_ResourceLoader.AssetExpireTime;
            set => m_ResourceLoader.AssetExpireTime = value;
        }

        public int AssetPriority
        {
            get => m_ResourceLoader.AssetPriority;
            set => m_ResourceLoader.AssetPriority = value;
        }

        public float ResourceAutoReleaseInterval
        {
            get => m_ResourceLoader.ResourceAutoReleaseInterval;
            set => m_ResourceLoader.ResourceAutoReleaseInterval = value;
        }

        public int ResourceCapacity
        {
            get => m_ResourceLoader.ResourceCapacity;
            set => m_ResourceLoader.ResourceCapacity = value;
        }

        public float ResourceExpireTime
        {
            get => m_ResourceLoader.ResourceExpireTime;
            set => m_ResourceLoader.ResourceExpireTime = value;
        }

        public int ResourcePriority
        {
            get => m_ResourceLoader.ResourcePriority;
            set => m_ResourceLoader.ResourcePriority = value;
        }

        internal IResourceHelper? ResourceHelper => m_ResourceHelper;

        internal IResourceUpdateBridge? UpdateBridge => m_UpdateBridge;

        internal DecryptResourceCallback? CustomDecryptResourceCallback => m_DecryptResourceCallback;

        internal ResourceLoader Loader => m_ResourceLoader;

        /// <summary>The settings freeze once resources are initialised or a check began.</summary>
        private bool SettingsFrozen => m_RefuseSetFlag || (m_UpdateBridge != null && (m_UpdateBridge.ResourcesInitialized || m_UpdateBridge.ResourceCheckStarted));

        void IGameFrameworkModuleUpdate.Update(float elapseSeconds, float realElapseSeconds)
        {
            // Runs ahead of the verifier check, so deferred file work also goes on in frames where
            // a verification holds back the loader.
            RunDeferredResourceIO();
            // While a verification runs nothing else may touch the installed files: the loader waits.
            if (m_ResourceVerifier != null)
            {
                m_ResourceVerifier.Update(elapseSeconds, realElapseSeconds);
                // Leaving here skips the updater as well as the loader; both resume in the first
                // frame that finds m_ResourceVerifier null.
                return;
            }

            // The updater goes before the loader, so a state it changes in this frame is already
            // in the catalogue when the loader runs.
            m_ResourceUpdater?.Update();
            m_ResourceLoader.Update(elapseSeconds, realElapseSeconds);
        }

        /// <summary>
        /// Order matters: the update side and the loader shut down while the catalogues are still
        /// filled, and the clearing comes last. Entries left in m_DeferredResourceIO by then are
        /// dropped, not run.
        /// </summary>
        internal override void Shutdown()
        {
            ShutdownUpdateSide();
            m_ResourceLoader.Shutdown();
            m_DeferredResourceIO.Clear();
            m_AssetInfos.Clear();
            m_ResourceInfos.Clear();
        }

        public void SetReadOnlyPath(string readOnlyPath)
        {
            if (string.IsNullOrEmpty(readOnlyPath))
            {
                ThrowHelper.Throw(ThrowHelper.ReadOnlyPathInvalid);
            }

            // The path may be set repeatedly until the freeze, and the last value wins. The
            // argument is checked first, so an empty path reports ReadOnlyPathInvalid even when
            // the settings are already frozen.
            if (SettingsFrozen)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotSetReadOnlyPath);
            }

            m_ReadOnlyPath = readOnlyPath;
        }

        public void SetReadWritePath(string readWritePath)
        {
            if (string.IsNullOrEmpty(readWritePath))
            {
                ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
            }

            if (SettingsFrozen)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotSetReadWritePath);
            }

            m_ReadWritePath = readWritePath;
        }

        public void SetResourceMode(ResourceMode resourceMode)
        {
            if (resourceMode == ResourceMode.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceModeInvalid);
            }

            // Tested before the same-mode shortcut below, so even repeating the current mode
            // throws once the settings are frozen.
            if (SettingsFrozen)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotSetResourceMode);
            }

            // Setting the same mode twice is harmless, and returning here keeps CreateModeParts
            // from running a second time.
            if (m_ResourceMode == resourceMode)
            {
                return;
            }

            // Only the step from Unspecified to a real mode is allowed, because CreateModeParts
            // has already run for the first choice.
            if (m_ResourceMode != ResourceMode.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotChangeResourceMode);
            }

            // Assigned before CreateModeParts, so anything that call reaches already reads the new
            // mode.
            m_ResourceMode = resourceMode;
            CreateModeParts(resourceMode);
        }

        public void SetCurrentVariant(string? currentVariant)
        {
            if (SettingsFrozen)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotSetCurrentVariant);
            }

            // Empty is folded into null, so "no variant" has one form and readers need only a null
            // test: "" gives null, "en" stays "en".
            m_CurrentVariant = string.IsNullOrEmpty(currentVariant) ? null : currentVariant;
        }

        public void SetObjectPoolManager(IObjectPoolManager objectPoolManager)
        {
            if (objectPoolManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.ObjectPoolManagerInvalid);
            }

            // The pool manager is not kept here; only the loader receives it.
            m_ResourceLoader.SetObjectPoolManager(objectPoolManager);
        }

        public void SetFileSystemManager(IFileSystemManager fileSystemManager)
        {
            if (fileSystemManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.FileSystemManagerInvalid);
            }

            // Not subject to the freeze; the next container lookup uses the new manager.
            m_FileSystemManager = fileSystemManager;
        }

        public void SetResourceHelper(IResourceHelper resourceHelper)
        {
            if (resourceHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceHelperInvalid);
            }

            m_ResourceHelper = resourceHelper;
        }

        public void AddLoadResourceAgentHelper(ILoadResourceAgentHelper loadResourceAgentHelper)
        {
            // The helper is a precondition because it is handed to the agent below; this is
            // reported before the argument itself is checked.
            if (m_ResourceHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.SetResourceHelperFirst);
            }

            if (loadResourceAgentHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadResourceAgentHelperInvalid);
            }

            // The helper and both paths are passed as they are at this moment. Set them before
            // adding agents, since the setters in this class do not forward later values to agents
            // already added.
            m_ResourceLoader.AddLoadResourceAgentHelper(loadResourceAgentHelper, m_ResourceHelper, m_ReadOnlyPath, m_ReadWritePath);
        }

        public void SetDecryptResourceCallback(DecryptResourceCallback? decryptResourceCallback)
        {
            // Null is accepted and removes the callback.
            m_DecryptResourceCallback = decryptResourceCallback;
        }

        public HasAssetResult HasAsset(string assetName)
        {
            if (string.IsNullOrEmpty(assetName))
            {
                ThrowHelper.Throw(ThrowHelper.AssetNameInvalid);
            }

            return m_ResourceLoader.HasAsset(assetName);
        }

        /// <summary>
        /// The short overloads fill in the gaps and meet in the five-argument one, where the checks
        /// are made. A call with only a name, priority 5 and callbacks arrives as type null,
        /// priority 5 and user data null.
        /// </summary>
        public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, null, Constant.DefaultPriority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, assetType, Constant.DefaultPriority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, null, priority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) => LoadAsset(assetName, null, Constant.DefaultPriority, loadAssetCallbacks, userData);

        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
        {
            if (string.IsNullOrEmpty(assetName))
            {
                ThrowHelper.Throw(ThrowHelper.AssetNameInvalid);
            }

            // Bad arguments surface as exceptions at the call itself, before the loader sees the
            // request, and not through the callbacks.
            if (loadAssetCallbacks == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadAssetCallbacksInvalid);
            }

            m_ResourceLoader.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData);
        }

        public void UnloadAsset(object asset)
        {
            if (asset == null)
            {
                ThrowHelper.Throw(ThrowHelper.AssetInvalid);
            }

            m_ResourceLoader.UnloadAsset(asset);
        }

        public void LoadScene(string sceneAssetName, int priority, LoadSceneCallbacks loadSceneCallbacks, object? userData)
        {
            if (string.IsNullOrEmpty(sceneAssetName))
            {
                ThrowHelper.Throw(ThrowHelper.SceneAssetNameInvalid);
            }

            if (loadSceneCallbacks == null)
            {
                ThrowHelper.Throw(ThrowHelper.LoadSceneCallbacksInvalid);
            }

            m_ResourceLoader.LoadScene(sceneAssetName, priority, loadSceneCallbacks, userData);
        }

        public void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData)
        {
            if (string.IsNullOrEmpty(sceneAssetName))
            {
                ThrowHelper.Throw(ThrowHelper.SceneAssetNameInvalid);
            }

            if (unloadSceneCallbacks == null)
            {
                ThrowHelper.Throw(ThrowHelper.UnloadSceneCallbacksInvalid);
            }

            m_ResourceLoader.UnloadScene(sceneAssetName, unloadSceneCallbacks, userData);
        }

        public TaskInfo[] GetAllLoadAssetInfos() => m_ResourceLoader.GetAllLoadAssetInfos();

        public void GetAllLoadAssetInfos(List<TaskInfo> results) => m_ResourceLoader.GetAllLoadAssetInfos(results);

        /// <summary>For the update side: connects the download, repair and freeze questions.</summary>
        internal void SetUpdateBridge(IResourceUpdateBridge? updateBridge)
        {
            // Passing null disconnects the bridge.
            m_UpdateBridge = updateBridge;
        }

        /// <summary>For the update side: adds or replaces a resource of the version lists.</summary>
        internal void AddResourceInfo(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, bool storageInReadOnly, bool ready)
        {
            // The indexer overwrites a duplicate instead of throwing. It stores a new object, so a
            // ResourceInfo fetched earlier for the same name no longer follows the catalogue.
            m_ResourceInfos[resourceName] = new ResourceInfo(resourceName, fileSystemName, loadType, length, hashCode, compressedLength, storageInReadOnly, ready);
        }

        /// <summary>For the update side: adds or replaces an asset of the version lists.</summary>
        internal void AddAssetInfo(string assetName, ResourceName resourceName, string[]? dependencyAssetNames)
        {
            if (string.IsNullOrEmpty(assetName))
            {
                ThrowHelper.Throw(ThrowHelper.AssetNameInvalid);
            }

            // Missing dependencies become an empty array, so readers can loop without a null test.
            // The resource name is not checked against m_ResourceInfos, so assets and resources
            // may be added in either order.
            m_AssetInfos[assetName] = new AssetInfo(assetName, resourceName, dependencyAssetNames ?? Array.Empty<string>());
        }

        /// <summary>For the update side: a download finished (ready) or a repair began (not ready, now in the read-write area).</summary>
        internal bool SetResourceState(ResourceName resourceName, bool ready, bool storageInReadOnly)
        {
            if (!m_ResourceInfos.TryGetValue(resourceName, out ResourceInfo? resourceInfo))
            {
                // An unknown resource is reported by false, and no entry is created for it.
                return false;
            }

            resourceInfo.SetState(ready, storageInReadOnly);
            return true;
        }

        /// <summary>
        /// An unknown name gives null, which callers must handle.
        /// </summary>
        internal AssetInfo? GetAssetInfo(string assetName) => m_AssetInfos.TryGetValue(assetName, out AssetInfo? assetInfo) ? assetInfo : null;

        internal ResourceInfo? GetResourceInfo(ResourceName resourceName) => m_ResourceInfos.TryGetValue(resourceName, out ResourceInfo? resourceInfo) ? resourceInfo : null;

        internal IFileSystem? GetFileSystem(string fileSystemName, bool storageInReadOnly)
        {
            if (m_FileSystemManager == null)
            {
                return null;
            }

            // The storage flag picks the root folder and ".dat" is appended: name "ui" in the
            // read-write area becomes ui.dat under m_ReadWritePath.
            string fullPath = Utility.Path.GetRegularPath(System.IO.Path.Combine(storageInReadOnly ? m_ReadOnlyPath : m_ReadWritePath, fileSystemName + ".dat"))!;
            // A container the manager already knows under this path is reused, so it is loaded
            // only on first need.
            IFileSystem? fileSystem = m_FileSystemManager.GetFileSystem(fullPath);
            if (fileSystem != null)
            {
                return fileSystem;
            }

            // Access follows the area: installed read-only containers open for reading only.
            // Unlike in OpenReadWriteFileSystem, a load failure is not caught here and reaches the
            // caller.
            return m_FileSystemManager.LoadFileSystem(fullPath, storageInReadOnly ? FileSystemAccess.Read : FileSystemAccess.ReadWrite);
        }

        /// <summary>The suffix of a read-write container that failed to load and was moved out of the way.</summary>
        internal const string DamagedFileSystemSuffix = ".damaged";

        /// <summary>
        /// The read-write container at <paramref name="fullPath"/>, loaded when it exists. One that exists and does not
        /// load (cut short by a kill, damaged on disk) is set aside as "&lt;path&gt;.damaged" with a warning and null is
        /// returned, so what it held counts as missing and downloads again; with <paramref name="create"/> a missing
        /// or set-aside container is made anew.
        /// </summary>
        internal IFileSystem? OpenReadWriteFileSystem(string fullPath, bool create, int maxFileCount, int maxBlockCount)
        {
            IFileSystemManager? manager = m_FileSystemManager;
            if (manager == null)
            {
                // Null is returned here even when create is true, so a caller that asked for
                // creation must still test the result.
                return null;
            }

            // Looked up before the disk is touched, so a container already in use is neither
            // loaded again nor moved aside.
            if (manager.GetFileSystem(fullPath) is IFileSystem known)
            {
                return known;
            }

            if (System.IO.File.Exists(fullPath))
            {
                try
                {
                    return manager.LoadFileSystem(fullPath, FileSystemAccess.ReadWrite);
                }
                catch (GameFrameworkException exception)
                {
                    // Only a GameFrameworkException counts as damage; other exceptions leave the
                    // method with the file still in place. The inner message is preferred because
                    // it carries the underlying cause when there is one.
                    GameFrameworkLog.Warning("File system '{0}' does not load ({1}); it is set aside and its resources download again.", fullPath, exception.InnerException?.Message ?? exception.Message);
                    // The move frees the path for a new container. With overwrite, only the latest
                    // damaged copy is kept: a second failure of ui.dat replaces the earlier
                    // ui.dat.damaged. If the move itself throws, nothing is created.
                    System.IO.File.Move(fullPath, fullPath + DamagedFileSystemSuffix, overwrite: true);
                }
            }

            // Reached when no file existed or it was just set aside. The two limits apply only to
            // a container created here; one that was loaded or already known ignores them.
            return create ? manager.CreateFileSystem(fullPath, FileSystemAccess.ReadWrite, maxFileCount, maxBlockCount) : null;
        }

        internal void UpdateResource(ResourceName resourceName)
        {
            // Without a bridge the request is silently dropped, so callers need not check for one.
            m_UpdateBridge?.UpdateResource(resourceName);
        }

        /// <summary>
        /// Inside ResourceManager the name Constant means this nested class, ahead of any type of
        /// that name in an enclosing namespace.
        /// </summary>
        private static class Constant
        {
            internal const int DefaultPriority = 0;
        }
    }
}
