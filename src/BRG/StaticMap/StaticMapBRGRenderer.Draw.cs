/*
 * Uploads the instance data of each group to a GPU buffer, registers its mesh, material and
 * batches, and writes the draw ranges, commands and instance indices of a view. CreateRuntimeGroup
 * divides the instances into windows, one batch each, in a layout that AddBatches describes to the
 * engine. For a view, GetDrawCommandStats must run first: it picks the group set, culls it or
 * takes prepared full-visibility totals, and keeps that choice in flags. FillDrawCommands follows
 * the flags, writing culled runs through WriteSegments or whole groups through WriteFullBatches,
 * where all commands share one index list.
 */
using System;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    // GPU groups, the full-visibility fast path and the draw provider's two calls.
    public sealed unsafe partial class StaticMapBRGRenderer
    {
        public int InstanceCount => _initialized && Blob != null ? Blob.InstanceCount : 0;

        /// <summary>
        /// Rounds up to a multiple of 16: 17 gives 32, and 32 stays 32. A result beyond int throws
        /// instead of wrapping.
        /// </summary>
        internal static int Align16(long bytes) => checked((int)((bytes + 15) & ~15L));

        /// <summary>
        /// Builds a group in order: ids, window sizes, buffer, upload, batches, then the arrays
        /// that culling writes to. An early return gives a group without buffer, batches and run
        /// arrays, which the visibility code has to pass over.
        /// </summary>
        internal RuntimeGroup CreateRuntimeGroup(int groupIndex, in StaticMapBRGGroup source, Vector4* payload, int payloadLength, string label)
        {
            var group = new RuntimeGroup { Source = source, InstanceCount = Math.Max(0, source.InstanceCount) };
            int n = group.InstanceCount;
            // Leaves before anything is registered, so an empty group takes no reference on a mesh
            // or material.
            if (n == 0 || source.Mesh == null || source.Material == null) return group;
            BRG_GlobalManager? manager = BRG_GlobalManager.Instance;
            // The references are taken before the size checks, so a group returned early further
            // down still holds them.
            group.MeshId = RegisterMesh(manager, source.Mesh);
            group.MaterialId = RegisterMaterial(manager, source.Material);

            int stride = StaticMapBRGLayout.GetInstanceStrideBytes(source.PayloadMode);
            int strideFloat4 = stride / 16;
            IGraphicsCaps caps = Graphics.Caps;
            bool constant = caps.BatchBufferTarget == GpuBufferTarget.Constant;
            long total;
            if (constant)
            {
                int window = caps.MaxConstantBufferWindowSize;
                if (window <= 0)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) {1}组 {2} 常量缓冲窗口大小为 {3}，跳过 GPU 缓冲创建。", BlobName, label, groupIndex, window));
                    return group;
                }
                group.AlignedWindowSize = window;
                // A window of 65536 bytes and a stride of 96 hold 682 whole instances. 1000
                // instances then need (1000 + 681) / 682 = 2 windows and a buffer of 131072 bytes;
                // the bytes left at the end of a window stay unused.
                group.MaxInstancePerWindow = Math.Max(1, window / stride);
                group.WindowCount = Math.Max(1, (n + group.MaxInstancePerWindow - 1) / group.MaxInstancePerWindow);
                total = (long)window * group.WindowCount;
            }
            else
            {
                // A raw buffer is not bound in windows, so a single window holds all instances and
                // the run-cutting code finds no border inside the group.
                group.MaxInstancePerWindow = Math.Max(1, n);
                group.WindowCount = 1;
                total = ((long)n * stride + 15) & ~15L;
                // The 0 only avoids a wrapped cast; such a group is turned away by the size check
                // that follows.
                group.AlignedWindowSize = total > int.MaxValue ? 0 : (int)total;
            }
            if (total > int.MaxValue)
            {
                // Too large for one buffer: reported like a payload range that does not fit, and never drawn.
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] {0}组 {1} packed 范围越界: start={2} count={3} buffer={4}。", label, groupIndex, source.PackedFloat4Start, n, payloadLength));
                return group;
            }
            group.TotalGpuBufferSize = (int)total;
            // The element sizes differ, 16 bytes against 4, so the same byte size is divided
            // differently for the two targets.
            group.Buffer = constant
                ? new GpuBuffer(GpuBufferTarget.Constant, Math.Max(1, group.TotalGpuBufferSize / 16), 16)
                : new GpuBuffer(GpuBufferTarget.Raw, Math.Max(1, group.TotalGpuBufferSize / 4), 4);

            int float4Count = Math.Max(1, group.TotalGpuBufferSize / 16);
            // Zeroed because not every slot is written: the ends of windows, the free slots of the
            // last window and a group whose payload is refused are uploaded as zeros, not as
            // leftover memory.
            var staging = (Vector4*)UnmanagedMemory.AllocateZeroed((nuint)float4Count * (nuint)sizeof(Vector4), 16);
            try
            {
                int m = group.MaxInstancePerWindow;
                if (payload == null)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制 packed matrix 尚未加载，{1}组 {2} 无法上传。", BlobName, label, groupIndex));
                }
                else if (source.PackedFloat4Start < 0 || (long)source.PackedFloat4Start + (long)strideFloat4 * n > payloadLength)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] {0}组 {1} packed 范围越界: start={2} count={3} buffer={4}。", label, groupIndex, source.PackedFloat4Start, n, payloadLength));
                }
                else
                {
                    bool uvColor = source.PayloadMode == StaticMapBRGInstancePayloadMode.StaticMap2DUvColor;
                    int windowFloat4 = group.AlignedWindowSize / 16;
                    for (int i = 0; i < n; i++)
                    {
                        // The payload holds instances one after another, while a window holds
                        // blocks: all object-to-world rows, then all world-to-object rows. With m
                        // = 682, instance 700 is slot 18 of window 1, its first matrix at float4
                        // 54 of that window and its second at 2046 + 54 = 2100.
                        int w = i / m;
                        int s = i % m;
                        Vector4* src = payload + source.PackedFloat4Start + (long)strideFloat4 * i;
                        Vector4* window = staging + (long)w * windowFloat4;
                        Vector4* o2w = window + 3 * s;
                        Vector4* w2o = window + 3 * m + 3 * s;
                        o2w[0] = src[0]; o2w[1] = src[1]; o2w[2] = src[2];
                        w2o[0] = src[3]; w2o[1] = src[4]; w2o[2] = src[5];
                        if (uvColor)
                        {
                            // Two further blocks of one float4 per instance follow the matrices.
                            // With m = 512 they start at float4 3072 and 3584, which are the byte
                            // offsets 96 * m and 112 * m in AddBatches.
                            window[6 * m + s] = src[6];
                            window[7 * m + s] = src[7];
                        }
                    }
                }
                group.Buffer.SetData(new ReadOnlySpan<Vector4>(staging, float4Count), 0, 0, Math.Min(float4Count, group.Buffer.Float4Count));
            }
            finally
            {
                // In a finally block because this memory is not garbage collected, and an
                // exception in the upload would otherwise leak it.
                UnmanagedMemory.Free(staging);
            }

            AddBatches(group, manager, constant);
            // Segments that do not overlap are cut at most once per inner window border, so this
            // many places are enough: 3 segments over 2 windows give at most 4 portions, and there
            // is room for 5. Further portions would be dropped by the run-adding methods.
            int runs = Math.Max(1, source.ChunkSegmentCount + group.WindowCount);
            group.VisibleCounts = new int[group.WindowCount];
            group.VisibleSplitCounts = new int[group.WindowCount * MaxCullingSplitCount];
            group.VisibleSegmentWindows = new int[runs];
            group.VisibleSegmentLocalStarts = new int[runs];
            group.VisibleSegmentCounts = new int[runs];
            group.VisibleSegmentMasks = new ushort[runs];
            // One command per window, filled by PrepareGroupFullVisibility for the full path.
            group.DrawCommandTemplates = new DrawCommand[group.WindowCount];
            return group;
        }

        /// <summary>
        /// Adds one batch per window, all or none. BatchIds stays null on failure, which
        /// PrepareGroupFullVisibility takes as a group that cannot be drawn.
        /// </summary>
        private static void AddBatches(RuntimeGroup group, BRG_GlobalManager? manager, bool constant)
        {
            if (manager == null || group.Buffer == null)
            {
                group.BatchIds = null;
                return;
            }
            int m = group.MaxInstancePerWindow;
            bool uvColor = group.Source.PayloadMode == StaticMapBRGInstancePayloadMode.StaticMap2DUvColor;
            Span<MetadataValue> metadata = stackalloc MetadataValue[4];
            // The lower bits are the byte offsets of the blocks written in CreateRuntimeGroup: m
            // matrices of 3 float4 take 48 * m bytes, so the second block starts there. Changing
            // one layout without the other makes the shader read the wrong data.
            metadata[0] = new MetadataValue(ObjectToWorldId, 0x8000_0000u);
            metadata[1] = new MetadataValue(WorldToObjectId, 0x8000_0000u | (uint)(48 * m));
            metadata[2] = new MetadataValue(UvRectId, 0x8000_0000u | (uint)(96 * m));
            metadata[3] = new MetadataValue(ColorId, 0x8000_0000u | (uint)(112 * m));
            var ids = new uint[group.WindowCount];
            for (int w = 0; w < group.WindowCount; w++)
            {
                // The last two entries are passed only for groups that have those blocks. The
                // windows share one buffer and differ by their byte offset, multiplied in long
                // before the cast.
                ids[w] = manager.AddBatch(metadata.Slice(0, uvColor ? 4 : 2), group.Buffer, (uint)((long)w * group.AlignedWindowSize), constant ? (uint)group.AlignedWindowSize : 0u);
                if (ids[w] == 0)
                {
                    // An id of 0 counts as a failure. The batches already added are removed, so
                    // that a half-registered group leaves none behind in the manager.
                    for (int k = 0; k < w; k++) manager.RemoveBatch(ids[k]);
                    group.BatchIds = null;
                    return;
                }
            }
            group.BatchIds = ids;
        }

        /// <summary>
        /// Counts the groups that use a mesh: the first one asks the manager for an id, later ones
        /// share it and raise the count. Each call therefore has to be matched by one release.
        /// </summary>
        private uint RegisterMesh(BRG_GlobalManager? manager, Mesh mesh)
        {
            if (_registeredMeshes.TryGetValue(mesh, out RegisteredMesh? known))
            {
                known.RefCount++;
                return known.Id;
            }
            uint id = manager?.GetOrRegisterMesh(mesh) ?? 0;
            _registeredMeshes.Add(mesh, new RegisteredMesh { Id = id, RefCount = 1 });
            return id;
        }

        /// <summary>
        /// Same counting as RegisterMesh, for materials.
        /// </summary>
        private uint RegisterMaterial(BRG_GlobalManager? manager, Material material)
        {
            if (_registeredMaterials.TryGetValue(material, out RegisteredMaterial? known))
            {
                known.RefCount++;
                return known.Id;
            }
            uint id = manager?.GetOrRegisterMaterial(material) ?? 0;
            _registeredMaterials.Add(material, new RegisteredMaterial { Id = id, RefCount = 1 });
            return id;
        }

        /// <summary>
        /// Prepares each group for drawing without culling and adds up the visible ones. The shared
        /// count is the longest index list any of them needs: groups needing 682 and 40 give 682,
        /// and the second reads just the first 40 entries.
        /// </summary>
        private static StaticMapBRGDrawStats PrepareFullVisibility(RuntimeGroup[] groups, ushort mask, out int sharedCount)
        {
            var stats = new StaticMapBRGDrawStats();
            sharedCount = 0;
            foreach (RuntimeGroup group in groups)
            {
                PrepareGroupFullVisibility(group, mask);
                if (!group.Visible) continue;
                stats.drawRangeCount++;
                stats.drawCommandCount += group.VisibleDrawCommandCount;
                stats.visibleInstanceCount += group.VisibleOutputInstanceCount;
                stats.uniqueVisibleInstanceCount += group.VisibleInstanceCount;
                sharedCount = Math.Max(sharedCount, group.VisibleSharedIndexCount);
            }
            return stats;
        }

        /// <summary>
        /// Prepares one command per window ahead of time, so that WriteFullBatches has only offsets
        /// to fill in. The ids must exist already, because the commands take them over.
        /// </summary>
        internal static void PrepareGroupFullVisibility(RuntimeGroup group, ushort mask)
        {
            ResetVisibility(group, 1);
            group.VisibleFullGroupSplitMask = mask;
            int n = group.InstanceCount;
            if (n <= 0 || group.BatchIds == null) return;
            int m = group.MaxInstancePerWindow;
            group.Visible = true;
            group.VisibleWindowCount = group.WindowCount;
            group.VisibleDrawCommandCount = group.WindowCount;
            group.VisibleInstanceCount = n;
            // One window's worth is enough, because slots start at 0 in each window and the
            // commands share the list. 1000 instances at 682 per window need 682 indices for
            // commands of 682 and 318.
            group.VisibleOutputInstanceCount = Math.Min(m, n);
            group.VisibleSharedIndexCount = Math.Min(m, n);
            // Must come after VisibleDrawCommandCount is set, since CreateDrawRange reads it.
            group.DrawRangeTemplate = CreateDrawRange(group);
            for (int w = 0; w < group.WindowCount; w++)
            {
                // The last window takes the rest: with n = 1000 and m = 682, window 1 gets 318.
                int count = Math.Min(m, n - w * m);
                group.DrawCommandTemplates[w] = CreateDrawCommand(group, w, 0, count, mask);
            }
        }

        /// <summary>
        /// Setting VisibleSegmentCount to 0 is enough to drop the old runs. VisibleCounts and
        /// VisibleFullGroupSplitMask are not touched, so callers that depend on them reset them on
        /// their own.
        /// </summary>
        internal static void ResetVisibility(RuntimeGroup group, int splitCount)
        {
            group.Visible = false;
            group.VisibleInstanceCount = 0;
            group.VisibleOutputInstanceCount = 0;
            group.VisibleWindowCount = 0;
            group.VisibleDrawCommandCount = 0;
            group.VisibleSegmentCount = 0;
            group.VisibleSharedIndexCount = 0;
            group.VisibleCullingSplitCount = splitCount;
        }

        /// <summary>
        /// Describes the group's commands as if they began at 0; the writers set the real begin
        /// index. Layers are clamped to 0 to 31, so -1 becomes 0 and 40 becomes 31, which matters
        /// because LayerPasses lets such layers through.
        /// </summary>
        internal static DrawRange CreateDrawRange(RuntimeGroup group)
        {
            StaticMapBRGGroup s = group.Source;
            return new DrawRange
            {
                drawCommandsBegin = 0,
                drawCommandsCount = (uint)group.VisibleDrawCommandCount,
                filterSettings = new DrawFilter
                {
                    renderingLayerMask = s.RenderingLayerMask,
                    layer = (byte)Math.Clamp(s.Layer, 0, 31),
                    motionMode = (MotionVectorMode)s.MotionVectorMode,
                    shadowCastingMode = (ShadowCastingMode)s.ShadowCastingMode,
                    receiveShadows = s.ReceiveShadows,
                    staticShadowCaster = false,
                    allDepthSorted = false,
                },
            };
        }

        /// <summary>
        /// The offset points into the visible index list and the indices there are slots within the
        /// window, so batch and slots have to come from the same window. A window without a batch
        /// id gets batch 0.
        /// </summary>
        internal static DrawCommand CreateDrawCommand(RuntimeGroup group, int window, int visibleOffset, int visibleCount, ushort mask) => new DrawCommand
        {
            batchID = group.BatchIds != null && (uint)window < (uint)group.BatchIds.Length ? group.BatchIds[window] : 0,
            visibleOffset = (uint)visibleOffset,
            visibleCount = (uint)visibleCount,
            materialID = group.MaterialId,
            meshID = group.MeshId,
            submeshIndex = (ushort)Math.Max(0, group.Source.SubMeshIndex),
            splitVisibilityMask = mask,
            flags = group.Source.FlipWinding ? DrawCommandFlags.FlipWinding : DrawCommandFlags.None,
            sortingPosition = 0,
        };

        /// <summary>
        /// A light view uses the render groups when there are no shadow groups. Both provider calls
        /// ask here, so they get the same set for the same view.
        /// </summary>
        private RuntimeGroup[] SetFor(CullingContext context, out bool shadowView)
        {
            shadowView = context.viewType == CullingViewType.Light && _runtimeShadowGroups.Length > 0;
            return shadowView ? _runtimeShadowGroups : _runtimeGroups;
        }

        /// <summary>
        /// The first of the two calls for a view. Besides returning counts it leaves the terrain
        /// offset, the two culling flags and the groups' runs for FillDrawCommands, so no other
        /// view may come between the two.
        /// </summary>
        public (int drawRangeCount, int drawCommandCount, int visibleInstanceCount) GetDrawCommandStats(CullingContext cullingContext)
        {
            s_StatsMarker.Begin();
            try
            {
                if (BRG_GlobalManager.SuppressDrawCommands) return (0, 0, 0);
                // Read before culling, because the boxes are lifted by this value.
                _terrainOffsetY = ShaderGlobals.GetFloat(GlobalTerrainOffsetYId);
                RuntimeGroup[] set = SetFor(cullingContext, out bool shadowView);
                if (!_initialized || set.Length == 0 || _isDisposing) return (0, 0, 0);
                StaticMapBRGDrawStats stats;
                if (shadowView)
                {
                    _lastRenderChunkCullingActive = false;
                    _lastShadowChunkCullingActive = CanUseShadowChunkCulling();
                    if (_lastShadowChunkCullingActive)
                    {
                        stats = UpdateShadowChunkVisibility(cullingContext, _terrainOffsetY, StaticMapBRGCullingUtility.GetActiveCullingSplitCount(cullingContext.viewType, cullingContext.cullingSplitPlanes));
                    }
                    else
                    {
                        stats = _fullShadowStats;
                        // The stored total adds up a list for each group, but the full path writes
                        // one list for all. The stats are a struct, so the stored field keeps its
                        // sum.
                        stats.visibleInstanceCount = _fullShadowSharedVisibleIndexCount;
                    }
                }
                else
                {
                    _lastShadowChunkCullingActive = false;
                    _lastRenderChunkCullingActive = Blob != null && Blob.UseRenderChunkCulling;
                    if (_lastRenderChunkCullingActive)
                    {
                        stats = UpdateRenderChunkVisibility(cullingContext, _terrainOffsetY);
                    }
                    else
                    {
                        stats = _fullRenderStats;
                        stats.visibleInstanceCount = _fullRenderSharedVisibleIndexCount;
                    }
                }
                // If any of the three counts is 0 nothing can be drawn, so all are reported as 0.
                if (stats.drawRangeCount == 0 || stats.drawCommandCount == 0 || stats.visibleInstanceCount == 0) return (0, 0, 0);
                return (stats.drawRangeCount, stats.drawCommandCount, stats.visibleInstanceCount);
            }
            finally
            {
                s_StatsMarker.End();
            }
        }

        /// <summary>
        /// The second call for a view. It writes from the caller's offsets onward and moves them
        /// past what it wrote.
        /// </summary>
        public void FillDrawCommands(CullingContext cullingContext, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
        {
            s_FillMarker.Begin();
            try
            {
                RuntimeGroup[] set = SetFor(cullingContext, out bool shadowView);
                if (!_initialized || set.Length == 0 || _isDisposing) return;
                // Uses the recorded flag and does not ask again: CanUseShadowChunkCulling depends
                // on the frame count, and a different answer here would write something other than
                // what was counted.
                bool segments = shadowView ? _lastShadowChunkCullingActive : _lastRenderChunkCullingActive;
                if (segments) WriteSegments(set, drawRanges, drawCommands, visibleInstances, ref drawRangeOffset, ref drawCommandOffset, ref visibleInstanceOffset);
                else WriteFullBatches(set, shadowView ? _fullShadowSharedVisibleIndexCount : _fullRenderSharedVisibleIndexCount, drawRanges, drawCommands, visibleInstances, ref drawRangeOffset, ref drawCommandOffset, ref visibleInstanceOffset);
            }
            finally
            {
                s_FillMarker.End();
            }
        }

        /// <summary>
        /// Relies on the visible flag, command count and templates left by
        /// PrepareGroupFullVisibility. A culling pass overwrites the first two, so a group must be
        /// prepared again before it comes back to this path.
        /// </summary>
        private void WriteFullBatches(RuntimeGroup[] set, int shared, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
        {
            int listStart = visibleInstanceOffset;
            WriteIndices(visibleInstances, listStart, 0, shared);
            visibleInstanceOffset += shared;
            foreach (RuntimeGroup group in set)
            {
                if (!group.Visible) continue;
                DrawRange range = group.DrawRangeTemplate;
                range.drawCommandsBegin = (uint)drawCommandOffset;
                drawRanges[drawRangeOffset] = range;
                for (int c = 0; c < group.VisibleDrawCommandCount; c++)
                {
                    DrawCommand command = group.DrawCommandTemplates[c];
                    // All commands start at the same list and read as many entries as their own
                    // count. With the list at 100 and 682 entries, commands of 682 and 318 both
                    // get offset 100, and the next free index is 782.
                    command.visibleOffset = (uint)listStart;
                    drawCommands[drawCommandOffset + c] = command;
                }
                drawRangeOffset++;
                drawCommandOffset += group.VisibleDrawCommandCount;
            }
        }

        /// <summary>
        /// Writes a separate index list for each run, one after another, since runs start at
        /// different slots. Slots 50 to 99 of window 2 become the indices 50 to 99 with the batch
        /// of window 2.
        /// </summary>
        private void WriteSegments(RuntimeGroup[] set, Span<DrawRange> drawRanges, Span<DrawCommand> drawCommands, Span<int> visibleInstances,
            ref int drawRangeOffset, ref int drawCommandOffset, ref int visibleInstanceOffset)
        {
            foreach (RuntimeGroup group in set)
            {
                if (!group.Visible || group.VisibleDrawCommandCount <= 0 || group.VisibleSegmentCount <= 0) continue;
                int first = drawCommandOffset;
                // Counts the commands really written, because empty runs are skipped; this number
                // replaces the one CreateDrawRange put in the range.
                int written = 0;
                for (int r = 0; r < group.VisibleSegmentCount; r++)
                {
                    int length = group.VisibleSegmentCounts![r];
                    if (length <= 0) continue;
                    int start = group.VisibleSegmentLocalStarts![r];
                    WriteIndices(visibleInstances, visibleInstanceOffset, start, length);
                    drawCommands[drawCommandOffset] = CreateDrawCommand(group, group.VisibleSegmentWindows![r], visibleInstanceOffset, length, group.VisibleSegmentMasks![r]);
                    visibleInstanceOffset += length;
                    drawCommandOffset++;
                    written++;
                }
                DrawRange range = CreateDrawRange(group);
                range.drawCommandsBegin = (uint)first;
                range.drawCommandsCount = (uint)written;
                drawRanges[drawRangeOffset++] = range;
            }
        }

        /// <summary>
        /// Writes count consecutive slot numbers from firstSlot: 50 and 3 give 50, 51, 52. The
        /// slice throws if the destination is too short.
        /// </summary>
        private void WriteIndices(Span<int> destination, int offset, int firstSlot, int count)
        {
            if (count <= 0) return;
            Span<int> target = destination.Slice(offset, count);
            // The block copy gives the same result as the loop only while entry i of the template
            // is i. A missing or too short template falls through to the loop.
            if (_visibleIndexTemplate != null && (long)firstSlot + count <= _visibleIndexTemplateLength)
            {
                new ReadOnlySpan<int>(_visibleIndexTemplate + firstSlot, count).CopyTo(target);
                return;
            }
            for (int i = 0; i < count; i++) target[i] = firstSlot + i;
        }
    }
}
