/*
 * Keeps per-instance shader data for one mesh and material, uploads it, and turns the instance
 * count into draw commands for the batch group. Init sizes the windows, creates the buffers,
 * registers with the global manager and adds one batch per window. In a frame, CheckCapacity may
 * grow the buffers, writers fill the mirror, UploadGpuData takes the count and copies the data,
 * and the culling callback then calls GetDrawCommandStats and FillDrawCommands, whose numbers must
 * agree. Growth replaces the mirror, GPU buffer and batch ids together, so a mirror address
 * fetched earlier is stale afterwards. Shutdown gives everything back.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// One kind's instance data: a GPU buffer cut into equal windows (one batch each) and a CPU mirror of the whole
    /// buffer. Inside a window, property j is one block of P × size float4 (structure of arrays). Main thread only;
    /// writer jobs write the mirror between the count setting and the upload.
    /// </summary>
    public sealed unsafe class BRG_Renderer : IBRGDrawProvider
    {
        /// <summary>Largest instance record, in bytes.</summary>
        public const int MaxInstanceBytes = 65536;

        private static readonly ProfilerMarker s_FillMarker = new ProfilerMarker("BRG.Dynamic.FillDrawCommands");

        /// <summary>One per-instance property, in property order.</summary>
        public struct MatPropertyData
        {
            /// <summary>Shader property id of the name.</summary>
            public readonly int ID;

            /// <summary>Float4 per instance.</summary>
            public readonly int Size;

            /// <summary>
            /// Size in bytes; a float4 takes 16, so a property of size 3 adds 48 to the instance
            /// record.
            /// </summary>
            public readonly int SizeByte;

            /// <summary>The property's slice of a partly filled window is uploaded every frame.</summary>
            public readonly bool UpLoad;

            /// <summary>Forces that upload like <see cref="UpLoad"/>.</summary>
            public bool Change;

            public MatPropertyData(string name, int size, bool upLoad)
            {
                ID = ShaderProps.PropertyToId(name);
                Size = size;
                SizeByte = size * 16;
                UpLoad = upLoad;
                Change = false;
            }
        }

        internal bool m_castShadows;
        internal int m_maxInstances;
        /// <summary>
        /// Set by UploadGpuData, so the draw counts follow the last accepted upload and not the
        /// last capacity request.
        /// </summary>
        internal int m_instanceCount;
        internal int m_alignedGPUWindowSize;
        /// <summary>
        /// P in the block layout: property blocks are spaced by this number whether or not the
        /// window is full, so changing it moves all blocks but the first.
        /// </summary>
        internal int m_maxInstancePerWindow;
        internal int m_windowCount;
        internal int m_totalGpuBufferSize;
        /// <summary>
        /// Unmanaged memory owned by this object; replaced on growth and null after Shutdown.
        /// </summary>
        internal Vector4* m_sysmemBuffer;
        internal int m_sysmemLength;
        internal MatPropertyData[]? m_matPropertyData;
        internal bool m_initialized;
        /// <summary>
        /// True only when every window has a batch; while false, the stats are zero and nothing is
        /// drawn.
        /// </summary>
        internal bool m_batchesValid;
        internal int m_instanceSize;
        /// <summary>
        /// Indexed by window; 0 marks a window without a batch.
        /// </summary>
        internal uint[] m_batchIDs = Array.Empty<uint>();
        internal uint m_materialID;
        internal uint m_meshID;
        internal GpuBuffer? m_GPUPersistentInstanceData;
        private Mesh? m_mesh;
        private Material? m_material;
        /// <summary>
        /// Count for which _cachedStats was computed; -1 matches no real count and so forces a
        /// recomputation.
        /// </summary>
        private int _lastInstanceCount = -1;
        private (int, int, int) _cachedStats;

        public int MaxCapacity => m_maxInstances;

        public int InstanceCount => m_instanceCount;

        /// <summary>
        /// Chosen from the platform's batch buffer target. True means fixed-size windows with
        /// several batches, false means one raw window holding the whole capacity.
        /// </summary>
        public bool UseConstantBuffer { get; private set; }

        /// <summary>Bytes uploaded by the last <see cref="UploadGpuData"/>.</summary>
        public long LastUploadBytes { get; private set; }

        public int WindowCount => m_windowCount;

        public int MaxInstancePerWindow => m_maxInstancePerWindow;

        public int AlignedWindowSize => m_alignedGPUWindowSize;

        public int InstanceSize => m_instanceSize;

        public bool IsInitialized => m_initialized;

        public bool BatchesValid => m_batchesValid;

        public ReadOnlySpan<uint> BatchIDs => m_batchIDs;

        public GpuBuffer? GpuBuffer => m_GPUPersistentInstanceData;

        public uint MeshID => m_meshID;

        public uint MaterialID => m_materialID;

        /// <summary>
        /// Without a global manager the buffers are still made and can be written and uploaded, but
        /// there are no batches, so nothing is drawn. The initialized flag is set last, so the
        /// stats stay zero until setup is complete.
        /// </summary>
        public void Init(Mesh? mesh, Material? mat, int maxInstances, bool castShadows, out int kGpuItemSize, MatPropertyData[] matPropertyData)
        {
            ArgumentNullException.ThrowIfNull(matPropertyData);
            m_matPropertyData = matPropertyData;
            m_mesh = mesh;
            m_material = mat;
            int total = 0;
            foreach (MatPropertyData property in matPropertyData)
            {
                total += property.SizeByte;
                // Tested after each addition; a record of exactly 65536 bytes still passes.
                if (total > MaxInstanceBytes) ThrowHelper.ThrowInstanceTooLarge(total);
            }
            m_instanceSize = total;
            // Taken before the 16-byte fallback below, so with an empty property list the caller
            // receives 0 while m_instanceSize becomes 16.
            kGpuItemSize = total;
            m_instanceCount = 0;
            m_castShadows = castShadows;
            InitializeBuffersAndBatches(maxInstances, null, 0);
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            if (manager != null)
            {
                manager.RegisterRenderer(this);
                if (mesh != null) m_meshID = manager.GetOrRegisterMesh(mesh);
                if (mat != null) m_materialID = manager.GetOrRegisterMaterial(mat);
            }
            RebuildBatches();
            m_initialized = true;
        }

        /// <summary>Makes the buffers for <paramref name="newMaxInstances"/>, keeping the values of <paramref name="oldSysmemBuffer"/> (its length in float4).</summary>
        public void InitializeBuffersAndBatches(int newMaxInstances, Vector4* oldSysmemBuffer, int oldLength)
        {
            // An empty property list would give size 0 and a division by zero in the window
            // calculation.
            if (m_instanceSize <= 0) m_instanceSize = 16;
            // Read before it is overwritten below, because the old block positions in the raw
            // layout depend on it.
            int oldPerWindow = m_maxInstancePerWindow;
            m_maxInstances = newMaxInstances;
            IGraphicsCaps caps = Graphics.Caps;
            UseConstantBuffer = caps.BatchBufferTarget == GpuBufferTarget.Constant;
            if (UseConstantBuffer)
            {
                int w = caps.MaxConstantBufferWindowSize;
                if (w <= 0)
                {
                    EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[BRG] GetConstantBufferMaxWindowSize 返回 {0}，", w)
                        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "退化为单实例窗口并放弃常量缓冲批次 instanceSize={0}", m_instanceSize));
                    // Shrinks the window to a single record, so each instance gets its own window
                    // and batch.
                    w = Align16(m_instanceSize);
                }
                m_alignedGPUWindowSize = w;
                // Rounds down, leaving an unused tail in the window. With 65536-byte windows and
                // 112-byte records, P is 585 and 16 bytes stay unused.
                m_maxInstancePerWindow = Math.Max(1, w / m_instanceSize);
                // Rounds up so the last, partly filled window is counted: 1000 instances at 585
                // per window need 2. At least one window exists even for capacity 0.
                m_windowCount = Math.Max(1, (m_maxInstances + m_maxInstancePerWindow - 1) / m_maxInstancePerWindow);
            }
            else
            {
                m_windowCount = 1;
                // The checked product throws on int overflow instead of allocating a buffer that
                // is too small.
                m_alignedGPUWindowSize = Align16(checked(m_maxInstances * m_instanceSize));
                m_maxInstancePerWindow = m_maxInstances;
            }
            m_totalGpuBufferSize = checked(m_windowCount * m_alignedGPUWindowSize);
            m_GPUPersistentInstanceData = UseConstantBuffer
                ? new GpuBuffer(GpuBufferTarget.Constant, Math.Max(1, m_totalGpuBufferSize / 16), 16)
                : new GpuBuffer(GpuBufferTarget.Raw, Math.Max(1, m_totalGpuBufferSize / 4), 4);
            m_sysmemLength = Math.Max(1, m_totalGpuBufferSize / 16);
            // Zeroed, so slots not covered by the copy below start at zero. The old mirror is only
            // read here; releasing it is left to the caller.
            m_sysmemBuffer = (Vector4*)UnmanagedMemory.AllocateZeroed((nuint)m_sysmemLength * 16, 16);
            if (oldSysmemBuffer != null && oldLength > 0)
            {
                if (!UseConstantBuffer && oldPerWindow > 0 && m_matPropertyData != null)
                {
                    // One raw window whose P grew: every property block moves, so copy block by block.
                    int prefix = 0;
                    foreach (MatPropertyData property in m_matPropertyData)
                    {
                        long from = (long)prefix * oldPerWindow;
                        long count = (long)property.Size * oldPerWindow;
                        long to = (long)prefix * m_maxInstancePerWindow;
                        // Sizes 3, 3, 1 growing from P = 4 to P = 8 move the second block from
                        // float4 12 to float4 24. The bounds test skips a block that does not fit
                        // either mirror.
                        if (from + count <= oldLength && to + count <= m_sysmemLength) UnmanagedMemory.Copy(m_sysmemBuffer + to, oldSysmemBuffer + from, (nuint)(count * 16));
                        prefix += property.Size;
                    }
                }
                else
                {
                    // With constant buffers the window size comes from the platform and not from
                    // the capacity, so old windows keep their place and growth only appends new
                    // ones; one straight copy is enough.
                    UnmanagedMemory.Copy(m_sysmemBuffer, oldSysmemBuffer, (nuint)Math.Min(oldLength, m_sysmemLength) * 16);
                }
            }
            // The new array holds only zeros until RebuildBatches runs; a caller that must remove
            // the old batches has to keep the previous array first.
            m_batchIDs = new uint[m_windowCount];
        }

        /// <summary>
        /// Adds one batch per window, all or none. It overwrites m_batchIDs without removing what
        /// was there, so earlier batches must already be removed or forgotten by the manager.
        /// </summary>
        public void RebuildBatches()
        {
            m_batchesValid = false;
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            if (m_matPropertyData == null || manager == null) return;
            int n = m_matPropertyData.Length;
            Span<MetadataValue> metadata = n <= 64 ? stackalloc MetadataValue[n] : new MetadataValue[n];
            // One set of metadata serves all windows, since its offsets are relative to the window
            // start; the byte offset given to AddBatch selects the window.
            FillMetadata(metadata);
            bool failed = false;
            for (int w = 0; w < m_windowCount; w++)
            {
                m_batchIDs[w] = manager.AddBatch(metadata, m_GPUPersistentInstanceData, (uint)(w * m_alignedGPUWindowSize), UseConstantBuffer ? (uint)m_alignedGPUWindowSize : 0u);
                if (m_batchIDs[w] == 0) failed = true;
            }
            if (failed)
            {
                // Undoes the partial result: a missing batch would leave some instances
                // undrawable, so the ones that succeeded are removed and all ids return to 0.
                for (int w = 0; w < m_batchIDs.Length; w++)
                {
                    if (m_batchIDs[w] != 0) manager.RemoveBatch(m_batchIDs[w]);
                    m_batchIDs[w] = 0;
                }
                return;
            }
            m_batchesValid = true;
        }

        /// <summary>One metadata value per property: its id and its block's byte offset in the window, bit 31 set.</summary>
        public void FillMetadata(Span<MetadataValue> metadata)
        {
            if (m_matPropertyData == null) return;
            int prefix = 0;
            for (int j = 0; j < m_matPropertyData.Length && j < metadata.Length; j++)
            {
                // For sizes 3, 3, 1 and P = 585 the byte offsets are 0, 28080 and 56160. Writers
                // must use the same prefix × P positions in the mirror.
                metadata[j] = CreateMetadataValue(m_matPropertyData[j].ID, prefix * 16 * m_maxInstancePerWindow, true);
                prefix += m_matPropertyData[j].Size;
            }
        }

        /// <summary>
        /// The offset must be non-negative, which leaves bit 31 free for the per-instance flag:
        /// 28080 becomes 0x80006DB0.
        /// </summary>
        public static MetadataValue CreateMetadataValue(int nameID, int gpuOffset, bool isPerInstance)
            => new MetadataValue(nameID, (uint)gpuOffset | (isPerInstance ? 0x8000_0000u : 0u));

        /// <summary>Count × size of T bytes aligned for T from the temporary allocator (freed after the culling pass).</summary>
        public static T* Malloc<T>(uint count) where T : unmanaged => (T*)TempJobAllocator.Allocate((nuint)count * (nuint)sizeof(T), 16);

        /// <summary>Sets nothing itself: grows to the next power of two ≥ <paramref name="maxCapacity"/> when it exceeds the capacity; true when it grew.</summary>
        public bool CheckCapacity(int maxCapacity)
        {
            if (maxCapacity <= m_maxInstances) return false;
            // Rounding up spaces out the costly reallocations: a request for 1100 gives 2048, and
            // a request that is already a power of two is used as it is.
            int newCapacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)maxCapacity);
            Vector4* oldMirror = m_sysmemBuffer;
            int oldLength = m_sysmemLength;
            GpuBuffer? oldBuffer = m_GPUPersistentInstanceData;
            // Must be saved before the next call, which replaces the array; otherwise the old
            // batches could no longer be removed.
            uint[] oldIds = m_batchIDs;
            InitializeBuffersAndBatches(newCapacity, oldMirror, oldLength);
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            if (manager != null)
            {
                foreach (uint id in oldIds)
                {
                    if (id != 0) manager.RemoveBatch(id);
                }
            }
            // Writer jobs of this frame may still hold the old address.
            BRGRetireList.Retire(oldMirror);
            // Comes after the old batches were removed, so none of them still refers to this
            // buffer when it is released.
            oldBuffer?.Dispose();
            RebuildBatches();
            // The instance count may be unchanged while P, the window count or batch validity
            // changed, so the cached stats are dropped.
            _lastInstanceCount = -1;
            return true;
        }

        /// <summary>
        /// Copies full windows whole and only slices of the last, partly filled one. A count above
        /// the capacity uploads nothing and keeps the previous count, so CheckCapacity has to come
        /// first.
        /// </summary>
        public void UploadGpuData(int instanceCount, bool m_isDirty)
        {
            LastUploadBytes = 0;
            if (instanceCount > m_maxInstances || m_GPUPersistentInstanceData == null || m_sysmemBuffer == null) return;
            m_instanceCount = instanceCount;
            var mirror = new ReadOnlySpan<Vector4>(m_sysmemBuffer, m_sysmemLength);
            int perWindow = m_maxInstancePerWindow;
            int windowFloat4 = m_alignedGPUWindowSize / 16;
            int full = instanceCount / perWindow;
            if (full > 0)
            {
                // Whole windows go up in one call, unused tails and every property included,
                // whatever the upload flags say.
                int count = full * windowFloat4;
                m_GPUPersistentInstanceData.SetData(mirror, 0, 0, count);
                LastUploadBytes += count * 16L;
            }
            int remaining = instanceCount - full * perWindow;
            if (remaining <= 0 || m_matPropertyData == null) return;
            int prefix = 0;
            for (int j = 0; j < m_matPropertyData.Length; j++)
            {
                MatPropertyData property = m_matPropertyData[j];
                // Properties without either flag reach a partly filled window only when the caller
                // passes dirty; until then the GPU keeps their earlier values.
                if (property.UpLoad || property.Change || m_isDirty)
                {
                    // With 1000 instances, P = 585 and 4096 float4 per window, the second size-3
                    // property starts at 4096 + 3 × 585 = 5851 and copies 415 × 3 = 1245 float4.
                    // The same index serves the mirror and the GPU buffer.
                    int start = full * windowFloat4 + prefix * perWindow;
                    int count = remaining * property.Size;
                    m_GPUPersistentInstanceData.SetData(mirror, start, start, count);
                    LastUploadBytes += count * 16L;
                }
                prefix += property.Size;
            }
        }

        /// <summary>
        /// The view is ignored: instances are not culled one by one, so each view gets the same
        /// counts.
        /// </summary>
        public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats(CullingContext? cullingContext) => GetDrawCommandStats();

        public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats()
        {
            if (m_instanceCount != _lastInstanceCount)
            {
                _lastInstanceCount = m_instanceCount;
                // 1000 instances at 585 per window give 1 range, 2 commands and 585 visible
                // indices. The index count stops at one window because all commands share the same
                // list.
                _cachedStats = m_instanceCount > 0 && m_initialized && m_batchesValid
                    ? (1, (m_instanceCount + m_maxInstancePerWindow - 1) / m_maxInstancePerWindow, Math.Min(m_instanceCount, m_maxInstancePerWindow))
                    : (0, 0, 0);
            }
            return _cachedStats;
        }

        public void FillDrawCommands(CullingContext? cullingContext, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
            => FillDrawCommands(drawRanges, drawCommands, visibleInstances, ref drawRangeOffset, ref drawCommandOffset, ref visibleInstanceOffset);

        /// <summary>
        /// Its guard and arithmetic mirror GetDrawCommandStats; change both together, or the
        /// entries written no longer match the space reserved.
        /// </summary>
        public void FillDrawCommands(Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
        {
            if (!m_initialized || m_instanceCount <= 0 || !m_batchesValid) return;
            s_FillMarker.Begin();
            try
            {
                int perWindow = m_maxInstancePerWindow;
                int commands = (m_instanceCount + perWindow - 1) / perWindow;
                int visible = Math.Min(m_instanceCount, perWindow);
                drawRanges[drawRangeOffset] = new DrawRange
                {
                    drawCommandsBegin = (uint)drawCommandOffset,
                    drawCommandsCount = (uint)commands,
                    filterSettings = new DrawFilter
                    {
                        renderingLayerMask = 1,
                        layer = 0,
                        motionMode = MotionVectorMode.Camera,
                        shadowCastingMode = m_castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off,
                        receiveShadows = true,
                        staticShadowCaster = false,
                        allDepthSorted = false,
                    },
                };
                Span<int> indices = visibleInstances.Slice(visibleInstanceOffset, visible);
                // Indices are relative to a window, so 0 to visible - 1 serves each command, and
                // the last one reads only its first entries.
                for (int i = 0; i < indices.Length; i++) indices[i] = i;
                int remaining = m_instanceCount;
                for (int w = 0; w < commands; w++)
                {
                    // Full windows draw P instances and the last draws the rest, for example 585
                    // and then 415.
                    int count = Math.Min(remaining, perWindow);
                    remaining -= count;
                    drawCommands[drawCommandOffset + w] = new DrawCommand
                    {
                        visibleOffset = (uint)visibleInstanceOffset,
                        visibleCount = (uint)count,
                        batchID = m_batchIDs[w],
                        materialID = m_materialID,
                        meshID = m_meshID,
                        submeshIndex = 0,
                        splitVisibilityMask = 0xFF,
                        flags = DrawCommandFlags.None,
                        sortingPosition = 0,
                    };
                }
                // Advanced only after all entries are written, so the next provider starts right
                // behind this one.
                drawRangeOffset += 1;
                drawCommandOffset += commands;
                visibleInstanceOffset += visible;
            }
            finally
            {
                // In a finally block so the marker is closed even when a span access throws.
                s_FillMarker.End();
            }
        }

        /// <summary>The mirror and its window size W in bytes.</summary>
        public Vector4* GetSysmemBuffer(out int alignedWindowSize)
        {
            alignedWindowSize = m_alignedGPUWindowSize;
            return m_sysmemBuffer;
        }

        /// <summary>The mirror's length in float4.</summary>
        public int SysmemLength => m_sysmemLength;

        /// <summary>
        /// Does nothing before Init or on a second call. The renderer leaves the providers and its
        /// batches are removed before the GPU buffer they use is disposed.
        /// </summary>
        public void Shutdown()
        {
            if (!m_initialized) return;
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            if (manager != null)
            {
                manager.UnregisterRenderer(this);
                foreach (uint id in m_batchIDs)
                {
                    if (id != 0) manager.RemoveBatch(id);
                }
            }
            if (m_mesh != null)
            {
                manager?.ReleaseResourceRef(m_mesh, m_material);
                m_mesh = null;
                m_material = null;
            }
            m_GPUPersistentInstanceData?.Dispose();
            m_GPUPersistentInstanceData = null;
            // Retired instead of freed at once, as in CheckCapacity, because jobs may still hold
            // the address.
            BRGRetireList.Retire(m_sysmemBuffer);
            m_sysmemBuffer = null;
            m_sysmemLength = 0;
            m_batchIDs = Array.Empty<uint>();
            m_matPropertyData = null;
            m_batchesValid = false;
            m_initialized = false;
        }

        /// <summary>Gets the mesh and material ids again (after the manager forgot them) and re-adds the batches; not put back among the providers.</summary>
        public void ReRegisterResources()
        {
            if (!m_initialized || m_mesh == null) return;
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            if (manager == null) return;
            m_meshID = manager.GetOrRegisterMesh(m_mesh);
            if (m_material != null) m_materialID = manager.GetOrRegisterMaterial(m_material);
            // The old ids are overwritten without RemoveBatch, which relies on the manager having
            // dropped those batches already.
            RebuildBatches();
            _lastInstanceCount = -1;
        }

        /// <summary>
        /// Rounds up to a multiple of 16: 100 becomes 112, and 112 stays 112.
        /// </summary>
        private static int Align16(int bytes) => (bytes + 15) & ~15;
    }
}
