/*
 * Estimates on a job how much of the map the main camera would see, and logs the numbers.
 * BuildMainCameraPreCullRuntimeData copies chunk bounds, segments and groups into unmanaged
 * arrays. ScheduleMainCameraPreCullDryRun then publishes the last result, rewrites the frustum
 * planes and starts StaticMapBRGMainCameraPreCullDryRunJob, whose Execute tests the chunks first
 * and derives segments and groups from them. Job and renderer share the arrays through raw
 * pointers, so the main thread completes _mainCameraPreCullHandle before it writes planes, reads
 * the stats or frees memory.
 */
using System;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    // The statistics-only pre-cull of the render groups for the main camera, run as a job of the world's update chain.
    public sealed unsafe partial class StaticMapBRGRenderer
    {
        /// <summary>
        /// These arrays and counts are filled together by BuildMainCameraPreCullRuntimeData and
        /// freed together, so a null pointer means there is no pre-cull data.
        /// </summary>
        internal StaticMapBRGCullingBounds* _mainCameraPreCullChunkBounds;
        internal int _mainCameraPreCullChunkCount;
        internal StaticMapBRGPreCullSegment* _mainCameraPreCullSegments;
        internal int _mainCameraPreCullSegmentCount;
        internal StaticMapBRGPreCullGroup* _mainCameraPreCullGroups;
        internal int _mainCameraPreCullGroupCount;
        internal Vector4* _mainCameraPreCullPlanes;
        private readonly Plane[] _mainCameraPreCullManagedPlanes = new Plane[6];
        internal StaticMapBRGPreCullStats* _mainCameraPreCullStats;
        /// <summary>
        /// Frame number of the last result handled, so one result is not logged twice when no new
        /// job ran in between.
        /// </summary>
        internal int _lastPublishedMainCameraPreCullFrame;
        internal bool _loggedFirstMainCameraPreCull;
        private JobHandle _mainCameraPreCullHandle;

        /// <summary>Commands a run of a group would take: one per window portion, or per set split among the lowest splits in split-command mode.</summary>
        public static int CountStaticMapBRGSegmentDrawCommands(in StaticMapBRGGroup group, int localStart, int count, ushort splitMask, bool splitCommandMode, int splitCount)
        {
            int n = Math.Max(0, group.InstanceCount);
            if (count <= 0 || splitMask == 0 || n == 0) return 0;
            long start = Math.Max(0, localStart);
            // The end uses the unclamped start, so a run that begins below 0 loses its negative
            // part: localStart -5 with count 20 gives 0 to 15. The long sum keeps a large start
            // plus count from overflowing.
            long end = Math.Min(n, (long)localStart + count);
            if (start >= end) return 0;
            int m = WindowInstances(group);
            int perPortion = 1;
            if (splitCommandMode)
            {
                int splits = Math.Clamp(splitCount, 1, MaxCullingSplitCount);
                // Counts the set bits below the split count: mask 0b1011 with 2 splits keeps 0b11
                // and gives 2 commands per portion. A mask with bits only above that range gives
                // 0.
                perPortion = System.Numerics.BitOperations.PopCount((uint)(splitMask & ((1 << splits) - 1)));
            }
            // Counts the windows touched by the half-open run from start to end. With 100
            // instances per window, 90 to 210 touches windows 0, 1 and 2: 209 / 100 - 90 / 100 + 1
            // = 2 - 0 + 1 = 3.
            long portions = (end - 1) / m - start / m + 1;
            return (int)Math.Min(int.MaxValue, portions * perPortion);
        }

        private static int WindowInstances(in StaticMapBRGGroup group)
        {
            int n = Math.Max(0, group.InstanceCount);
            IGraphicsCaps caps = Graphics.Caps;
            // Without constant-buffer batches the whole group forms one window. The floor of 1,
            // here and below, keeps the caller's divisions valid for an empty group or an
            // oversized stride.
            if (caps.BatchBufferTarget != GpuBufferTarget.Constant) return Math.Max(1, n);
            // Whole instances only: a 1000-byte window with a 96-byte stride would hold 10.
            return Math.Max(1, caps.MaxConstantBufferWindowSize / StaticMapBRGLayout.GetInstanceStrideBytes(group.PayloadMode));
        }

        /// <summary>
        /// Runs after the runtime groups and their full visibility are set up, since it copies
        /// their command counts. Returning early leaves the pointers null, which keeps
        /// ScheduleMainCameraPreCullDryRun from starting a job.
        /// </summary>
        internal void BuildMainCameraPreCullRuntimeData()
        {
            DisposeMainCameraPreCullRuntimeData();
            if (Blob == null || _dataChunks.Length == 0 || _dataChunkSegments.Length == 0) return;
            int chunks = _dataChunks.Length;
            int segments = _dataChunkSegments.Length;
            int groups = _dataGroups.Length;
            _mainCameraPreCullChunkBounds = (StaticMapBRGCullingBounds*)UnmanagedMemory.AllocateZeroed((nuint)chunks * (nuint)sizeof(StaticMapBRGCullingBounds), 16);
            _mainCameraPreCullSegments = (StaticMapBRGPreCullSegment*)UnmanagedMemory.AllocateZeroed((nuint)segments * (nuint)sizeof(StaticMapBRGPreCullSegment), 16);
            // At least one element is allocated, so a map with no groups still gets a non-null
            // pointer and passes the null test at scheduling.
            _mainCameraPreCullGroups = (StaticMapBRGPreCullGroup*)UnmanagedMemory.AllocateZeroed((nuint)Math.Max(1, groups) * (nuint)sizeof(StaticMapBRGPreCullGroup), 16);
            _mainCameraPreCullPlanes = (Vector4*)UnmanagedMemory.AllocateZeroed(6 * (nuint)sizeof(Vector4), 16);
            // Zeroed memory gives Frame 0, which publishing reads as no result yet.
            _mainCameraPreCullStats = (StaticMapBRGPreCullStats*)UnmanagedMemory.AllocateZeroed((nuint)sizeof(StaticMapBRGPreCullStats), 16);
            _mainCameraPreCullChunkCount = chunks;
            _mainCameraPreCullSegmentCount = segments;
            _mainCameraPreCullGroupCount = groups;
            for (int i = 0; i < chunks; i++) _mainCameraPreCullChunkBounds[i] = new StaticMapBRGCullingBounds(_dataChunks[i].BaseBounds.Center, _dataChunks[i].BaseBounds.Extents);
            for (int g = 0; g < groups; g++)
            {
                ref StaticMapBRGGroup group = ref _dataGroups[g];
                int start = group.ChunkSegmentStart;
                int count = group.ChunkSegmentCount;
                // A range outside the segment array leaves the zeroed record in place, and its
                // SegmentCount of 0 makes the job pass over the group. The long sum stops overflow
                // from hiding a bad range.
                if (start < 0 || start >= segments || (long)start + count > segments) continue;
                var record = new StaticMapBRGPreCullGroup { SegmentStart = start, SegmentCount = count, InstanceCount = Math.Max(0, group.InstanceCount) };
                for (int i = start; i < start + count; i++)
                {
                    StaticMapBRGChunkSegment segment = _dataChunkSegments[i];
                    _mainCameraPreCullSegments[i] = new StaticMapBRGPreCullSegment
                    {
                        ChunkIndex = segment.ChunkIndex,
                        InstanceCount = segment.InstanceCount,
                        EstimatedDrawCommands = CountStaticMapBRGSegmentDrawCommands(group, segment.LocalInstanceStart, segment.InstanceCount, 1, false, 1),
                    };
                    // One bit per chunk fits indices 0 to 63. Any other index sets the overflow
                    // mark, and the job then walks the group's segments instead of using the mask.
                    if (segment.ChunkIndex >= 0 && segment.ChunkIndex <= 63) record.ChunkMask |= 1UL << segment.ChunkIndex;
                    else record.ChunkMaskOverflow = 1;
                }
                // A missing or invisible runtime group gives 0 here, which the job raises to 1
                // command.
                record.FullDrawCommands = g < _runtimeGroups.Length && _runtimeGroups[g].Visible ? _runtimeGroups[g].VisibleDrawCommandCount : 0;
                _mainCameraPreCullGroups[g] = record;
            }
        }

        internal void DisposeMainCameraPreCullRuntimeData()
        {
            // The job holds raw pointers into these arrays, so it has to end before they are
            // freed.
            _mainCameraPreCullHandle.Complete();
            _mainCameraPreCullHandle = default;
            Free(ref _mainCameraPreCullChunkBounds);
            Free(ref _mainCameraPreCullSegments);
            Free(ref _mainCameraPreCullGroups);
            Free(ref _mainCameraPreCullPlanes);
            Free(ref _mainCameraPreCullStats);
            _mainCameraPreCullChunkCount = 0;
            _mainCameraPreCullSegmentCount = 0;
            _mainCameraPreCullGroupCount = 0;
        }

        /// <summary>
        /// Publishes the previous result, then (when the dry run is on and the renderer is live) schedules the main
        /// camera's pre-cull job and returns it combined with <paramref name="inputDeps"/>; otherwise the input handle.
        /// </summary>
        public JobHandle ScheduleMainCameraPreCullDryRun(Camera? camera, JobHandle inputDeps)
        {
            // Comes before scheduling because the new job overwrites the one stats record. It also
            // runs when the checks below stop scheduling, so a pending result is still handled.
            PublishMainCameraPreCullDryRunStats();
            if (BRG_GlobalManager.SuppressDrawCommands || !EnableMainCameraPreCullDryRun || !_initialized || _isDisposing || camera == null
                || _mainCameraPreCullChunkBounds == null || _mainCameraPreCullSegments == null || _mainCameraPreCullGroups == null || _mainCameraPreCullPlanes == null || _mainCameraPreCullStats == null)
            {
                return inputDeps;
            }
            // The last job must be done before its planes are overwritten.
            _mainCameraPreCullHandle.Complete();
            camera.CalculateFrustumPlanes(_mainCameraPreCullManagedPlanes);
            for (int i = 0; i < 6; i++)
            {
                Plane p = _mainCameraPreCullManagedPlanes[i];
                _mainCameraPreCullPlanes[i] = new Vector4(p.Normal, p.D);
            }
            var job = new StaticMapBRGMainCameraPreCullDryRunJob
            {
                ChunkBounds = _mainCameraPreCullChunkBounds,
                ChunkCount = _mainCameraPreCullChunkCount,
                Groups = _mainCameraPreCullGroups,
                GroupCount = _mainCameraPreCullGroupCount,
                Segments = _mainCameraPreCullSegments,
                SegmentCount = _mainCameraPreCullSegmentCount,
                Planes = _mainCameraPreCullPlanes,
                PlaneCount = 6,
                Stats = _mainCameraPreCullStats,
                TerrainOffsetY = ShaderGlobals.GetFloat(GlobalTerrainOffsetYId),
                Frame = FrameTime.FrameCount,
            };
            // Scheduled without inputDeps, since the job reads just the arrays and values handed
            // over above. The combined handle makes anyone waiting on the chain wait for it too.
            _mainCameraPreCullHandle = JobScheduler.Schedule(job);
            return JobHandle.Combine(inputDeps, _mainCameraPreCullHandle);
        }

        internal void PublishMainCameraPreCullDryRunStats()
        {
            if (_mainCameraPreCullStats == null) return;
            // The chain that ran the job has completed by now; this only makes the read safe on its own.
            _mainCameraPreCullHandle.Complete();
            StaticMapBRGPreCullStats stats = *_mainCameraPreCullStats;
            if (stats.Frame <= 0 || stats.Frame == _lastPublishedMainCameraPreCullFrame) return;
            _lastPublishedMainCameraPreCullFrame = stats.Frame;
            // The first result is logged regardless of DebugCullingLog; later ones need the flag
            // and a frame divisible by the interval, e.g. 120 but not 121 at 60. The floor of 1
            // avoids a modulo by zero.
            bool log = !_loggedFirstMainCameraPreCull || (DebugCullingLog && stats.Frame % Math.Max(1, DebugCullingLogInterval) == 0);
            _loggedFirstMainCameraPreCull = true;
            if (!log) return;
            BRGLog.Info(string.Format(CultureInfo.InvariantCulture, "[StaticMapBRG][PreCullJob] frame={0} visibleChunks={1}/{2} ", stats.Frame, stats.VisibleChunks, stats.TotalChunks)
                + string.Format(CultureInfo.InvariantCulture, "visibleSegments={0}/{1} visibleInstances={2}/{3} ", stats.VisibleSegments, stats.TotalSegments, stats.VisibleInstances, Blob?.InstanceCount ?? 0)
                + string.Format(CultureInfo.InvariantCulture, "estimatedDrawCommands={0} fullDrawCommands={1} ", stats.EstimatedDrawCommands, _fullRenderStats.drawCommandCount)
                + string.Format(CultureInfo.InvariantCulture, "fullGroups={0} partialGroups={1} culledGroups={2} mode=DryRunOnly(full-group-fast-path,no-render-change)", stats.FullVisibleGroups, stats.PartialGroups, stats.CulledGroups), this);
        }
    }

    /// <summary>The main camera's chunk, segment and group visibility of the render groups, as statistics only.</summary>
    public unsafe struct StaticMapBRGMainCameraPreCullDryRunJob : ISingleJob
    {
        public StaticMapBRGCullingBounds* ChunkBounds;
        public int ChunkCount;
        public StaticMapBRGPreCullGroup* Groups;
        public int GroupCount;
        public StaticMapBRGPreCullSegment* Segments;
        public int SegmentCount;
        public Vector4* Planes;
        public int PlaneCount;
        public StaticMapBRGPreCullStats* Stats;
        public float TerrainOffsetY;
        public int Frame;

        /// <summary>
        /// Tests the chunk's box, shifted by the terrain offset, against planes whose normals point
        /// inwards. It can keep a box that lies outside near a frustum corner, but does not drop
        /// one that reaches into the frustum.
        /// </summary>
        private readonly bool ChunkVisible(int i)
        {
            StaticMapBRGCullingBounds b = ChunkBounds[i];
            float cy = b.Center.Y + TerrainOffsetY;
            for (int p = 0; p < PlaneCount; p++)
            {
                Vector4 n = Planes[p];
                // Signed distance of the centre plus the box's reach along the normal; below 0 the
                // whole box lies behind the plane. For normal (1, 0, 0) and W 0, centre X -5 with
                // extent 3 gives -2 and is culled, while extent 6 gives 1 and passes.
                float s = n.X * b.Center.X + n.Y * cy + n.Z * b.Center.Z + n.W + MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
                if (s < 0f) return false;
            }
            return true;
        }

        /// <summary>Tests hold the job here to show what waits for it.</summary>
        internal static Action? GateForTests;

        public void Execute()
        {
            GateForTests?.Invoke();
            ulong visibleMask = 0;
            int visibleChunks = 0;
            for (int i = 0; i < ChunkCount; i++)
            {
                if (!ChunkVisible(i)) continue;
                visibleChunks++;
                if (i <= 63) visibleMask |= 1UL << i;
            }
            int visibleSegments = 0, visibleInstances = 0, commands = 0, full = 0, partial = 0, culled = 0;
            for (int g = 0; g < GroupCount; g++)
            {
                StaticMapBRGPreCullGroup group = Groups[g];
                // Empty groups enter none of the full, partial and culled counts.
                if (group.SegmentCount <= 0 || group.InstanceCount <= 0) continue;
                // The mask decides the group without touching its segments. For group chunks
                // 0b0110, visible 0b1000 culls it, 0b1110 makes it full, and 0b0010 leaves chunk 2
                // hidden, so the segment walk follows. An overflow mark or an empty mask also
                // leads to the walk.
                if (group.ChunkMask != 0 && group.ChunkMaskOverflow == 0)
                {
                    if ((group.ChunkMask & visibleMask) == 0)
                    {
                        culled++;
                        continue;
                    }
                    if ((group.ChunkMask & ~visibleMask) == 0)
                    {
                        full++;
                        visibleSegments += group.SegmentCount;
                        visibleInstances += group.InstanceCount;
                        commands += Math.Max(1, group.FullDrawCommands);
                        continue;
                    }
                }
                // Guards the raw pointer reads below; a group with an impossible range counts as
                // culled.
                if (group.SegmentStart < 0 || (long)group.SegmentStart + group.SegmentCount > SegmentCount)
                {
                    culled++;
                    continue;
                }
                bool any = false;
                for (int s = group.SegmentStart; s < group.SegmentStart + group.SegmentCount; s++)
                {
                    StaticMapBRGPreCullSegment segment = Segments[s];
                    if (segment.ChunkIndex < 0 || segment.ChunkIndex >= ChunkCount || segment.InstanceCount <= 0) continue;
                    // An index above 63 has no bit in the mask, so the plane test runs again for
                    // such a segment.
                    bool visible = segment.ChunkIndex <= 63 ? (visibleMask & (1UL << segment.ChunkIndex)) != 0 : ChunkVisible(segment.ChunkIndex);
                    if (!visible) continue;
                    any = true;
                    visibleSegments++;
                    visibleInstances += segment.InstanceCount;
                    commands += Math.Max(1, segment.EstimatedDrawCommands);
                }
                // A group counts as partial once one segment is visible, which includes an
                // overflow group whose chunks are all in view.
                if (any) partial++;
                else culled++;
            }
            *Stats = new StaticMapBRGPreCullStats
            {
                Frame = Frame,
                TotalChunks = ChunkCount,
                VisibleChunks = visibleChunks,
                TotalSegments = SegmentCount,
                VisibleSegments = visibleSegments,
                VisibleInstances = visibleInstances,
                EstimatedDrawCommands = commands,
                FullVisibleGroups = full,
                PartialGroups = partial,
                CulledGroups = culled,
            };
        }
    }
}
