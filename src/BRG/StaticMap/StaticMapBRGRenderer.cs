/*
 * Takes a static map from load to release and keeps its draw data ready in between. OnEnabled
 * leads to Initialize, or to TryResumeFromUiHide after a suspend; OnDisabled leads to
 * SuspendForUiHide or Shutdown, and OnDestroyed shuts down what is left. Initialize loads the
 * sections, builds the runtime groups, then the tables that depend on them, and registers with
 * BRG_GlobalManager last. _initialized, _gpuSuspended and _isDisposing record the state: a
 * suspended renderer is initialized and disposing at once. Shader globals, the lights keyword and
 * Active are process-wide, so starting and stopping change them too.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Threading;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Draws a map scene's baked static scenery through the shared batch group: loads the bake once when enabled,
    /// keeps one GPU buffer per draw group resident (also across a hide when <see cref="PreserveGpuAcrossDisable"/>
    /// is set) and answers the culling callback view by view: render groups for ordinary views, shadow groups for
    /// light views. Also keeps the map's dynamic root at the global terrain height offset. Main thread only, the
    /// culling callback included.
    /// </summary>
    public sealed unsafe partial class StaticMapBRGRenderer : Component, IBRGDrawProvider
    {
        /// <summary>
        /// Split masks are ushort values with one bit per split, so 16 is the most they can hold.
        /// </summary>
        public const int MaxCullingSplitCount = 16;
        public const float DefaultShadowCullingBoundsPadding = 0f;
        public const string StaticMapBRGLightsKeyword = "STATIC_MAP_BRG_LIGHTS";

        /// <summary>
        /// Set by Initialize and TryResumeFromUiHide when the map is not empty, and cleared by the
        /// same renderer when it suspends or shuts down.
        /// </summary>
        private static StaticMapBRGRenderer? s_Active;
        private static bool s_PreserveGpuAcrossDisable;

        internal static readonly int ObjectToWorldId;
        internal static readonly int WorldToObjectId;
        internal static readonly int UvRectId;
        internal static readonly int ColorId;
        internal static readonly int GlobalTerrainOffsetYId;
        internal static readonly int MapLightCountId;
        private static readonly ProfilerMarker s_StatsMarker = new ProfilerMarker("StaticMapBRG.GetDrawStats");
        private static readonly ProfilerMarker s_FillMarker = new ProfilerMarker("StaticMapBRG.FillDrawCommands");

        static StaticMapBRGRenderer()
        {
            ObjectToWorldId = ShaderProps.PropertyToId("_ObjectToWorld");
            WorldToObjectId = ShaderProps.PropertyToId("_WorldToObject");
            UvRectId = ShaderProps.PropertyToId("_StaticMap2DUVRect");
            ColorId = ShaderProps.PropertyToId("_StaticMap2DColor");
            GlobalTerrainOffsetYId = ShaderProps.PropertyToId("_GlobalTerrainOffsetY");
            MapLightCountId = ShaderProps.PropertyToId("_BRGMapLightCount");
        }

        // Scene settings.
        public StaticMapBRGBlob? Blob;
        public Transform? DynamicGameObjectRoot;
        public bool MoveDynamicRootWithTerrainOffset = true;
        public bool DebugCullingLog;
        public int DebugCullingLogInterval = 60;
        public float ShadowCullingBoundsPadding = DefaultShadowCullingBoundsPadding;
        public bool UseCullingJobs;
        public bool EnableMainCameraPreCullDryRun;

        /// <summary>The live renderer, or null.</summary>
        public static StaticMapBRGRenderer? Active
        {
            get => s_Active;
            private set => s_Active = value;
        }

        /// <summary>Set by the downloaded logic before a hide whose GPU data is to survive.</summary>
        public static bool PreserveGpuAcrossDisable
        {
            // OnDisabled reads the flag without clearing it, so it holds for later disables until
            // it is set to false.
            get => s_PreserveGpuAcrossDisable;
            set => s_PreserveGpuAcrossDisable = value;
        }

        /// <summary>One GPU instance buffer and its batches, with the visibility of the last view.</summary>
        internal sealed class RuntimeGroup
        {
            public StaticMapBRGGroup Source;
            /// <summary>
            /// Owned by the group; ReleaseGroups disposes it after the batches that belong to it
            /// are removed.
            /// </summary>
            public GpuBuffer? Buffer;
            /// <summary>
            /// Null after release, which also turns Ready false. An id of 0 stands for an entry
            /// without a batch and is skipped at release.
            /// </summary>
            public uint[]? BatchIds;
            public DrawRange DrawRangeTemplate;
            public DrawCommand[] DrawCommandTemplates = Array.Empty<DrawCommand>();
            public int[] VisibleCounts = Array.Empty<int>();
            public int[]? VisibleLocalIndices;
            public ushort[]? VisibleSplitMasks;
            public int[] VisibleSplitCounts = Array.Empty<int>();
            public int[]? VisibleSegmentWindows;
            public int[]? VisibleSegmentLocalStarts;
            public int[]? VisibleSegmentCounts;
            public ushort[]? VisibleSegmentMasks;
            public uint MeshId;
            public uint MaterialId;
            public int InstanceCount;
            public int MaxInstancePerWindow;
            public int WindowCount;
            public int AlignedWindowSize;
            public int TotalGpuBufferSize;
            public int VisibleWindowCount;
            public int VisibleDrawCommandCount;
            public int VisibleInstanceCount;
            public int VisibleOutputInstanceCount;
            public int VisibleCullingSplitCount;
            public int VisibleSegmentCount;
            public int VisibleSharedIndexCount;
            public ushort VisibleFullGroupSplitMask;
            public bool Visible;

            internal bool HasRunArrays => VisibleSegmentWindows != null && VisibleSegmentLocalStarts != null && VisibleSegmentCounts != null && VisibleSegmentMasks != null;

            /// <summary>
            /// Turns false once ReleaseGroups has nulled BatchIds, even though the instance count
            /// remains.
            /// </summary>
            internal bool Ready => InstanceCount > 0 && BatchIds != null && HasRunArrays;
        }

        private sealed class RegisteredMesh
        {
            public uint Id;
            public int RefCount;
        }

        private sealed class RegisteredMaterial
        {
            public uint Id;
            public int RefCount;
        }

        // Loaded sections.
        internal StaticMapBRGGroup[] _dataGroups = Array.Empty<StaticMapBRGGroup>();
        internal StaticMapBRGChunk[] _dataChunks = Array.Empty<StaticMapBRGChunk>();
        internal StaticMapBRGChunkSegment[] _dataChunkSegments = Array.Empty<StaticMapBRGChunkSegment>();
        internal StaticMapBRGGroup[] _dataShadowGroups = Array.Empty<StaticMapBRGGroup>();
        internal StaticMapBRGChunkSegment[] _dataShadowChunkSegments = Array.Empty<StaticMapBRGChunkSegment>();
        internal StaticMapBRGChunkCullingBounds[] _dataShadowChunkCullingBounds = Array.Empty<StaticMapBRGChunkCullingBounds>();
        internal StaticMapBRGGroupChunkMask[] _dataShadowGroupChunkMasks = Array.Empty<StaticMapBRGGroupChunkMask>();
        internal StaticMapBRGChunkSegmentRange[] _dataShadowChunkSegmentRanges = Array.Empty<StaticMapBRGChunkSegmentRange>();
        internal StaticMapBRGShadowChunkSegmentRef[] _dataShadowChunkSegmentRefs = Array.Empty<StaticMapBRGShadowChunkSegmentRef>();
        /// <summary>
        /// Unmanaged memory that the garbage collector does not reclaim; Shutdown frees these four
        /// pointers through FreeInstanceArrays.
        /// </summary>
        internal StaticMapBRGCullingBounds* _runtimeInstanceBounds;
        internal ushort* _runtimeInstanceVisibilityMasks;
        internal StaticMapBRGCullingBounds* _runtimeShadowInstanceBounds;
        internal ushort* _runtimeShadowInstanceVisibilityMasks;
        /// <summary>
        /// Source data handed to CreateRuntimeGroup. Initialize disposes of it once the build ends,
        /// by success or exception, so nothing may rely on it during drawing.
        /// </summary>
        internal Vector4* _runtimePackedFloat4Buffer;
        internal int _runtimePackedFloat4Length;
        internal Vector4* _runtimeShadowPackedFloat4Buffer;
        internal int _runtimeShadowPackedFloat4Length;

        internal RuntimeGroup[] _runtimeGroups = Array.Empty<RuntimeGroup>();
        internal RuntimeGroup[] _runtimeShadowGroups = Array.Empty<RuntimeGroup>();
        /// <summary>
        /// Keyed by mesh; Shutdown gives back one manager reference per key, whatever RefCount
        /// says. The material table works the same way.
        /// </summary>
        private readonly Dictionary<Mesh, RegisteredMesh> _registeredMeshes = new Dictionary<Mesh, RegisteredMesh>();
        private readonly Dictionary<Material, RegisteredMaterial> _registeredMaterials = new Dictionary<Material, RegisteredMaterial>();
        /// <summary>
        /// Stays true through a suspend and is cleared by Shutdown.
        /// </summary>
        internal bool _initialized;
        /// <summary>
        /// Tells OnEnabled to resume with the kept GPU data instead of loading again.
        /// </summary>
        internal bool _gpuSuspended;
        /// <summary>
        /// 0 or 1, accessed through Volatile in _isDisposing so that a change is visible across
        /// threads without a lock. It is set during a suspend as well as after a shutdown, which
        /// stops pre-cull jobs from being scheduled.
        /// </summary>
        private int _isDisposingFlag;
        internal float _terrainOffsetY;
        private float _dynamicRootBaseY;
        private bool _hasDynamicRootBaseY;
        /// <summary>
        /// Holds the sequence 0, 1, 2 and so on, sized for the larger of the render and shadow
        /// sets.
        /// </summary>
        internal int* _visibleIndexTemplate;
        internal int _visibleIndexTemplateLength;
        internal int _fullRenderSharedVisibleIndexCount;
        internal int _fullShadowSharedVisibleIndexCount;
        internal StaticMapBRGDrawStats _fullRenderStats;
        internal StaticMapBRGDrawStats _fullShadowStats;
        internal bool _lastRenderChunkCullingActive;
        internal bool _lastShadowChunkCullingActive;

        internal bool _isDisposing
        {
            get => Volatile.Read(ref _isDisposingFlag) != 0;
            set => Volatile.Write(ref _isDisposingFlag, value ? 1 : 0);
        }

        /// <summary>Whether either group set is non-empty.</summary>
        public bool HasRuntimeBatches => _runtimeGroups.Length > 0 || _runtimeShadowGroups.Length > 0;

        /// <summary>
        /// True for an empty map too, and during a suspend, so it does not tell whether anything is
        /// drawn.
        /// </summary>
        public bool IsInitialized => _initialized;

        public bool IsSuspended => _gpuSuspended;

        private string BlobName => Blob?.Name ?? "null";

        // ----- Lifecycle -----

        protected override void OnEnabled()
        {
            // A suspended renderer still has its buffers and batches, so it just has to be
            // registered again.
            if (_gpuSuspended) TryResumeFromUiHide();
            else Initialize();
        }

        protected override void OnDisabled()
        {
            // Suspending sets _isDisposing, so a second disable during a suspend falls through to
            // the full shutdown.
            if (PreserveGpuAcrossDisable && _initialized && !_isDisposing)
            {
                SuspendForUiHide();
                return;
            }
            Shutdown();
            ResetStaticMapBRGShaderGlobals();
        }

        protected override void OnDestroyed()
        {
            // After a disable that shut down, both flags are false and nothing happens here, which
            // leaves alone any shader globals another renderer has set since. A renderer that was
            // suspended still holds GPU data and is released now.
            if (_initialized || _gpuSuspended)
            {
                Shutdown();
                ResetStaticMapBRGShaderGlobals();
            }
        }

        protected override void OnLateUpdate()
        {
            _terrainOffsetY = ShaderGlobals.GetFloat(GlobalTerrainOffsetYId);
            if (!MoveDynamicRootWithTerrainOffset) return;
            if (DynamicGameObjectRoot == null)
            {
                // A lost root also drops its base height, so a root assigned later is not moved
                // until CacheDynamicRootBaseY has run for it.
                _hasDynamicRootBaseY = false;
                return;
            }
            if (!_hasDynamicRootBaseY) return;
            Vector3 p = DynamicGameObjectRoot.Position;
            // Built from the cached base, not the current Y, so the offset does not add up: base 2
            // and offset 3 give 5 every frame, not 5, 8, 11. X and Z stay as other code set them.
            DynamicGameObjectRoot.Position = new Vector3(p.X, _dynamicRootBaseY + _terrainOffsetY, p.Z);
        }

        /// <summary>Start-up hook: a new run starts without a pending preserve request.</summary>
        [StartupHook(StartupPhase.BeforeFirstSceneLoad)]
        public static void ResetStaticPreserveGpuFlag() => PreserveGpuAcrossDisable = false;

        /// <summary>Terrain offset and light count to 0, the lights keyword off and the lights feature's gate closed.</summary>
        public static void ResetStaticMapBRGShaderGlobals()
        {
            ShaderGlobals.SetFloat(GlobalTerrainOffsetYId, 0f);
            ShaderGlobals.SetInt(MapLightCountId, 0);
            ShaderGlobals.DisableKeyword(StaticMapBRGLightsKeyword);
            StaticMapBRGLightRendererFeature.RuntimeEnableOverride = false;
        }

        private void CacheDynamicRootBaseY()
        {
            // The present height is taken as the height at offset 0, because OnLateUpdate adds the
            // whole offset to it.
            if (DynamicGameObjectRoot != null)
            {
                _dynamicRootBaseY = DynamicGameObjectRoot.Position.Y;
                _hasDynamicRootBaseY = true;
            }
            else
            {
                _hasDynamicRootBaseY = false;
            }
        }

        /// <summary>
        /// A missing blob or a wrong version returns before any state changes, so a later enable
        /// can try again. A failed load or a missing manager goes through Shutdown, which copes
        /// with a half-built renderer.
        /// </summary>
        internal void Initialize()
        {
            if (_initialized) return;
            StaticMapBRGBlob? blob = Blob;
            if (blob == null)
            {
                EngineLog.Warning("[StaticMapBRG] " + Name + " 缺少 StaticMapBRGBlob，静态地图 BRG 不会渲染。");
                return;
            }
            if (blob.Version != StaticMapBRGBlob.CurrentVersion)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob 版本不匹配: {0} != {1}，请重新保存地图生成 BRG 数据。", blob.Version, StaticMapBRGBlob.CurrentVersion));
                return;
            }
            // An empty map has zero instances and no mesh or material references. It still caches
            // the root height, so OnLateUpdate can move the dynamic root, but it neither becomes
            // Active nor registers with the manager, as it has nothing to draw.
            if (blob.InstanceCount <= 0 && (blob.MeshRefs == null || blob.MeshRefs.Count == 0) && (blob.MaterialRefs == null || blob.MaterialRefs.Count == 0))
            {
                UseCullingJobs = false;
                _terrainOffsetY = ShaderGlobals.GetFloat(GlobalTerrainOffsetYId);
                CacheDynamicRootBaseY();
                _initialized = true;
                BRGLog.Info("[StaticMapBRG] 初始化完成 Scene=" + blob.SceneName + " Groups=0 Instances=0；空静态地图不会创建 BRG batch，仅保留动态根节点 Y 偏移驱动。", this);
                return;
            }
            if (!LoadStaticMapBRGBinaryData())
            {
                Shutdown();
                return;
            }
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            // The sections are already loaded here, so giving up has to release them.
            if (manager == null)
            {
                EngineLog.Error("[StaticMapBRG] " + Name + " 找不到 BRG_GlobalManager，静态地图 BRG 无法接入共享提交通道。");
                Shutdown();
                return;
            }
            UseCullingJobs = false;
            _isDisposing = false;
            _lastRenderChunkCullingActive = false;
            _lastShadowChunkCullingActive = false;
            ClearShadowCullingCounters();
            _lastPublishedMainCameraPreCullFrame = 0;
            _loggedFirstMainCameraPreCull = false;
            _shadowChunkCullingEnableFrame = FrameTime.FrameCount + 1;
            _terrainOffsetY = ShaderGlobals.GetFloat(GlobalTerrainOffsetYId);
            CacheDynamicRootBaseY();
            ShaderGlobals.EnableKeyword(StaticMapBRGLightsKeyword);
            StaticMapBRGLightRendererFeature.RuntimeEnableOverride = true;
            try
            {
                // Runtime groups are created first because the full-visibility pass works on them
                // and BuildMainCameraPreCullRuntimeData copies their command counts. Each keeps
                // the index of its source group, since that method pairs _dataGroups[g] with
                // _runtimeGroups[g].
                _runtimeGroups = new RuntimeGroup[_dataGroups.Length];
                for (int i = 0; i < _dataGroups.Length; i++) _runtimeGroups[i] = CreateRuntimeGroup(i, _dataGroups[i], _runtimePackedFloat4Buffer, _runtimePackedFloat4Length, "Render");
                _runtimeShadowGroups = new RuntimeGroup[_dataShadowGroups.Length];
                for (int i = 0; i < _dataShadowGroups.Length; i++) _runtimeShadowGroups[i] = CreateRuntimeGroup(i, _dataShadowGroups[i], _runtimeShadowPackedFloat4Buffer, _runtimeShadowPackedFloat4Length, "Shadow");
                _fullRenderStats = PrepareFullVisibility(_runtimeGroups, 1, out _fullRenderSharedVisibleIndexCount);
                _fullShadowStats = PrepareFullVisibility(_runtimeShadowGroups, 0xFF, out _fullShadowSharedVisibleIndexCount);
                // One index table serves both sets, so it takes the larger need: 500 for render
                // and 800 for shadow give 800 entries.
                BuildVisibleIndexTemplate(Math.Max(_fullRenderSharedVisibleIndexCount, _fullShadowSharedVisibleIndexCount));
                BuildShadowChunkCullingEntries();
                BuildMainCameraPreCullRuntimeData();
            }
            finally
            {
                DisposeRuntimePackedFloat4Buffer();
            }
            // State and registration come last, so the manager gets a renderer whose groups and
            // tables are complete.
            _initialized = true;
            Active = this;
            manager.RegisterRenderer(this);
            BRGLog.Info(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] 初始化完成 Scene={0} Groups={1} ChunkSegments={2} Instances={3} ", blob.SceneName, _dataGroups.Length, _dataChunkSegments.Length, blob.InstanceCount)
                + string.Format(CultureInfo.InvariantCulture, "ShadowGroups={0} ShadowSegments={1} ShadowInstances={2} ", _dataShadowGroups.Length, _dataShadowChunkSegments.Length, blob.ShadowInstanceCount)
                + string.Format(CultureInfo.InvariantCulture, "ShadowChunkBounds={0} ShadowGroupMasks={1} ShadowChunkRanges={2} ShadowChunkRefs={3} ", _dataShadowChunkCullingBounds.Length, _dataShadowGroupChunkMasks.Length, _dataShadowChunkSegmentRanges.Length, _dataShadowChunkSegmentRefs.Length)
                + string.Format(CultureInfo.InvariantCulture, "RenderChunkCulling={0} ShadowIndex={1} Excluded={2}", blob.UseRenderChunkCulling, CanUsePrecomputedShadowChunkSegmentRefs() ? "PrecomputedChunkRefs" : "GroupScanFallback", blob.ExcludedRendererCount), this);
        }

        internal void TryResumeFromUiHide()
        {
            if (!_gpuSuspended || !_initialized) return;
            _gpuSuspended = false;
            _isDisposing = false;
            // An empty map has no batches to register and stays inactive, just as after
            // Initialize.
            if (_runtimeGroups.Length == 0 && _runtimeShadowGroups.Length == 0) return;
            Active = this;
            ShaderGlobals.EnableKeyword(StaticMapBRGLightsKeyword);
            StaticMapBRGLightRendererFeature.RuntimeEnableOverride = true;
            // No buffer is created or filled here: the batches kept through the suspend are used
            // again.
            BRG_GlobalManager.Instance?.RegisterRenderer(this);
        }

        /// <summary>
        /// Takes the renderer out of drawing but leaves buffers, batches, tables and _initialized
        /// as they are. A pre-cull job may still be running; its arrays stay allocated, so it is
        /// not waited for.
        /// </summary>
        internal void SuspendForUiHide()
        {
            _gpuSuspended = true;
            _isDisposing = true;
            // The check keeps a renderer that stops late from clearing Active after another one
            // has taken over.
            if (ReferenceEquals(Active, this)) Active = null;
            BRG_GlobalManager.Instance?.UnregisterRenderer(this);
            ResetStaticMapBRGShaderGlobals();
        }

        /// <summary>
        /// Can run on a started, suspended or half-built renderer, and again after itself, because
        /// pointers and arrays are left null or empty. The order matters: the job ends and the
        /// manager lets go of the renderer, then batches and buffers go, then the mesh and material
        /// references, and after them the unmanaged memory.
        /// </summary>
        internal void Shutdown()
        {
            _gpuSuspended = false;
            _isDisposing = true;
            _initialized = false;
            if (ReferenceEquals(Active, this)) Active = null;
            // A pre-cull job still reading the arrays finishes before they go.
            _mainCameraPreCullHandle.Complete();
            _mainCameraPreCullHandle = default;
            // With the manager already gone, batch and resource releases are skipped, but buffers
            // and unmanaged memory are still freed.
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            manager?.UnregisterRenderer(this);
            _lastRenderChunkCullingActive = false;
            _lastShadowChunkCullingActive = false;
            _lastPublishedMainCameraPreCullFrame = 0;
            _loggedFirstMainCameraPreCull = false;
            _shadowChunkCullingEnableFrame = 0;
            ReleaseGroups(_runtimeGroups, manager);
            ReleaseGroups(_runtimeShadowGroups, manager);
            if (manager != null)
            {
                foreach (KeyValuePair<Mesh, RegisteredMesh> pair in _registeredMeshes) manager.ReleaseResourceRef(pair.Key, null);
                foreach (KeyValuePair<Material, RegisteredMaterial> pair in _registeredMaterials) manager.ReleaseResourceRef(null, pair.Key);
            }
            _registeredMeshes.Clear();
            _registeredMaterials.Clear();
            _runtimeGroups = Array.Empty<RuntimeGroup>();
            _runtimeShadowGroups = Array.Empty<RuntimeGroup>();
            _fullRenderSharedVisibleIndexCount = 0;
            _fullShadowSharedVisibleIndexCount = 0;
            _fullRenderStats = default;
            _fullShadowStats = default;
            FreeInstanceArrays();
            FreeVisibleIndexTemplate();
            DisposeMainCameraPreCullRuntimeData();
            DisposeRuntimePackedFloat4Buffer();
            _shadowChunkCullingEntries = Array.Empty<ShadowChunkCullingEntry>();
            _shadowChunkVisibilityMasks = Array.Empty<ushort>();
            ClearLoadedStaticMapBRGMetadata();
        }

        private static void ReleaseGroups(RuntimeGroup[] groups, BRG_GlobalManager? manager)
        {
            foreach (RuntimeGroup group in groups)
            {
                // Batches go before the buffer is disposed, so the manager is not left with a
                // batch whose buffer is gone.
                if (group.BatchIds != null && manager != null)
                {
                    foreach (uint id in group.BatchIds)
                    {
                        if (id != 0) manager.RemoveBatch(id);
                    }
                }
                group.Buffer?.Dispose();
                group.Buffer = null;
                group.BatchIds = null;
            }
        }

        private void FreeInstanceArrays()
        {
            Free(ref _runtimeInstanceBounds);
            Free(ref _runtimeInstanceVisibilityMasks);
            Free(ref _runtimeShadowInstanceBounds);
            Free(ref _runtimeShadowInstanceVisibilityMasks);
        }

        private void FreeVisibleIndexTemplate()
        {
            Free(ref _visibleIndexTemplate);
            _visibleIndexTemplateLength = 0;
        }

        /// <summary>
        /// Clears the caller's variable through the ref, so a second call finds null and frees
        /// nothing. Copies of the pointer, such as those inside a scheduled job, are not cleared,
        /// so their user has to finish first.
        /// </summary>
        internal static void Free<T>(ref T* pointer) where T : unmanaged
        {
            if (pointer != null) UnmanagedMemory.Free(pointer);
            pointer = null;
        }

        private void BuildVisibleIndexTemplate(int length)
        {
            // Frees an earlier table first, so rebuilding does not leak it; a length of 0 or less
            // then leaves a null pointer and length 0.
            FreeVisibleIndexTemplate();
            if (length <= 0) return;
            _visibleIndexTemplate = (int*)UnmanagedMemory.AllocateAligned((nuint)length * sizeof(int), 16);
            for (int i = 0; i < length; i++) _visibleIndexTemplate[i] = i;
            _visibleIndexTemplateLength = length;
        }
    }
}
