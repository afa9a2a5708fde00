/*
 * Merges the instanced drawing of the registered providers into one batch group. OnCreate builds
 * that group with OnPerformCulling as its callback; meshes, materials, batch windows and providers
 * are then registered through the manager. For each culling call it first asks the providers for
 * their counts, then allocates arrays for the totals and lets each provider fill its share. The
 * suppress flag or a clearing depth above zero makes the callback return without output.
 * OnDestroyed raises that depth for good before it releases the registrations and the group.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// The scene's one batch group, shared by all instanced drawing: mesh and material registrations with reference
    /// counts, batch windows, the draw providers and the culling callback the engine calls once per view. The
    /// downloaded logic brackets bulk tear-down with <see cref="BeginClearing"/> / <see cref="EndClearing"/> and can
    /// switch all drawing off with <see cref="SuppressDrawCommands"/>. Main thread only.
    /// </summary>
    public sealed unsafe class BRG_GlobalManager : Component
    {
        private static BRG_GlobalManager? _instance;
        /// <summary>
        /// Volatile, so a culling call reads the value last written and not a cached one.
        /// </summary>
        private static volatile bool s_SuppressDrawCommands;
        /// <summary>
        /// Static, so a later manager does not repeat the warning; only ResetForTests clears it.
        /// </summary>
        private static bool s_constantBufferLimitWarned;

        private static readonly ProfilerMarker s_CullingMarker = new ProfilerMarker("BRG.Global.OnPerformCulling");
        private static readonly ProfilerMarker s_StatsMarker = new ProfilerMarker("BRG.Global.GetDrawStats");
        private static readonly ProfilerMarker s_AllocMarker = new ProfilerMarker("BRG.Global.AllocOutput");
        private static readonly ProfilerMarker s_FillMarker = new ProfilerMarker("BRG.Global.FillDrawCommands");

        internal static ProfilerMarker CullingMarker => s_CullingMarker;

        internal static ProfilerMarker FillMarker => s_FillMarker;

        private BatchGroupHost? m_BatchRendererGroup;
        /// <summary>
        /// True from OnCreate until OnDestroyed has disposed the group. The registration and batch
        /// methods test it and do nothing, or return 0, while it is false.
        /// </summary>
        private bool m_GroupCreated;
        private bool m_Destroyed;
        /// <summary>
        /// The id maps and the reference-count maps hold the same keys: an entry is added to both,
        /// and removed from both, in the same call.
        /// </summary>
        private readonly Dictionary<Mesh, uint> _registeredMeshes = new Dictionary<Mesh, uint>();
        private readonly Dictionary<Material, uint> _registeredMaterials = new Dictionary<Material, uint>();
        private readonly Dictionary<Mesh, int> _meshRefCounts = new Dictionary<Mesh, int>();
        private readonly Dictionary<Material, int> _materialRefCounts = new Dictionary<Material, int>();
        private readonly List<IBRGDrawProvider> _registeredRenderers = new List<IBRGDrawProvider>();
        /// <summary>
        /// Parallel to _cachedActiveStats: entry i of one belongs to entry i of the other.
        /// OnPerformCulling refills both for each view, and reusing them avoids an allocation per
        /// view.
        /// </summary>
        private readonly List<IBRGDrawProvider> _cachedActiveRenderers = new List<IBRGDrawProvider>(64);
        private readonly List<(int Ranges, int Commands, int Visible)> _cachedActiveStats = new List<(int, int, int)>(64);
        /// <summary>
        /// A depth and not a flag, so that bracketed tear-downs can nest: after two BeginClearing
        /// calls, drawing resumes only with the second EndClearing.
        /// </summary>
        private int _clearingCount;

        /// <summary>The manager when one exists, is not destroyed and has its group; otherwise null (no batched rendering).</summary>
        public static BRG_GlobalManager? Instance
        {
            get
            {
                BRG_GlobalManager? manager = _instance;
                return manager != null && !manager.m_Destroyed && manager.m_GroupCreated ? manager : null;
            }
        }

        /// <summary>While true, the culling callback draws nothing (set by the downloaded logic; the system never sets it).</summary>
        public static bool SuppressDrawCommands
        {
            get => s_SuppressDrawCommands;
            set => s_SuppressDrawCommands = value;
        }

        public bool IsClearing => Volatile.Read(ref _clearingCount) > 0;

        /// <summary>Clearing depth (0 draws).</summary>
        internal int ClearingCount => Volatile.Read(ref _clearingCount);

        internal BatchGroupHost? Group => m_BatchRendererGroup;

        /// <summary>Providers in registration order.</summary>
        public IReadOnlyList<IBRGDrawProvider> RegisteredRenderers => _registeredRenderers;

        /// <summary>Draw ranges, commands and visible instances of the last view that drew (0 when it drew nothing).</summary>
        public (int Ranges, int Commands, int Visible) LastCullingCounts { get; private set; }

        public bool CanAccessBatchRendererGroup() => m_GroupCreated;

        protected override void OnCreate()
        {
            _instance = this;
            m_BatchRendererGroup = new BatchGroupHost(OnPerformCulling, IntPtr.Zero);
            m_GroupCreated = true;
            // Set once and not updated by this class when instances move, so the box is made very
            // large around the origin.
            m_BatchRendererGroup.SetGlobalBounds(new Bounds(Vector3.Zero, new Vector3(524288f)));
        }

        public void BeginClearing() => Interlocked.Increment(ref _clearingCount);

        public void EndClearing()
        {
            // An unmatched call takes the depth from 0 to -1. Left there, the next BeginClearing
            // would only bring it back to 0 and drawing would not stop.
            int count = Interlocked.Decrement(ref _clearingCount);
            if (count < 0)
            {
                // Writes 0 only if the depth is still the value just seen, so a change made by
                // another thread in between is not overwritten.
                Interlocked.CompareExchange(ref _clearingCount, 0, count);
                EngineLog.Error("[BRG] EndClearing 与 BeginClearing 不配对（计数为负），已钳回 0，请检查调用方 try/finally");
            }
        }

        /// <summary>Whether the unit or the static-mesh family has a kind for model <paramref name="assetId"/>.</summary>
        public bool IsModelReferenced(int assetId)
        {
            // Ids of zero or less count as unreferenced without asking a family; the static meshes
            // are asked only when the units do not have the model.
            if (assetId <= 0) return false;
            BRG_Anim_Render? units = BRG_Anim_Render.Instance;
            if (units != null && units.HasModel(assetId)) return true;
            BRG_Mesh_Render? meshes = BRG_Mesh_Render.Instance;
            return meshes != null && meshes.HasModel(assetId);
        }

        /// <summary>
        /// Each successful call takes one reference, and only the first registers the mesh with the
        /// group. Two calls for one mesh give the same id and a count of 2, so two
        /// ReleaseResourceRef calls are needed to let it go. A null mesh or a missing group gives 0
        /// and takes no reference.
        /// </summary>
        public uint GetOrRegisterMesh(Mesh? mesh)
        {
            if (mesh is null || !m_GroupCreated || m_BatchRendererGroup == null) return 0;
            if (!_registeredMeshes.TryGetValue(mesh, out uint id))
            {
                id = m_BatchRendererGroup.RegisterMesh(mesh);
                _registeredMeshes.Add(mesh, id);
                // Starts at 0 because the increment below runs for new and known meshes alike and
                // brings the first caller to 1.
                _meshRefCounts[mesh] = 0;
            }
            _meshRefCounts[mesh] = _meshRefCounts[mesh] + 1;
            return id;
        }

        /// <summary>
        /// Works as for meshes but with its own counts, so a material used with two different
        /// meshes is registered once and counted twice.
        /// </summary>
        public uint GetOrRegisterMaterial(Material? material)
        {
            if (material is null || !m_GroupCreated || m_BatchRendererGroup == null) return 0;
            if (!_registeredMaterials.TryGetValue(material, out uint id))
            {
                id = m_BatchRendererGroup.RegisterMaterial(material);
                _registeredMaterials.Add(material, id);
                _materialRefCounts[material] = 0;
            }
            _materialRefCounts[material] = _materialRefCounts[material] + 1;
            return id;
        }

        /// <summary>The reference count of <paramref name="mesh"/>, 0 when it is not registered.</summary>
        public int GetMeshRefCount(Mesh mesh) => _meshRefCounts.TryGetValue(mesh, out int count) ? count : 0;

        public int GetMaterialRefCount(Material material) => _materialRefCounts.TryGetValue(material, out int count) ? count : 0;

        public bool IsMeshRegistered(Mesh mesh) => _registeredMeshes.ContainsKey(mesh);

        public bool IsMaterialRegistered(Material material) => _registeredMaterials.ContainsKey(material);

        /// <summary>
        /// Ignores the reference count and drops the registration even while other holders remain;
        /// ReleaseResourceRef is the counted way. A mesh that is null or not registered is skipped.
        /// </summary>
        public void UnregisterMesh(Mesh? mesh)
        {
            if (mesh is null || !_registeredMeshes.TryGetValue(mesh, out uint id)) return;
            m_BatchRendererGroup?.UnregisterMesh(id);
            _registeredMeshes.Remove(mesh);
            _meshRefCounts.Remove(mesh);
        }

        public void UnregisterMaterial(Material? material)
        {
            if (material is null || !_registeredMaterials.TryGetValue(material, out uint id)) return;
            m_BatchRendererGroup?.UnregisterMaterial(id);
            _registeredMaterials.Remove(material);
            _materialRefCounts.Remove(material);
        }

        /// <summary>
        /// Gives back one reference for each argument, independently of the other, so either may be
        /// null. A count of 2 becomes 1 and is stored; a count of 1 reaches 0 and the resource is
        /// unregistered. Something with no count is ignored, for example after
        /// ForceUnregisterAllResources.
        /// </summary>
        public void ReleaseResourceRef(Mesh? mesh, Material? material)
        {
            if (mesh is not null && _meshRefCounts.TryGetValue(mesh, out int meshCount))
            {
                int left = meshCount - 1;
                if (left <= 0) UnregisterMesh(mesh);
                else _meshRefCounts[mesh] = left;
            }
            if (material is not null && _materialRefCounts.TryGetValue(material, out int materialCount))
            {
                int left = materialCount - 1;
                if (left <= 0) UnregisterMaterial(material);
                else _materialRefCounts[material] = left;
            }
        }

        /// <summary>
        /// The list order is the order in which OnPerformCulling queries and fills the providers. A
        /// provider already present is refused, because a second entry would have it counted and
        /// drawn twice per view.
        /// </summary>
        public void RegisterRenderer(IBRGDrawProvider? renderer)
        {
            if (renderer == null || !m_GroupCreated || _registeredRenderers.Contains(renderer)) return;
            _registeredRenderers.Add(renderer);
        }

        public void UnregisterRenderer(IBRGDrawProvider? renderer)
        {
            if (renderer != null) _registeredRenderers.Remove(renderer);
        }

        /// <summary>True when a window of <paramref name="constantSize"/> bytes fits the device's constant buffers (0: a raw batch, always).</summary>
        public static bool IsConstantBufferWindowSupported(uint constantSize, int deviceMaxConstantBufferSize)
        {
            if (constantSize == 0) return true;
            // The sign is tested before the cast, since a negative limit would turn into a huge
            // unsigned number and accept any window. With a limit of 16384, a window of 16384 fits
            // and one of 65536 does not.
            return deviceMaxConstantBufferSize > 0 && (uint)deviceMaxConstantBufferSize >= constantSize;
        }

        /// <summary>Adds one batch window; 0 without a buffer or group, or when the device refuses the window (warned once per run).</summary>
        public uint AddBatch(ReadOnlySpan<MetadataValue> metadata, GpuBuffer? buffer, uint bufferOffset, uint constantSize)
        {
            if (buffer == null || !m_GroupCreated || m_BatchRendererGroup == null) return 0;
            IGraphicsCaps caps = Graphics.Caps;
            int max = caps.MaxConstantBufferSize;
            if (IsConstantBufferWindowSupported(constantSize, max))
            {
                // The metadata is pinned only for the duration of this call; an empty span gives a
                // null pointer with length 0.
                fixed (MetadataValue* values = metadata) return m_BatchRendererGroup.AddBatch(values, metadata.Length, buffer, bufferOffset, constantSize);
            }
            if (!s_constantBufferLimitWarned)
            {
                s_constantBufferLimitWarned = true;
                EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "[BRG] 常量缓冲窗口 {0} 字节不被当前图形设备接受 (maxConstantBufferSize={1}, device={2}/{3})，本批次跳过 AddBatch，对应窗口本会话不绘制。",
                    constantSize, max, caps.DeviceType, caps.DeviceName));
            }
            return 0;
        }

        public void RemoveBatch(uint batchID)
        {
            // 0 is what AddBatch returns when it adds nothing, so callers can pass such an id back
            // without testing it.
            if (batchID != 0 && m_GroupCreated) m_BatchRendererGroup?.RemoveBatch(batchID);
        }

        /// <summary>Unregisters every mesh and material and forgets every provider; batches stay with the group.</summary>
        public void ForceUnregisterAllResources()
        {
            // Has to come first: it reads the ids from the dictionaries that the next call
            // empties.
            UnregisterAllFromGroup();
            ClearRegisteredState();
        }

        /// <summary>Count × size of T bytes, aligned for T, from the persistent unmanaged allocator; the caller frees it.</summary>
        public static T* Malloc<T>(uint count) where T : unmanaged
        {
            // The alignment is the size of T limited to 1 to 64, and 16 when that is no power of
            // two. A 4-byte type gets 4 and a 128-byte type gets 64; for 12 bytes, 12 & 11 is 8,
            // not 0, so it gets 16.
            nuint align = (nuint)Math.Min(Math.Max(sizeof(T), 1), 64);
            if ((align & (align - 1)) != 0) align = 16;
            // Both factors are widened before multiplying, so in a 64-bit process the byte count
            // does not wrap at 32 bits. The memory comes back zeroed.
            return (T*)UnmanagedMemory.AllocateZeroed((nuint)count * (nuint)sizeof(T), align);
        }

        /// <summary>The culling callback: the engine calls it once per culling view. Schedules no jobs.</summary>
        public JobHandle OnPerformCulling(BatchGroupHost rendererGroup, CullingContext cullingContext, CullingOutput cullingOutput, IntPtr userContext)
        {
            s_CullingMarker.Begin();
            // The finally blocks end the profiler markers on the early returns and on exceptions
            // too, which keeps each Begin paired.
            try
            {
                // Reset before any exit, so a view that draws nothing, or a provider that throws,
                // leaves zeros and not the previous view's counts.
                LastCullingCounts = default;
                if (SuppressDrawCommands || Volatile.Read(ref _clearingCount) > 0) return default;
                _cachedActiveRenderers.Clear();
                _cachedActiveStats.Clear();
                int totalRanges = 0, totalCommands = 0, totalVisible = 0;
                s_StatsMarker.Begin();
                try
                {
                    for (int i = 0; i < _registeredRenderers.Count; i++)
                    {
                        IBRGDrawProvider provider = _registeredRenderers[i];
                        if (provider.InstanceCount < 1) continue;
                        (int rangeCount, int commandCount, int visibleCount) = provider.GetDrawCommandStats(cullingContext);
                        // A provider without ranges or commands is left out of both cached lists,
                        // so it is not asked to fill anything.
                        if (rangeCount < 1 || commandCount < 1) continue;
                        _cachedActiveRenderers.Add(provider);
                        // A negative visible count is stored as 0, as in the total below, so it
                        // cannot shrink the space counted for other providers.
                        _cachedActiveStats.Add((rangeCount, commandCount, Math.Max(0, visibleCount)));
                        totalRanges += rangeCount;
                        totalCommands += commandCount;
                        totalVisible += Math.Max(0, visibleCount);
                    }
                }
                finally
                {
                    s_StatsMarker.End();
                }
                if (totalCommands < 1 || totalRanges < 1 || _cachedActiveRenderers.Count == 0) return default;

                DrawRange* ranges;
                DrawCommand* commands;
                int* visibleInstances = null;
                s_AllocMarker.Begin();
                try
                {
                    // The arrays are sized from the totals of the first pass and are not freed
                    // here; they are handed on through cullingOutput.
                    ranges = (DrawRange*)TempJobAllocator.Allocate((nuint)totalRanges * (nuint)sizeof(DrawRange), 16);
                    commands = (DrawCommand*)TempJobAllocator.Allocate((nuint)totalCommands * (nuint)sizeof(DrawCommand), 16);
                    // Stays null when no provider reports visible instances; the fill pass then
                    // hands out empty spans.
                    if (totalVisible >= 1) visibleInstances = (int*)TempJobAllocator.Allocate((nuint)totalVisible * sizeof(int), 16);
                }
                finally
                {
                    s_AllocMarker.End();
                }

                s_FillMarker.Begin();
                try
                {
                    // Shared write positions, passed by reference: each provider writes from them
                    // and has to advance them by what it reported. If A reports 2 commands and B
                    // reports 3, A gets a span of 2 starting at offset 0, and B a span of 5
                    // starting at offset 2.
                    int rangeOffset = 0, commandOffset = 0, visibleOffset = 0;
                    for (int i = 0; i < _cachedActiveRenderers.Count; i++)
                    {
                        (int r, int c, int v) = _cachedActiveStats[i];
                        // Each provider sees the arrays only up to the end of its own share.
                        var rangeSpan = new Span<DrawRange>(ranges, Math.Min(totalRanges, rangeOffset + r));
                        var commandSpan = new Span<DrawCommand>(commands, Math.Min(totalCommands, commandOffset + c));
                        Span<int> visibleSpan = visibleInstances == null ? default : new Span<int>(visibleInstances, Math.Min(totalVisible, visibleOffset + v));
                        _cachedActiveRenderers[i].FillDrawCommands(cullingContext, rangeSpan, commandSpan, visibleSpan, ref rangeOffset, ref commandOffset, ref visibleOffset);
                    }
                }
                finally
                {
                    s_FillMarker.End();
                }

                // The merged result goes into a single output entry. Its counts are the totals
                // from the first pass, not the offsets reached, so the providers have to fill
                // exactly what they announced.
                cullingOutput.drawCommands[0] = new DrawCommandsOutput
                {
                    drawCommands = commands,
                    visibleInstances = visibleInstances,
                    drawRanges = ranges,
                    instanceSortingPositions = null,
                    drawCommandPickingInstanceIDs = null,
                    drawCommandCount = totalCommands,
                    visibleInstanceCount = totalVisible,
                    drawRangeCount = totalRanges,
                    instanceSortingPositionFloatCount = 0,
                };
                LastCullingCounts = (totalRanges, totalCommands, totalVisible);
                return default;
            }
            finally
            {
                s_CullingMarker.End();
            }
        }

        protected override void OnDestroyed()
        {
            // Cleared only if it still points here: when a newer manager has taken over in
            // OnCreate, destroying the older one must not hide it.
            if (ReferenceEquals(_instance, this)) _instance = null;
            m_Destroyed = true;
            // Never decremented: this manager's callback draws nothing from now on.
            Interlocked.Increment(ref _clearingCount);
            // The ids are given back while the group still exists and the dictionaries still hold
            // them; clearing and disposing follow.
            UnregisterAllFromGroup();
            ClearRegisteredState();
            if (m_BatchRendererGroup != null)
            {
                m_BatchRendererGroup.Dispose();
                m_BatchRendererGroup = null;
            }
            // Turns the registration and batch methods into no-ops for callers that still hold
            // this manager.
            m_GroupCreated = false;
            AnimClipRegistry.Dispose();
        }

        private void UnregisterAllFromGroup()
        {
            if (m_BatchRendererGroup == null) return;
            foreach (uint id in _registeredMeshes.Values) m_BatchRendererGroup.UnregisterMesh(id);
            foreach (uint id in _registeredMaterials.Values) m_BatchRendererGroup.UnregisterMaterial(id);
        }

        /// <summary>
        /// Touches only the manager's own collections, not the group. The reference counts go as
        /// well, so a later ReleaseResourceRef from an earlier holder does nothing unless the
        /// resource has been registered again.
        /// </summary>
        private void ClearRegisteredState()
        {
            _registeredMeshes.Clear();
            _registeredMaterials.Clear();
            _meshRefCounts.Clear();
            _materialRefCounts.Clear();
            _registeredRenderers.Clear();
            _cachedActiveRenderers.Clear();
            _cachedActiveStats.Clear();
        }

        /// <summary>
        /// Resets static state only: an existing manager is no longer reachable through Instance,
        /// but it keeps its group and registrations until it is destroyed.
        /// </summary>
        internal static void ResetForTests()
        {
            _instance = null;
            AnimClipRegistry.Dispose();
            BRG_Anim_Render.Instance = null;
            BRG_Mesh_Render.Instance = null;
            BRG_HUD_Render.Instance = null;
            BRG_Trail_Render.Instance = null;
            s_SuppressDrawCommands = false;
            s_constantBufferLimitWarned = false;
        }
    }
}
