/*
 * Sets up the resource manager on the component's first frame, then fronts it for loading and
 * steps the unused-asset unloader each frame. OnCreate only makes the modules exist; OnFirstFrame
 * picks the manager, configures it and creates the helpers, and until then members that go through
 * Manager throw. Unload requests merely set flags, which UpdateUnloadUnusedAssets reads on a later
 * update, with one engine operation at a time held in m_AsyncOperation. In editor resource mode
 * the base component's editor helper serves as the manager, and set-up ends once the paths are
 * set.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using GameFramework;
using GameFramework.FileSystem;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of resources. On its first frame it sets up the resource module: paths (read-only: the
    /// content folder; read-write: the persistent data or temporary cache folder), mode, pools, the resource helper
    /// and the load-agent helpers. It forwards the loading interface and unloads unused engine assets on request,
    /// automatically, or both.
    /// </summary>
    public sealed partial class ResourceComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        /// <summary>
        /// Null until OnFirstFrame picks a manager, and still null if that fails. Code that must
        /// work earlier tests this field; the rest uses the Manager property, which throws.
        /// </summary>
        private IResourceManager? m_ResourceManager;
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Copied from the base component on the first frame, and false before that.
        /// </summary>
        private bool m_EditorResourceMode;
        /// <summary>
        /// Raised by ForceUnloadUnusedAssets and lowered when an unload starts. A request made
        /// while one is running stays raised and starts another after it.
        /// </summary>
        private bool m_ForceUnloadUnusedAssets;
        private bool m_PreorderUnloadUnusedAssets;
        /// <summary>
        /// Outlives the start of the unload: it is read and lowered only once the engine operation
        /// is done.
        /// </summary>
        private bool m_PerformGCCollect;
        /// <summary>
        /// Set from the start of an unload until the update that sees it done; being non-null is
        /// what blocks a second one.
        /// </summary>
        private UnusedAssetsOperation? m_AsyncOperation;
        private float m_LastUnloadUnusedAssetsOperationElapseSeconds;
        private IResourceHelper? m_ResourceHelper;
        /// <summary>
        /// Read once, by OnFirstFrame. Changing it later alters ConfiguredResourceMode but not the
        /// manager's mode.
        /// </summary>
        private ResourceMode m_ResourceMode = ResourceMode.Package;
        private ReadWritePathType m_ReadWritePathType = ReadWritePathType.Unspecified;
        /// <summary>
        /// Seconds a preordered unload must wait on the clock; a forced one ignores it.
        /// </summary>
        private float m_MinUnloadUnusedAssetsInterval = 60f;
        /// <summary>
        /// Seconds after which an unload starts without a request, if automatic unloading is on.
        /// </summary>
        private float m_MaxUnloadUnusedAssetsInterval = 300f;
        /// <summary>
        /// The pool fields from here to m_ResourcePriority seed the manager in OnFirstFrame;
        /// afterwards the property setters keep field and manager in step.
        /// </summary>
        private float m_AssetAutoReleaseInterval = 60f;
        private int m_AssetCapacity = 64;
        private float m_AssetExpireTime = 60f;
        private int m_AssetPriority;
        private float m_ResourceAutoReleaseInterval = 60f;
        private int m_ResourceCapacity = 16;
        private float m_ResourceExpireTime = 60f;
        private int m_ResourcePriority;
        private Transform? m_InstanceRoot;
        private string m_ResourceHelperTypeName = "NimboGameFramework.Runtime.DefaultResourceHelper";
        private ResourceHelperBase? m_CustomResourceHelper = null;
        private string m_LoadResourceAgentHelperTypeName = "NimboGameFramework.Runtime.DefaultLoadResourceAgentHelper";
        private LoadResourceAgentHelperBase? m_CustomLoadResourceAgentHelper = null;
        /// <summary>
        /// With 3, the first frame adds helpers with the indexes 0, 1 and 2.
        /// </summary>
        private int m_LoadResourceAgentHelperCount = 3;
        private readonly List<LoadResourceAgentHelperBase> m_AgentHelpers = new List<LoadResourceAgentHelperBase>();
        /// <summary>
        /// Restarted when an unload starts and read twice, after the call returns and when the
        /// operation is done, so the second time logged includes the first.
        /// </summary>
        private readonly Stopwatch m_UnloadClock = new Stopwatch();

        /// <summary>When false, unused assets are unloaded only when asked (<see cref="UnloadUnusedAssets"/>, <see cref="ForceUnloadUnusedAssets"/>).</summary>
        public bool AutoUnloadUnusedAssetsEnabled { get; set; } = true;

        public string ReadOnlyPath => Manager.ReadOnlyPath;

        public string ReadWritePath => Manager.ReadWritePath;

        /// <summary>
        /// The mode the manager is in, as opposed to ConfiguredResourceMode, which is the one to be
        /// applied on the first frame.
        /// </summary>
        public ResourceMode ResourceMode => Manager.ResourceMode;

        /// <summary>The mode the component sets up on its first frame; a host may choose it before then (the scene's value otherwise).</summary>
        public ResourceMode ConfiguredResourceMode
        {
            get => m_ResourceMode;
            set => m_ResourceMode = value;
        }

        /// <summary>
        /// Can be Unspecified until the first frame, which replaces that with PersistentData.
        /// </summary>
        public ReadWritePathType ReadWritePathType => m_ReadWritePathType;

        public string? CurrentVariant => Manager.CurrentVariant;

        /// <summary>
        /// Not range-checked. The unloader reads it on each update, so a change takes effect at the
        /// next one; with 0 or less, a preordered unload starts as soon as none is running.
        /// </summary>
        public float MinUnloadUnusedAssetsInterval
        {
            get => m_MinUnloadUnusedAssetsInterval;
            set => m_MinUnloadUnusedAssetsInterval = value;
        }

        public float MaxUnloadUnusedAssetsInterval
        {
            get => m_MaxUnloadUnusedAssetsInterval;
            set => m_MaxUnloadUnusedAssetsInterval = value;
        }

        /// <summary>An engine unload of unused assets is running.</summary>
        public bool IsUnloadingUnusedAssets => m_AsyncOperation != null;

        /// <summary>Seconds since the last unload started (or since automatic unloading was last off).</summary>
        public float LastUnloadUnusedAssetsOperationElapseSeconds => m_LastUnloadUnusedAssetsOperationElapseSeconds;

        public int LoadTotalAgentCount => Manager.LoadTotalAgentCount;

        public int LoadFreeAgentCount => Manager.LoadFreeAgentCount;

        public int LoadWorkingAgentCount => Manager.LoadWorkingAgentCount;

        public int LoadWaitingTaskCount => Manager.LoadWaitingTaskCount;

        public float AssetAutoReleaseInterval
        {
            get => Manager.AssetAutoReleaseInterval;
            // Manager is evaluated before the inner assignment, so a write before the first frame
            // throws and leaves the field unchanged. The other pool setters below behave alike.
            set => Manager.AssetAutoReleaseInterval = m_AssetAutoReleaseInterval = value;
        }

        public int AssetCapacity
        {
            get => Manager.AssetCapacity;
            set => Manager.AssetCapacity = m_AssetCapacity = value;
        }

        public float AssetExpireTime
        {
            get => Manager.AssetExpireTime;
            set => Manager.AssetExpireTime = m_AssetExpireTime = value;
        }

        public int AssetPriority
        {
            get => Manager.AssetPriority;
            set => Manager.AssetPriority = m_AssetPriority = value;
        }

        public float ResourceAutoReleaseInterval
        {
            get => Manager.ResourceAutoReleaseInterval;
            set => Manager.ResourceAutoReleaseInterval = m_ResourceAutoReleaseInterval = value;
        }

        public int ResourceCapacity
        {
            get => Manager.ResourceCapacity;
            set => Manager.ResourceCapacity = m_ResourceCapacity = value;
        }

        public float ResourceExpireTime
        {
            get => Manager.ResourceExpireTime;
            set => Manager.ResourceExpireTime = m_ResourceExpireTime = value;
        }

        public int ResourcePriority
        {
            get => Manager.ResourcePriority;
            set => Manager.ResourcePriority = m_ResourcePriority = value;
        }

        /// <summary>
        /// The unloader's pending flags, exposed within the assembly; reading them does not clear
        /// them.
        /// </summary>
        internal bool ForceUnloadRequested => m_ForceUnloadUnusedAssets;

        internal bool PreorderUnloadRequested => m_PreorderUnloadUnusedAssets;

        internal bool GCCollectRequested => m_PerformGCCollect;

        /// <summary>
        /// A read-only view of the live list, so it grows as AddLoadResourceAgentHelper adds
        /// helpers.
        /// </summary>
        internal IReadOnlyList<LoadResourceAgentHelperBase> AgentHelpers => m_AgentHelpers;

        internal IResourceHelper? ResourceHelper => m_ResourceHelper;

        private IResourceManager Manager => m_ResourceManager ?? ThrowHelper.ThrowResourceManagerInvalid();

        public void SetReadOnlyPath(string readOnlyPath) => Manager.SetReadOnlyPath(readOnlyPath);

        public void SetReadWritePath(string readWritePath) => Manager.SetReadWritePath(readWritePath);

        /// <summary>Forwards the mode and registers the version-list formats on the module's serializers.</summary>
        public void SetResourceMode(ResourceMode resourceMode)
        {
            // Reads the property once, so a missing manager throws before anything has changed.
            IResourceManager manager = Manager;
            manager.SetResourceMode(resourceMode);
            BuiltinVersionListSerializer.RegisterForMode(
                resourceMode,
                manager.UpdatableVersionListSerializer,
                manager.ReadWriteVersionListSerializer,
                manager.ReadOnlyVersionListSerializer,
                manager.PackageVersionListSerializer,
                manager.ResourcePackVersionListSerializer);
        }

        /// <summary>
        /// Whether the process may restart without losing committed downloads; poll until true. Always true in editor
        /// resource mode, where nothing is downloaded.
        /// </summary>
        public bool TryPrepareForRestart() => m_EditorResourceMode || ResourceDownloadLedger.TryCompactForRestart(m_ResourceManager);

        /// <summary>An empty variant means resources without variant only.</summary>
        public void SetCurrentVariant(string? currentVariant) => Manager.SetCurrentVariant(string.IsNullOrEmpty(currentVariant) ? null : currentVariant);

        public void SetDecryptResourceCallback(DecryptResourceCallback? decryptResourceCallback) => Manager.SetDecryptResourceCallback(decryptResourceCallback);

        public HasAssetResult HasAsset(string assetName) => Manager.HasAsset(assetName);

        /// <summary>
        /// The shorter overloads all end in the five-argument one, filling in a null type, priority
        /// 0 and null user data, so its name checks cover them too.
        /// </summary>
        public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, null, DefaultPriority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, assetType, DefaultPriority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, null, priority, loadAssetCallbacks, null);

        public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) => LoadAsset(assetName, null, DefaultPriority, loadAssetCallbacks, userData);

        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData) => LoadAsset(assetName, assetType, DefaultPriority, loadAssetCallbacks, userData);

        public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) => LoadAsset(assetName, null, priority, loadAssetCallbacks, userData);

        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks) => LoadAsset(assetName, assetType, priority, loadAssetCallbacks, null);

        /// <summary>Names must start with "Assets/"; a bad name is logged as an error and nothing is called.</summary>
        public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
        {
            // Must come before the prefix test, because StartsWith on a null name would throw.
            if (string.IsNullOrEmpty(assetName))
            {
                Log.Error(ThrowHelper.AssetNameInvalid);
                return;
            }

            // Ordinal comparison is case-sensitive: "Assets/a.png" passes, while "assets/a.png" is
            // logged and dropped. None of the callbacks is called then, so the caller gets no
            // failure report beyond the log.
            if (!assetName.StartsWith("Assets/", StringComparison.Ordinal))
            {
                Log.Error(ThrowHelper.AssetNameNamedInvalidFormat, assetName);
                return;
            }

            // The manager is touched only now, so before the first frame a bad name is logged but
            // a good one throws.
            Manager.LoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData);
        }

        public void UnloadAsset(object asset) => Manager.UnloadAsset(asset);

        /// <summary>
        /// Does not apply LoadAsset's name checks; the scene name goes to the manager as given,
        /// with priority 0.
        /// </summary>
        public void LoadScene(string sceneAssetName, LoadSceneCallbacks loadSceneCallbacks, object? userData = null) => Manager.LoadScene(sceneAssetName, DefaultPriority, loadSceneCallbacks, userData);

        public void UnloadScene(string sceneAssetName, UnloadSceneCallbacks unloadSceneCallbacks, object? userData = null) => Manager.UnloadScene(sceneAssetName, unloadSceneCallbacks, userData);

        public string? GetBinaryPath(string binaryAssetName) => Manager.GetBinaryPath(binaryAssetName);

        public int GetBinaryLength(string binaryAssetName) => Manager.GetBinaryLength(binaryAssetName);

        public void LoadBinary(string binaryAssetName, LoadBinaryCallbacks loadBinaryCallbacks, object? userData = null) => Manager.LoadBinary(binaryAssetName, loadBinaryCallbacks, userData);

        public byte[]? LoadBinaryFromFileSystem(string binaryAssetName) => Manager.LoadBinaryFromFileSystem(binaryAssetName);

        /// <summary>
        /// The same as the longer form with offset 0, so it reads from the start of the asset.
        /// </summary>
        public byte[]? LoadBinarySegmentFromFileSystem(string binaryAssetName, int length) => Manager.LoadBinarySegmentFromFileSystem(binaryAssetName, 0, length);

        public byte[]? LoadBinarySegmentFromFileSystem(string binaryAssetName, int offset, int length) => Manager.LoadBinarySegmentFromFileSystem(binaryAssetName, offset, length);

        public TaskInfo[] GetAllLoadAssetInfos() => Manager.GetAllLoadAssetInfos();

        public void GetAllLoadAssetInfos(List<TaskInfo> results) => Manager.GetAllLoadAssetInfos(results);

        /// <summary>Asks for an unload of unused assets once the minimum interval has passed; a garbage collection follows when asked.</summary>
        public void UnloadUnusedAssets(bool performGCCollect)
        {
            // Only a flag, so several requests before the next unload are met by that one unload.
            m_PreorderUnloadUnusedAssets = true;
            if (performGCCollect)
            {
                // The flag is only raised here, so a later call with false does not cancel a
                // collection that was asked for earlier.
                m_PerformGCCollect = true;
            }
        }

        /// <summary>Asks for an unload of unused assets on the next frame; a garbage collection follows when asked.</summary>
        public void ForceUnloadUnusedAssets(bool performGCCollect)
        {
            // Skips the intervals but not a running operation: the new unload starts after that
            // one is done.
            m_ForceUnloadUnusedAssets = true;
            if (performGCCollect)
            {
                m_PerformGCCollect = true;
            }
        }

        /// <summary>Adds one more load agent with its helper.</summary>
        public void AddLoadResourceAgentHelper(int index)
        {
            // The index goes only into the helper's name, for instance "Load Resource Agent Helper
            // - 0"; it is not checked for duplicates or gaps.
            LoadResourceAgentHelperBase? helper = Helper.CreateHelper(m_LoadResourceAgentHelperTypeName, m_CustomLoadResourceAgentHelper, Utility.Text.Format("Load Resource Agent Helper - {0}", index));
            if (helper == null)
            {
                // A failure costs this one agent only; the loop in OnFirstFrame goes on to the
                // next index.
                Log.Error(ThrowHelper.CanNotCreateLoadResourceAgentHelper);
                return;
            }

            helper.Transform.Parent = m_InstanceRoot;
            helper.Transform.LocalScale = System.Numerics.Vector3.One;
            // The manager takes the helper first, so if it throws, m_AgentHelpers does not list a
            // helper that was not registered.
            Manager.AddLoadResourceAgentHelper(helper);
            m_AgentHelpers.Add(helper);
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            // The modules exist from creation on, as every other framework component's do; they are set up on the first frame.
            GameFrameworkEntry.GetModule<IResourceManager>();
            GameFrameworkEntry.GetModule<IObjectPoolManager>();
            GameFrameworkEntry.GetModule<IFileSystemManager>();
            GameFrameworkEntry.GetModule<GameFramework.Download.IDownloadManager>();
        }

        protected override void OnFirstFrame()
        {
            // The early returns down to the manager check leave m_ResourceManager null, after
            // which calls through Manager throw.
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal(ThrowHelper.BaseComponentInvalid);
                return;
            }

            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal(ThrowHelper.EventComponentInvalid);
                return;
            }

            // Has to be known before the next step, since it decides which manager is used.
            m_EditorResourceMode = baseComponent.EditorResourceMode;
            EngineLog.Info("初始化资源组件：" + (m_EditorResourceMode ? "True" : "False"));
            // The editor helper is itself an IResourceManager, so the rest of the component need
            // not tell the two apart. A missing one ends at the null check below.
            m_ResourceManager = m_EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (m_ResourceManager == null)
            {
                Log.Fatal(ThrowHelper.ResourceManagerInvalid);
                return;
            }

            // Comes before the editor-mode return, so the manager's events are forwarded in both
            // modes.
            SubscribeUpdateEvents(m_ResourceManager);
            if (m_ReadWritePathType == ReadWritePathType.Unspecified)
            {
                m_ReadWritePathType = ReadWritePathType.PersistentData;
            }

            m_ResourceManager.SetReadOnlyPath(Paths.ContentPath);
            // Only TemporaryCache selects the cache folder; any other value gives the persistent
            // data folder.
            m_ResourceManager.SetReadWritePath(m_ReadWritePathType == ReadWritePathType.TemporaryCache ? Paths.TemporaryCachePath : Paths.PersistentDataPath);
            // In editor resource mode no resource mode, pools or helpers are set up here, so
            // ResourceHelper stays null and AgentHelpers stays empty. OnUpdate still runs the
            // unloader.
            if (m_EditorResourceMode)
            {
                return;
            }

            // Must precede PassUpdateSettings, which reads the mode back from the manager to
            // decide whether to do anything.
            SetResourceMode(m_ResourceMode);
            // The null-forgiving mark checks nothing at run time; it relies on OnCreate having
            // asked for these modules.
            m_ResourceManager.SetObjectPoolManager(GameFrameworkEntry.GetModule<IObjectPoolManager>()!);
            m_ResourceManager.SetFileSystemManager(GameFrameworkEntry.GetModule<IFileSystemManager>()!);
            PassDownloadManager(m_ResourceManager);
            // Hands over the pool fields. Unless changed, that is 64 assets and 16 resources,
            // released and expired on 60-second settings, with priority 0.
            m_ResourceManager.AssetAutoReleaseInterval = m_AssetAutoReleaseInterval;
            m_ResourceManager.AssetCapacity = m_AssetCapacity;
            m_ResourceManager.AssetExpireTime = m_AssetExpireTime;
            m_ResourceManager.AssetPriority = m_AssetPriority;
            m_ResourceManager.ResourceAutoReleaseInterval = m_ResourceAutoReleaseInterval;
            m_ResourceManager.ResourceCapacity = m_ResourceCapacity;
            m_ResourceManager.ResourceExpireTime = m_ResourceExpireTime;
            m_ResourceManager.ResourcePriority = m_ResourcePriority;
            PassUpdateSettings(m_ResourceManager);

            ResourceHelperBase? resourceHelper = Helper.CreateHelper(m_ResourceHelperTypeName, m_CustomResourceHelper, "Resource Helper");
            if (resourceHelper == null)
            {
                // Returning here leaves the manager set but with no resource helper and no load
                // agents.
                Log.Error(ThrowHelper.CanNotCreateResourceHelper);
                return;
            }

            resourceHelper.Transform.Parent = Transform;
            resourceHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            m_ResourceHelper = resourceHelper;
            m_ResourceManager.SetResourceHelper(resourceHelper);

            // The root must exist before the loop below, because AddLoadResourceAgentHelper
            // parents each helper to it.
            if (m_InstanceRoot == null)
            {
                var root = new SceneObject("Load Resource Agent Instances");
                root.Transform.Parent = Transform;
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                m_InstanceRoot = root.Transform;
            }

            for (int i = 0; i < m_LoadResourceAgentHelperCount; i++)
            {
                AddLoadResourceAgentHelper(i);
            }
        }

        protected override void OnUpdate()
        {
            // Unscaled time keeps the unload intervals in real seconds when the game's time scale
            // is slowed or set to 0.
            UpdateUnloadUnusedAssets(FrameTime.UnscaledDeltaTime);
        }

        /// <summary>One frame of the unused-asset unloader (a method of its own so tests can step it with chosen deltas).</summary>
        internal void UpdateUnloadUnusedAssets(float unscaledDeltaTime)
        {
            // Added before the tests, so this frame counts: with a minimum of 60, a clock at 59.99
            // and a delta of 0.02 give 60.01, and a preordered unload starts now.
            m_LastUnloadUnusedAssetsOperationElapseSeconds += unscaledDeltaTime;
            // A preordered unload keeps its clock too: otherwise, with automatic unloading off, it could never reach the minimum interval.
            if (!AutoUnloadUnusedAssetsEnabled && !m_ForceUnloadUnusedAssets && !m_PreorderUnloadUnusedAssets)
            {
                // Holds the clock at 0 while nothing could use it. A preorder made then waits the
                // full minimum, 120 updates of 0.5 seconds for 60; with automatic unloading on and
                // 200 seconds already counted, it starts at the next update.
                m_LastUnloadUnusedAssetsOperationElapseSeconds = 0f;
            }

            // Nothing starts while an operation is held, but the flags and the clock carry on.
            // Otherwise a forced request starts at once, an automatic one at the maximum interval
            // and a preordered one at the minimum, 300 and 60 seconds by default.
            if (m_AsyncOperation == null && (m_ForceUnloadUnusedAssets
                || (AutoUnloadUnusedAssetsEnabled && m_LastUnloadUnusedAssetsOperationElapseSeconds >= m_MaxUnloadUnusedAssetsInterval)
                || (m_PreorderUnloadUnusedAssets && m_LastUnloadUnusedAssetsOperationElapseSeconds >= m_MinUnloadUnusedAssetsInterval)))
            {
                // Both requests are cleared whichever condition started the unload, since one
                // unload serves them all. The collection flag is left for the end.
                m_ForceUnloadUnusedAssets = false;
                m_PreorderUnloadUnusedAssets = false;
                // The clock counts from the start of an unload, not its end, so the time the
                // operation takes is part of the next interval.
                m_LastUnloadUnusedAssetsOperationElapseSeconds = 0f;
                m_UnloadClock.Restart();
                m_AsyncOperation = UnusedAssets.Unload();
                // Measures only how long the call itself held up this frame; the whole operation
                // is logged when it is done.
                EngineLog.Info(Utility.Text.Format("UnloadUnusedAssets call(sync): {0}ms", m_UnloadClock.ElapsedMilliseconds));
            }

            // A separate test and not an else, so an operation that is already done when Unload
            // returns is finished in the same update.
            if (m_AsyncOperation != null && m_AsyncOperation.IsDone)
            {
                EngineLog.Info(Utility.Text.Format("UnloadUnusedAssets done: {0}ms", m_UnloadClock.ElapsedMilliseconds));
                // Frees the slot, so the next update may start another unload if a request came in
                // meanwhile.
                m_AsyncOperation = null;
                // The collection waits until the unload is done. If it was asked for while an
                // unload was already running, it follows that unload.
                if (m_PerformGCCollect)
                {
                    m_PerformGCCollect = false;
                    Stopwatch collect = Stopwatch.StartNew();
                    // Blocks this frame while all generations are collected, which is why it runs
                    // only on request and its time is logged separately.
                    GC.Collect();
                    EngineLog.Info(Utility.Text.Format("GC.Collect: {0}ms", collect.ElapsedMilliseconds));
                }
            }
        }
    }
}
