/*
 * Turns a blob's saved byte array into the renderer's in-memory map data, split between managed
 * record arrays and aligned unmanaged arrays. LoadStaticMapBRGBinaryData drives the work: it
 * checks the header counts, runs the section readers one after another on a shared reader, checks
 * totals, ranges and file length, and only then allocates and copies the bulk instance data. The
 * readers carry no offsets of their own, so each depends on the one before it having consumed
 * exactly its section. Results land in fields shared with the rest of the class, and the range
 * checks read those fields rather than receiving all the records as arguments. A false result
 * means the bulk data was not loaded.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    // Reading and validating the map binary ("BRG8"); sections 10 to 13 are block-copied into unmanaged arrays.
    public sealed unsafe partial class StaticMapBRGRenderer
    {
        /// <summary>Loads and checks the binary of <see cref="Blob"/>; true when every section is in place. Logs each failure once.</summary>
        public bool LoadStaticMapBRGBinaryData()
        {
            FreeInstanceArrays();
            // The payload pointers and lengths are overwritten further down, so the previous
            // load's memory has to be released first. Doing it before any check also means that a
            // load which fails leaves both payload lengths at 0 instead of describing the old map.
            DisposeRuntimePackedFloat4Buffer();
            StaticMapBRGBlob? blob = Blob;
            string name = BlobName;
            // The null-conditional access lets one test cover both a missing blob and a blob
            // without binary data.
            if (blob?.BinaryData == null)
            {
                EngineLog.Error("[StaticMapBRG] Blob(" + name + ") 缺少二进制数据 StaticMapBRGData.bytes，请重新保存地图生成 BRG 数据。");
                return false;
            }
            byte[] bytes = blob.BinaryData.Bytes;
            // The header is read in one go below, so anything shorter than the header is refused
            // here, before a reader is created.
            if (bytes == null || bytes.Length < StaticMapBRGLayout.BinaryHeaderBytes)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制数据为空或文件头不完整: bytes={1}。", name, bytes?.Length ?? 0));
                return false;
            }
            // The bulk copy moves bounds as raw bytes straight into StaticMapBRGCullingBounds
            // elements. If the struct's size in memory drifted from the file's record size, every
            // element after the first would be read from the wrong place, so a mismatch stops the
            // load.
            if (StaticMapBRGLayout.RuntimeCullingBoundsBytes != StaticMapBRGLayout.CullingBoundsBytes)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] StaticMapBRGCullingBounds 布局变化: runtime={0} expected={1}，请同步二进制布局。", StaticMapBRGLayout.RuntimeCullingBoundsBytes, StaticMapBRGLayout.CullingBoundsBytes));
                return false;
            }
            try
            {
                using var reader = new StaticMapBRGBinaryReader(bytes);
                ClearLoadedStaticMapBRGMetadata();
                // The fifteen header integers are read in file order, and magic and version are
                // judged only after the last of them. Nothing is sized from a count until the
                // tests below have passed, so a foreign file costs no more than these reads.
                int magic = reader.ReadInt32();
                int version = reader.ReadInt32();
                int renderGroupCount = reader.ReadInt32();
                int chunkCount = reader.ReadInt32();
                int chunkSegmentCount = reader.ReadInt32();
                int instanceCount = reader.ReadInt32();
                int packedFloat4Count = reader.ReadInt32();
                int shadowGroupCount = reader.ReadInt32();
                int shadowChunkSegmentCount = reader.ReadInt32();
                int shadowChunkCount = reader.ReadInt32();
                int shadowGroupChunkMaskCount = reader.ReadInt32();
                int shadowChunkSegmentRangeCount = reader.ReadInt32();
                int shadowChunkSegmentRefCount = reader.ReadInt32();
                int shadowInstanceCount = reader.ReadInt32();
                int shadowPackedFloat4Count = reader.ReadInt32();
                if (magic != StaticMapBRGLayout.BinaryMagic || version != StaticMapBRGLayout.BinaryVersion)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制头不匹配: magic=0x{1:X8} version={2}，请重新保存地图生成 BRG 数据。", name, magic, version));
                    return false;
                }
                // Negative counts need their own test because the section readers treat a count of
                // zero or less as an empty section. Without it, a count of -1 would pass through
                // them as if the section were simply absent.
                if (renderGroupCount < 0 || chunkCount < 0 || chunkSegmentCount < 0 || instanceCount < 0 || packedFloat4Count < 0 || shadowGroupCount < 0
                    || shadowChunkSegmentCount < 0 || shadowChunkCount < 0 || shadowGroupChunkMaskCount < 0 || shadowChunkSegmentRangeCount < 0
                    || shadowChunkSegmentRefCount < 0 || shadowInstanceCount < 0 || shadowPackedFloat4Count < 0)
                {
                    EngineLog.Error("[StaticMapBRG] Blob(" + name + ") 二进制段计数非法，请重新保存地图生成 BRG 数据。");
                    return false;
                }
                // Masks are stored per shadow group and reference ranges per shadow chunk, and the
                // reads below pass shadowGroupCount and shadowChunkCount for those sections. Equal
                // counts make that substitution valid and let one index address both arrays of a
                // pair.
                if (shadowGroupChunkMaskCount != shadowGroupCount || shadowChunkCount != shadowChunkSegmentRangeCount)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 阴影索引计数不一致: shadowGroups={1} masks={2} chunkBounds={3} chunkRanges={4}。",
                        name, shadowGroupCount, shadowGroupChunkMaskCount, shadowChunkCount, shadowChunkSegmentRangeCount));
                    return false;
                }
                // The blob stores its own copy of these four totals. A difference means the asset
                // and the binary do not belong to the same save, even if the binary is consistent
                // in itself.
                if (instanceCount != blob.InstanceCount || packedFloat4Count != blob.PackedFloat4Count || shadowInstanceCount != blob.ShadowInstanceCount || shadowPackedFloat4Count != blob.ShadowPackedFloat4Count)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制计数不匹配: header render=({1},{2}) shadow=({3},{4}), blob render=({5},{6}) shadow=({7},{8})。",
                        name, instanceCount, packedFloat4Count, shadowInstanceCount, shadowPackedFloat4Count, blob.InstanceCount, blob.PackedFloat4Count, blob.ShadowInstanceCount, blob.ShadowPackedFloat4Count));
                    return false;
                }
                List<Mesh?>? meshes = blob.MeshRefs;
                List<Material?>? materials = blob.MaterialRefs;
                // Groups refer to meshes and materials by index, so empty tables matter only when
                // there is at least one render or shadow group. With no groups, the load goes on
                // with the empty lists created below, which keeps the group reader free of null
                // checks.
                if ((meshes == null || meshes.Count == 0 || materials == null || materials.Count == 0) && (renderGroupCount > 0 || shadowGroupCount > 0))
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 缺少 MeshRefs/MaterialRefs，无法按二进制组索引恢复资源: renderGroups={1} shadowGroups={2}。", name, renderGroupCount, shadowGroupCount));
                    return false;
                }
                meshes ??= new List<Mesh?>();
                materials ??= new List<Material?>();

                // These nine calls must stay in file order. Each one starts where the previous one
                // left the reader, so swapping two of them would decode one section's bytes as
                // another's fields.
                _dataGroups = ReadStaticMapBRGGroups(reader, renderGroupCount, meshes, materials);
                _dataChunks = ReadStaticMapBRGChunks(reader, chunkCount);
                _dataChunkSegments = ReadStaticMapBRGChunkSegments(reader, chunkSegmentCount);
                _dataShadowGroups = ReadStaticMapBRGGroups(reader, shadowGroupCount, meshes, materials);
                _dataShadowChunkSegments = ReadStaticMapBRGChunkSegments(reader, shadowChunkSegmentCount);
                _dataShadowChunkCullingBounds = ReadStaticMapBRGChunkCullingBounds(reader, shadowChunkCount);
                _dataShadowGroupChunkMasks = ReadStaticMapBRGGroupChunkMasks(reader, shadowGroupCount);
                _dataShadowChunkSegmentRanges = ReadStaticMapBRGChunkSegmentRanges(reader, shadowChunkCount);
                _dataShadowChunkSegmentRefs = ReadStaticMapBRGShadowChunkSegmentRefs(reader, shadowChunkSegmentRefCount);

                // The payload totals are recomputed from the groups just read, which ties the
                // header to the records. At least one render instance is required, which is why
                // the render arrays below are allocated without a condition, while shadow data may
                // be absent.
                int expectedRender = CalculateExpectedPackedFloat4Count(_dataGroups);
                int expectedShadow = CalculateExpectedPackedFloat4Count(_dataShadowGroups);
                if (shadowPackedFloat4Count != expectedShadow || instanceCount < 1 || packedFloat4Count != expectedRender)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 实例矩阵数量不合法: render=({1},{2}/{3}) shadow=({4},{5}/{6})。",
                        name, instanceCount, packedFloat4Count, expectedRender, shadowInstanceCount, shadowPackedFloat4Count, expectedShadow));
                    return false;
                }
                // Matching totals do not prove that single groups lie inside them: two groups can
                // add up correctly and still overlap or start past the end. The ranges are
                // therefore checked one by one, before any unmanaged memory is requested.
                string? range = CheckStaticMapBRGRanges(instanceCount, packedFloat4Count, shadowInstanceCount, shadowPackedFloat4Count);
                if (range != null)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制索引范围越界: {1}，请重新保存地图生成 BRG 数据。", name, range));
                    ClearLoadedStaticMapBRGMetadata();
                    return false;
                }
                // The reader now stands at the first byte after the nine record sections, which is
                // where the raw instance data begins.
                int position = checked((int)reader.Position);
                // Bounds take 24 bytes per instance and payload 16 bytes per float4. With position
                // 1000, 10 render instances, 30 render float4 and no shadow data, the file must be
                // 1000 + 240 + 480 = 1720 bytes long. The long factors keep large counts from
                // overflowing 32-bit arithmetic.
                long expectedLength = position + 24L * instanceCount + 16L * packedFloat4Count + 24L * shadowInstanceCount + 16L * shadowPackedFloat4Count;
                // The copies below use raw pointers with no bounds check on the source, so this
                // equality is what keeps them inside the array. It refuses surplus trailing bytes
                // as well as a short file.
                if (expectedLength != bytes.Length)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制长度不匹配: bytes={1} expected={2} render=({3},{4}) shadow=({5},{6})。",
                        name, bytes.Length, expectedLength, instanceCount, packedFloat4Count, shadowInstanceCount, shadowPackedFloat4Count));
                    return false;
                }

                _runtimeInstanceBounds = (StaticMapBRGCullingBounds*)UnmanagedMemory.AllocateAligned((nuint)instanceCount * (nuint)sizeof(StaticMapBRGCullingBounds), 16);
                // One 16-bit mask is reserved per render instance. The file has no section for
                // these masks, so the copies below do not fill them.
                _runtimeInstanceVisibilityMasks = (ushort*)UnmanagedMemory.AllocateAligned((nuint)instanceCount * sizeof(ushort), 16);
                // At least one element is requested even when the payload is empty, so the
                // allocation size is never zero. The length field keeps the real count and can be
                // 0, so use it, not the pointer, to tell whether there is payload.
                _runtimePackedFloat4Buffer = (Vector4*)UnmanagedMemory.AllocateAligned((nuint)Math.Max(1, packedFloat4Count) * (nuint)sizeof(Vector4), 16);
                _runtimePackedFloat4Length = packedFloat4Count;
                // Shadow bounds and masks are created together, and only when there are shadow
                // instances. The payload has its own condition because its total is a separate
                // count.
                if (shadowInstanceCount >= 1)
                {
                    _runtimeShadowInstanceBounds = (StaticMapBRGCullingBounds*)UnmanagedMemory.AllocateAligned((nuint)shadowInstanceCount * (nuint)sizeof(StaticMapBRGCullingBounds), 16);
                    _runtimeShadowInstanceVisibilityMasks = (ushort*)UnmanagedMemory.AllocateAligned((nuint)shadowInstanceCount * sizeof(ushort), 16);
                }
                if (shadowPackedFloat4Count >= 1)
                {
                    _runtimeShadowPackedFloat4Buffer = (Vector4*)UnmanagedMemory.AllocateAligned((nuint)shadowPackedFloat4Count * (nuint)sizeof(Vector4), 16);
                    _runtimeShadowPackedFloat4Length = shadowPackedFloat4Count;
                }

                long offset = position;
                // The copies work on raw addresses, so the managed array is pinned to stop the
                // garbage collector from moving it until the last section is done.
                fixed (byte* data = bytes)
                {
                    // Each call returns the offset at which the next section starts. In the
                    // example with position 1000, the offset goes to 1240 after the bounds and to
                    // 1720 after the payload, and both shadow calls then copy nothing.
                    offset = CopySection(data, offset, _runtimeInstanceBounds, 24L * instanceCount);
                    offset = CopySection(data, offset, _runtimePackedFloat4Buffer, 16L * packedFloat4Count);
                    offset = CopySection(data, offset, _runtimeShadowInstanceBounds, 24L * shadowInstanceCount);
                    CopySection(data, offset, _runtimeShadowPackedFloat4Buffer, 16L * shadowPackedFloat4Count);
                }
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is InvalidDataException || exception is OverflowException || exception is ArgumentException)
            {
                // The filter takes only the exception kinds that damaged data is expected to
                // cause; InvalidDataException is named separately because it does not derive from
                // IOException. Other exceptions pass on to the caller. The record arrays may be
                // partly filled at this point, so they are emptied.
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG] Blob({0}) 二进制元数据解析失败，请重新保存地图生成 BRG 数据。\n{1}", name, exception.Message));
                ClearLoadedStaticMapBRGMetadata();
                return false;
            }
        }

        /// <summary>
        /// Every range of the read records against the file's own totals, before anything is sized from them: group
        /// instance, payload and segment ranges, each segment within its group, each shadow reference within its
        /// group, each shadow chunk's references within the reference table. Null when all hold, else the first breach.
        /// </summary>
        private string? CheckStaticMapBRGRanges(int instanceCount, int packedFloat4Count, int shadowInstanceCount, int shadowPackedFloat4Count)
        {
            // The chain stops at the first message that is not null. Shadow references come last
            // because they are measured against the shadow groups' instance counts, which the call
            // before has already held against the file's total; a reference inside its group is
            // then inside the total too.
            return CheckStaticMapBRGGroupRanges("render", _dataGroups, _dataChunkSegments, instanceCount, packedFloat4Count)
                ?? CheckStaticMapBRGGroupRanges("shadow", _dataShadowGroups, _dataShadowChunkSegments, shadowInstanceCount, shadowPackedFloat4Count)
                ?? CheckStaticMapBRGShadowReferences();
        }

        /// <summary>
        /// The parameters are long so that adding two int values cannot wrap: start 2147483647 with
        /// count 1 gives 2147483648 and is refused. The end is exclusive, so with total 10, start 8
        /// and count 2 pass while start 9 and count 2 fail. An empty range may start exactly at the
        /// total.
        /// </summary>
        private static bool OutOf(long start, long count, long total) => start < 0 || count < 0 || start + count > total;

        private static string? CheckStaticMapBRGGroupRanges(string kind, StaticMapBRGGroup[] groups, StaticMapBRGChunkSegment[] segments, int instanceTotal, int float4Total)
        {
            for (int i = 0; i < groups.Length; i++)
            {
                ref StaticMapBRGGroup g = ref groups[i];
                // The stride is widened before the multiplication, so a large instance count
                // cannot overflow. The count may still be negative here, but the instance test
                // that follows returns before this product is used.
                long float4 = (long)StaticMapBRGLayout.GetInstanceStrideFloat4(g.PayloadMode) * g.InstanceCount;
                if (OutOf(g.InstanceStart, g.InstanceCount, instanceTotal))
                {
                    return string.Format(CultureInfo.InvariantCulture, "{0} group={1} instances start={2} count={3} total={4}", kind, i, g.InstanceStart, g.InstanceCount, instanceTotal);
                }

                if (OutOf(g.PackedFloat4Start, float4, float4Total))
                {
                    return string.Format(CultureInfo.InvariantCulture, "{0} group={1} packed start={2} count={3} total={4}", kind, i, g.PackedFloat4Start, float4, float4Total);
                }

                // This test has to come before the loop, which indexes segments directly. It also
                // guarantees that start plus count is at most the array length, so the int
                // addition in the loop condition cannot overflow.
                if (OutOf(g.ChunkSegmentStart, g.ChunkSegmentCount, segments.Length))
                {
                    return string.Format(CultureInfo.InvariantCulture, "{0} group={1} segments start={2} count={3} total={4}", kind, i, g.ChunkSegmentStart, g.ChunkSegmentCount, segments.Length);
                }

                for (int s = g.ChunkSegmentStart; s < g.ChunkSegmentStart + g.ChunkSegmentCount; s++)
                {
                    // Segment starts are relative to their group, so they are compared with the
                    // group's instance count and not with the file's total. In a group of 20
                    // instances, local start 15 with count 5 just fits, while start 16 with count
                    // 5 is reported.
                    if (OutOf(segments[s].LocalInstanceStart, segments[s].InstanceCount, g.InstanceCount))
                    {
                        return string.Format(CultureInfo.InvariantCulture, "{0} segment={1} of group={2} instances start={3} count={4} group instances={5}", kind, s, i, segments[s].LocalInstanceStart, segments[s].InstanceCount, g.InstanceCount);
                    }
                }
            }

            return null;
        }

        private string? CheckStaticMapBRGShadowReferences()
        {
            StaticMapBRGShadowChunkSegmentRef[] refs = _dataShadowChunkSegmentRefs;
            for (int i = 0; i < refs.Length; i++)
            {
                // Casting to uint turns a negative index into a very large number, so -1 becomes
                // 4294967295 and a single comparison rejects both ends. It must precede the next
                // test, which uses the index to reach the group.
                if ((uint)refs[i].GroupIndex >= (uint)_dataShadowGroups.Length)
                {
                    return string.Format(CultureInfo.InvariantCulture, "shadow reference={0} group={1} groups={2}", i, refs[i].GroupIndex, _dataShadowGroups.Length);
                }

                if (OutOf(refs[i].LocalInstanceStart, refs[i].InstanceCount, _dataShadowGroups[refs[i].GroupIndex].InstanceCount))
                {
                    return string.Format(CultureInfo.InvariantCulture, "shadow reference={0} instances start={1} count={2} group instances={3}", i, refs[i].LocalInstanceStart, refs[i].InstanceCount, _dataShadowGroups[refs[i].GroupIndex].InstanceCount);
                }
            }

            StaticMapBRGChunkSegmentRange[] ranges = _dataShadowChunkSegmentRanges;
            for (int i = 0; i < ranges.Length; i++)
            {
                // A shadow chunk owns a run of consecutive entries in the reference table: Start 4
                // with Count 3 means references 4, 5 and 6. A chunk without references passes with
                // Count 0 as long as its Start is not beyond the table.
                if (OutOf(ranges[i].Start, ranges[i].Count, refs.Length))
                {
                    return string.Format(CultureInfo.InvariantCulture, "shadow chunk={0} references start={1} count={2} total={3}", i, ranges[i].Start, ranges[i].Count, refs.Length);
                }
            }

            return null;
        }

        /// <summary>
        /// Copies one section and returns the offset just past it, or the same offset when there is
        /// nothing to copy. Skipping a null destination does not advance the offset; the loader
        /// stays in step because it allocates a destination for every section with a count above
        /// zero.
        /// </summary>
        private static long CopySection(byte* data, long offset, void* destination, long byteCount)
        {
            if (byteCount <= 0 || destination == null) return offset;
            // The capacity argument equals the number of bytes copied, so MemoryCopy's own size
            // test cannot catch a mistake here. The destination must really have been allocated
            // for byteCount bytes, and the source range rests on the loader's length check.
            Buffer.MemoryCopy(data + offset, destination, byteCount, byteCount);
            return offset + byteCount;
        }

        /// <summary>Empties the nine record arrays of sections 1 to 9.</summary>
        public void ClearLoadedStaticMapBRGMetadata()
        {
            // The fields become empty arrays rather than null, so loops over them simply do
            // nothing. The unmanaged instance arrays are not touched here and have to be released
            // separately.
            _dataGroups = Array.Empty<StaticMapBRGGroup>();
            _dataChunks = Array.Empty<StaticMapBRGChunk>();
            _dataChunkSegments = Array.Empty<StaticMapBRGChunkSegment>();
            _dataShadowGroups = Array.Empty<StaticMapBRGGroup>();
            _dataShadowChunkSegments = Array.Empty<StaticMapBRGChunkSegment>();
            _dataShadowChunkCullingBounds = Array.Empty<StaticMapBRGChunkCullingBounds>();
            _dataShadowGroupChunkMasks = Array.Empty<StaticMapBRGGroupChunkMask>();
            _dataShadowChunkSegmentRanges = Array.Empty<StaticMapBRGChunkSegmentRange>();
            _dataShadowChunkSegmentRefs = Array.Empty<StaticMapBRGShadowChunkSegmentRef>();
        }

        /// <summary>Frees the render and shadow payload arrays.</summary>
        public void DisposeRuntimePackedFloat4Buffer()
        {
            // Bounds and visibility masks are not part of this release, which is why the loader
            // calls FreeInstanceArrays as well. The lengths are reset along with the pointers so
            // that no count outlives its memory.
            Free(ref _runtimePackedFloat4Buffer);
            Free(ref _runtimeShadowPackedFloat4Buffer);
            _runtimePackedFloat4Length = 0;
            _runtimeShadowPackedFloat4Length = 0;
        }

        /// <summary>Σ stride × max(0, instances) over the groups; -1 when the total does not fit 32 bits (so it never matches a count).</summary>
        public static int CalculateExpectedPackedFloat4Count(StaticMapBRGGroup[]? groups)
        {
            // No groups means an expected total of 0, so a file without shadow groups is accepted
            // only if its shadow payload count is 0 too.
            if (groups == null || groups.Length == 0) return 0;
            long total = 0;
            // A group of 100 instances whose payload mode has a stride of 3 would add 300. A
            // negative instance count adds nothing, so it cannot cancel out another group's share;
            // the range check reports such a group later.
            foreach (StaticMapBRGGroup group in groups) total += (long)StaticMapBRGLayout.GetInstanceStrideFloat4(group.PayloadMode) * Math.Max(0, group.InstanceCount);
            return total > int.MaxValue ? -1 : (int)total;
        }

        /// <summary>
        /// Consumes six floats, the centre followed by the size, and passes Bounds half of the
        /// size: a stored size of (4, 2, 6) becomes (2, 1, 3). C# evaluates arguments from left to
        /// right, which is what fixes the x, y, z order of the reads.
        /// </summary>
        public static Bounds ReadStaticMapBRGBounds(StaticMapBRGBinaryReader reader)
        {
            var centre = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var size = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            return new Bounds(centre, size * 0.5f);
        }

        public static StaticMapBRGGroup[] ReadStaticMapBRGGroups(StaticMapBRGBinaryReader reader, int count, IReadOnlyList<Mesh?> meshes, IReadOnlyList<Material?> materials)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGGroup>();
            // The count and record size go to the reader before the array is allocated from that
            // same count. A field added to or removed from the loop below also changes the record
            // size, so the constant in StaticMapBRGLayout must change with it.
            reader.EnsureSection(count, StaticMapBRGLayout.GroupRecordBytes, "StaticMapBRG 组段");
            var groups = new StaticMapBRGGroup[count];
            for (int i = 0; i < count; i++)
            {
                int meshIndex = reader.ReadInt32();
                int materialIndex = reader.ReadInt32();
                // Both indexes are tested before they reach the tables. Only the index is checked,
                // not the entry: the lists may hold null, and such a group is kept with a null
                // Mesh or Material.
                if (meshIndex < 0 || meshIndex >= meshes.Count || materialIndex < 0 || materialIndex >= materials.Count)
                {
                    ThrowHelper.ThrowGroupIndexOutOfRange(i, meshIndex, meshes.Count, materialIndex, materials.Count);
                }
                // The ref local makes the assignments land in the array element itself; a plain
                // local would fill a copy of the struct and leave the array blank.
                ref StaticMapBRGGroup g = ref groups[i];
                g.Name = string.Empty;
                g.MeshIndex = meshIndex;
                g.MaterialIndex = materialIndex;
                g.Mesh = meshes[meshIndex];
                g.Material = materials[materialIndex];
                g.SubMeshIndex = reader.ReadInt32();
                g.Layer = reader.ReadInt32();
                g.RenderingLayerMask = reader.ReadUInt32();
                g.ShadowCastingMode = reader.ReadInt32();
                g.ReceiveShadows = reader.ReadBoolean();
                g.MotionVectorMode = reader.ReadInt32();
                g.FlipWinding = reader.ReadBoolean();
                g.PayloadMode = (StaticMapBRGInstancePayloadMode)reader.ReadInt32();
                g.BaseBounds = ReadStaticMapBRGBounds(reader);
                // The start and count fields are stored as read. They can be relied on only after
                // CheckStaticMapBRGRanges has accepted them, because the totals they are measured
                // against are not known to this method.
                g.InstanceStart = reader.ReadInt32();
                g.InstanceCount = reader.ReadInt32();
                g.PackedFloat4Start = reader.ReadInt32();
                g.ChunkSegmentStart = reader.ReadInt32();
                g.ChunkSegmentCount = reader.ReadInt32();
            }
            return groups;
        }

        public static StaticMapBRGChunk[] ReadStaticMapBRGChunks(StaticMapBRGBinaryReader reader, int count)
        {
            // An empty section returns without touching the reader, so the next section is read
            // from the same position.
            if (count <= 0) return Array.Empty<StaticMapBRGChunk>();
            reader.EnsureSection(count, StaticMapBRGLayout.ChunkRecordBytes, "StaticMapBRG 区块段");
            var chunks = new StaticMapBRGChunk[count];
            for (int i = 0; i < count; i++)
            {
                chunks[i].CoordX = reader.ReadInt32();
                chunks[i].CoordY = reader.ReadInt32();
                chunks[i].BaseBounds = ReadStaticMapBRGBounds(reader);
                chunks[i].InstanceCount = reader.ReadInt32();
            }
            return chunks;
        }

        /// <summary>
        /// Serves the render and the shadow segments alike, since both sections use the same
        /// record. The caller decides which group array the result belongs to, and
        /// LocalInstanceStart has a meaning only relative to a group there.
        /// </summary>
        public static StaticMapBRGChunkSegment[] ReadStaticMapBRGChunkSegments(StaticMapBRGBinaryReader reader, int count)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGChunkSegment>();
            reader.EnsureSection(count, StaticMapBRGLayout.ChunkSegmentRecordBytes, "StaticMapBRG 区块分段段");
            var segments = new StaticMapBRGChunkSegment[count];
            for (int i = 0; i < count; i++)
            {
                segments[i].ChunkIndex = reader.ReadInt32();
                segments[i].LocalInstanceStart = reader.ReadInt32();
                segments[i].InstanceCount = reader.ReadInt32();
                segments[i].BaseBounds = ReadStaticMapBRGBounds(reader);
            }
            return segments;
        }

        public static StaticMapBRGChunkCullingBounds[] ReadStaticMapBRGChunkCullingBounds(StaticMapBRGBinaryReader reader, int count)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGChunkCullingBounds>();
            reader.EnsureSection(count, StaticMapBRGLayout.ChunkCullingBoundsRecordBytes, "StaticMapBRG 阴影区块包围盒段");
            var bounds = new StaticMapBRGChunkCullingBounds[count];
            for (int i = 0; i < count; i++)
            {
                // The bounds are read even when the flag after them turns out to be false, so each
                // record takes the same space and the reader stays aligned with the section.
                bounds[i].BaseBounds = ReadStaticMapBRGBounds(reader);
                bounds[i].HasBounds = reader.ReadBoolean();
            }
            return bounds;
        }

        /// <summary>
        /// Entry i belongs to shadow group i, which the loader secures by comparing the two header
        /// counts before it passes the group count here.
        /// </summary>
        public static StaticMapBRGGroupChunkMask[] ReadStaticMapBRGGroupChunkMasks(StaticMapBRGBinaryReader reader, int count)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGGroupChunkMask>();
            reader.EnsureSection(count, StaticMapBRGLayout.GroupChunkMaskRecordBytes, "StaticMapBRG 阴影组区块掩码段");
            var masks = new StaticMapBRGGroupChunkMask[count];
            for (int i = 0; i < count; i++)
            {
                masks[i].ChunkMask = reader.ReadUInt64();
                masks[i].HasLargeSegments = reader.ReadBoolean();
                masks[i].ChunkMaskOverflow = reader.ReadBoolean();
            }
            return masks;
        }

        /// <summary>
        /// Entry i gives the slice of the reference table for shadow chunk i, parallel to the chunk
        /// culling bounds. The table itself is read afterwards, so the slices cannot be checked
        /// until both sections are in memory.
        /// </summary>
        public static StaticMapBRGChunkSegmentRange[] ReadStaticMapBRGChunkSegmentRanges(StaticMapBRGBinaryReader reader, int count)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGChunkSegmentRange>();
            reader.EnsureSection(count, StaticMapBRGLayout.ChunkSegmentRangeRecordBytes, "StaticMapBRG 阴影区块引用范围段");
            var ranges = new StaticMapBRGChunkSegmentRange[count];
            for (int i = 0; i < count; i++)
            {
                ranges[i].Start = reader.ReadInt32();
                ranges[i].Count = reader.ReadInt32();
            }
            return ranges;
        }

        /// <summary>
        /// Reads the last of the record sections. The reader's position after this call is taken as
        /// the start of the raw instance data, so reading a byte too many or too few here would
        /// shift the bulk copies, and the length check would refuse the file.
        /// </summary>
        public static StaticMapBRGShadowChunkSegmentRef[] ReadStaticMapBRGShadowChunkSegmentRefs(StaticMapBRGBinaryReader reader, int count)
        {
            if (count <= 0) return Array.Empty<StaticMapBRGShadowChunkSegmentRef>();
            reader.EnsureSection(count, StaticMapBRGLayout.ShadowChunkSegmentRefRecordBytes, "StaticMapBRG 阴影区块引用段");
            var refs = new StaticMapBRGShadowChunkSegmentRef[count];
            for (int i = 0; i < count; i++)
            {
                refs[i].GroupIndex = reader.ReadInt32();
                refs[i].LocalInstanceStart = reader.ReadInt32();
                refs[i].InstanceCount = reader.ReadInt32();
            }
            return refs;
        }
    }
}
