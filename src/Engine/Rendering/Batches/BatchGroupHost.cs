using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// The one culling callback of a batch group: called once per culling view (each camera, each shadow-casting
    /// light). It writes its draw commands into <paramref name="cullingOutput"/> with memory from
    /// <see cref="TempJobAllocator"/>, freed after the view is drawn.
    /// </summary>
    public delegate JobHandle BatchCullingCallback(BatchGroupHost rendererGroup, CullingContext cullingContext, CullingOutput cullingOutput, IntPtr userContext);

    /// <summary>
    /// A group of instanced batches drawn from one culling callback. It owns registries of meshes, materials and
    /// batches (uint ids, 0 never valid) and is asked for its draw commands once per view by the render host.
    /// Main thread only.
    /// </summary>
    public sealed unsafe class BatchGroupHost : IDisposable
    {
        private static readonly List<BatchGroupHost> s_Live = new List<BatchGroupHost>();

        private readonly BatchCullingCallback m_Callback;
        private readonly IntPtr m_UserContext;
        private readonly Dictionary<uint, Mesh> m_Meshes = new Dictionary<uint, Mesh>();
        private readonly Dictionary<uint, Material> m_Materials = new Dictionary<uint, Material>();
        private readonly Dictionary<uint, BatchRecord> m_Batches = new Dictionary<uint, BatchRecord>();
        private readonly CullingContext m_Context = new CullingContext();
        private uint m_NextMeshId;
        private uint m_NextMaterialId;
        private uint m_NextBatchId;
        private bool m_Disposed;

        internal sealed class BatchRecord
        {
            public MetadataValue[] Metadata = Array.Empty<MetadataValue>();
            public GpuBuffer Buffer = null!;
            public uint BufferOffset;
            public uint WindowSize;
            public MaterialOverrides? Overrides;
        }

        public BatchGroupHost(BatchCullingCallback callback, IntPtr userContext)
        {
            m_Callback = callback ?? throw new ArgumentNullException(nameof(callback));
            m_UserContext = userContext;
            s_Live.Add(this);
        }

        /// <summary>The groups alive now, in creation order.</summary>
        internal static List<BatchGroupHost> Live => s_Live;

        public bool IsDisposed => m_Disposed;

        public Bounds GlobalBounds { get; private set; }

        public int MeshCount => m_Meshes.Count;

        public int MaterialCount => m_Materials.Count;

        public int BatchCount => m_Batches.Count;

        public void SetGlobalBounds(Bounds bounds) => GlobalBounds = bounds;

        public uint RegisterMesh(Mesh mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            ThrowIfDisposed();
            uint id = ++m_NextMeshId;
            m_Meshes.Add(id, mesh);
            return id;
        }

        public void UnregisterMesh(uint meshID) => m_Meshes.Remove(meshID);

        public uint RegisterMaterial(Material material)
        {
            ArgumentNullException.ThrowIfNull(material);
            ThrowIfDisposed();
            uint id = ++m_NextMaterialId;
            m_Materials.Add(id, material);
            return id;
        }

        public void UnregisterMaterial(uint materialID) => m_Materials.Remove(materialID);

        public Mesh? GetRegisteredMesh(uint meshID) => m_Meshes.TryGetValue(meshID, out Mesh? mesh) ? mesh : null;

        public Material? GetRegisteredMaterial(uint materialID) => m_Materials.TryGetValue(materialID, out Material? material) ? material : null;

        /// <summary>
        /// Adds a batch reading <paramref name="buffer"/> from <paramref name="bufferOffset"/> bytes: a window of
        /// <paramref name="windowSize"/> bytes (a constant-buffer batch), or the rest of a raw buffer when 0.
        /// </summary>
        public uint AddBatch(MetadataValue* metadata, int metadataCount, GpuBuffer buffer, uint bufferOffset, uint windowSize)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            ThrowIfDisposed();
            if (metadataCount < 0 || (metadataCount > 0 && metadata == null)) throw new ArgumentOutOfRangeException(nameof(metadataCount));
            if (bufferOffset % 16 != 0 || bufferOffset > (uint)buffer.SizeInBytes) ThrowHelper.ThrowArgumentOutOfRange(nameof(bufferOffset), bufferOffset, ThrowHelper.OffsetNotMultipleOf16);
            var record = new BatchRecord { Metadata = new MetadataValue[metadataCount], Buffer = buffer, BufferOffset = bufferOffset, WindowSize = windowSize };
            for (int i = 0; i < metadataCount; i++) record.Metadata[i] = metadata[i];
            uint id = ++m_NextBatchId;
            m_Batches.Add(id, record);
            return id;
        }

        public void RemoveBatch(uint batchID) => m_Batches.Remove(batchID);

        /// <summary>Values every draw of the batch takes on top of its material (null: none).</summary>
        public void SetBatchOverrides(uint batchID, MaterialOverrides? overrides)
        {
            if (m_Batches.TryGetValue(batchID, out BatchRecord? record)) record.Overrides = overrides;
        }

        internal BatchRecord? GetBatch(uint batchID) => m_Batches.TryGetValue(batchID, out BatchRecord? record) ? record : null;

        /// <summary>Runs the callback for one view and returns its output (valid until <see cref="TempJobAllocator.FreeAll"/>).</summary>
        internal DrawCommandsOutput* Cull(CullingViewType viewType, Camera? camera, uint layerMask, int viewID)
        {
            m_Context.viewType = viewType;
            m_Context.camera = camera;
            m_Context.cullingLayerMask = layerMask;
            m_Context.viewID = viewID;
            m_Context.SplitCount = 0;
            m_Context.SetPlaneCount(6);
            if (camera != null) camera.CalculateFrustumPlanes(m_Context.WritablePlanes);
            var output = (DrawCommandsOutput*)TempJobAllocator.Allocate((nuint)sizeof(DrawCommandsOutput), 16);
            long start = RenderCounters.Now();
            JobHandle handle = m_Callback(this, m_Context, new CullingOutput(output), m_UserContext);
            handle.Complete();
            RenderCounters.CountCallback(start);
            return output;
        }

        /// <summary>Runs the callback for one light view of one split with the light's own frustum <paramref name="planes"/>.</summary>
        internal DrawCommandsOutput* CullLight(Camera? camera, ReadOnlySpan<System.Numerics.Plane> planes, uint layerMask, int viewID)
        {
            m_Context.viewType = CullingViewType.Light;
            m_Context.camera = camera;
            m_Context.cullingLayerMask = layerMask;
            m_Context.viewID = viewID;
            m_Context.SetPlaneCount(planes.Length);
            planes.CopyTo(m_Context.WritablePlanes);
            m_Context.SetSplits(stackalloc CullingSplitPlanes[] { new CullingSplitPlanes(0, planes.Length) });
            var output = (DrawCommandsOutput*)TempJobAllocator.Allocate((nuint)sizeof(DrawCommandsOutput), 16);
            long start = RenderCounters.Now();
            JobHandle handle = m_Callback(this, m_Context, new CullingOutput(output), m_UserContext);
            handle.Complete();
            RenderCounters.CountCallback(start);
            return output;
        }

        /// <summary>The context the next view will be culled with (tests fill it to drive the callback by hand).</summary>
        internal CullingContext Context => m_Context;

        /// <summary>Runs the callback with <see cref="Context"/> as it is and returns the output.</summary>
        internal DrawCommandsOutput* CullWithContext()
        {
            var output = (DrawCommandsOutput*)TempJobAllocator.Allocate((nuint)sizeof(DrawCommandsOutput), 16);
            m_Callback(this, m_Context, new CullingOutput(output), m_UserContext).Complete();
            return output;
        }

        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            m_Meshes.Clear();
            m_Materials.Clear();
            m_Batches.Clear();
            s_Live.Remove(this);
        }

        private void ThrowIfDisposed()
        {
            if (m_Disposed) throw new ObjectDisposedException(nameof(BatchGroupHost));
        }

        internal static void ResetForTests()
        {
            for (int i = s_Live.Count - 1; i >= 0; i--) s_Live[i].Dispose();
            s_Live.Clear();
        }
    }
}
