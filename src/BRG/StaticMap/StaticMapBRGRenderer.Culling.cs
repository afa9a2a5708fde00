/*
 * Decides, for one culling view, which runs of each group's instances are drawn and with which
 * split mask, and leaves the result in the RuntimeGroup visibility fields.
 * UpdateRenderChunkVisibility handles the render groups by testing a group's box and then the
 * boxes of its segments. UpdateShadowChunkVisibility first stores a mask for each shadow chunk,
 * then lets the shadow groups reuse those masks, either through precomputed references or through
 * their own segments. Both cut runs at window borders, since a draw command names one batch. The
 * fields hold one view at a time, so they must be read before the next view is culled.
 */
using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    // Which runs of the baked instances each view draws: render groups by segment, shadow groups by chunk.
    public sealed unsafe partial class StaticMapBRGRenderer
    {
        internal ShadowChunkCullingEntry[] _shadowChunkCullingEntries = Array.Empty<ShadowChunkCullingEntry>();
        /// <summary>
        /// Parallel to _shadowChunkCullingEntries: the split mask of each chunk from the latest
        /// shadow pass, 0 where the chunk is not visible. Groups read it instead of testing the
        /// chunk's box again.
        /// </summary>
        internal ushort[] _shadowChunkVisibilityMasks = Array.Empty<ushort>();
        /// <summary>
        /// Bit i is set when shadow chunk i has a non-zero mask. It covers chunks 0 to 63; a later
        /// chunk is known only through _shadowChunkVisibilityMasks.
        /// </summary>
        internal ulong _shadowVisibleChunkMask;
        /// <summary>
        /// The first frame count at which shadow chunk culling may run; before it,
        /// GetDrawCommandStats takes the full-visibility shadow totals.
        /// </summary>
        internal int _shadowChunkCullingEnableFrame;
        internal int _lastShadowVisibleChunkCount;
        internal int _lastShadowVisibleSegmentRefCount;
        internal int _lastShadowFullGroupCount;
        internal int _lastShadowLargeGroupCount;

        /// <summary>
        /// Zeroes the counters alone: the chunk masks and _shadowVisibleChunkMask keep the result
        /// of the latest shadow pass.
        /// </summary>
        private void ClearShadowCullingCounters()
        {
            _lastShadowVisibleChunkCount = 0;
            _lastShadowVisibleSegmentRefCount = 0;
            _lastShadowFullGroupCount = 0;
            _lastShadowLargeGroupCount = 0;
        }

        /// <summary>
        /// Copies the loaded chunk boxes and gives the mask array the same length, so one index
        /// serves both. The masks start at 0, not visible, until UpdateShadowChunkVisibility fills
        /// them.
        /// </summary>
        private void BuildShadowChunkCullingEntries()
        {
            int n = _dataShadowChunkCullingBounds.Length;
            _shadowChunkCullingEntries = n == 0 ? Array.Empty<ShadowChunkCullingEntry>() : new ShadowChunkCullingEntry[n];
            _shadowChunkVisibilityMasks = n == 0 ? Array.Empty<ushort>() : new ushort[n];
            for (int i = 0; i < n; i++)
            {
                _shadowChunkCullingEntries[i] = new ShadowChunkCullingEntry { BaseBounds = _dataShadowChunkCullingBounds[i].BaseBounds, HasBounds = _dataShadowChunkCullingBounds[i].HasBounds };
            }
        }

        /// <summary>
        /// GetDrawCommandStats asks this for a shadow view; false sends the view to the
        /// full-visibility path. Without segments or chunk masks there is nothing to cull by.
        /// </summary>
        public bool CanUseShadowChunkCulling() =>
            FrameTime.FrameCount >= _shadowChunkCullingEnableFrame && Blob != null && _dataShadowChunkSegments.Length > 0 && _shadowChunkVisibilityMasks.Length > 0;

        /// <summary>
        /// The mask table must reach every shadow group: AddLargeShadowSegments stops at the
        /// shorter of the two arrays, so a group without a record would lose its large segments.
        /// </summary>
        public bool CanUsePrecomputedShadowChunkSegmentRefs() =>
            Blob != null && _dataShadowChunkSegmentRanges.Length > 0 && _dataShadowChunkSegmentRefs.Length > 0 && _dataShadowGroupChunkMasks.Length >= _dataShadowGroups.Length;

        /// <summary>The split mask of a box: lifted by the offset, padded in light views, split-tested when the view has splits.</summary>
        public ushort GetStaticMapBRGBoundsVisibilityMask(in Bounds box, CullingContext context, float terrainOffsetY, int splitCount)
        {
            Vector3 c = box.Center;
            Vector3 e = box.Extents;
            c.Y += terrainOffsetY;
            ReadOnlySpan<Plane> planes = context.cullingPlanes;
            if (context.viewType == CullingViewType.Light)
            {
                // The padding goes on the half-size, so the box grows on both sides: a padding of
                // 2 makes it 4 wider along each axis.
                if (ShadowCullingBoundsPadding > 0f) e += new Vector3(ShadowCullingBoundsPadding);
                ReadOnlySpan<CullingSplitPlanes> splits = context.cullingSplitPlanes;
                // A light view without active splits drops to the plain plane test below, still
                // with the padded box.
                if (splitCount > 0 && !splits.IsEmpty) return StaticMapBRGCullingUtility.SplitMask(planes, splits, c.X, c.Y, c.Z, e.X, e.Y, e.Z, splitCount);
            }
            // Without splits there is one answer for the box, so it becomes bit 0 of the mask.
            // Callers take 0 as not drawn.
            return StaticMapBRGCullingUtility.TestPlanesAABB(planes, c.X, c.Y, c.Z, e.X, e.Y, e.Z, 0, -1) ? (ushort)1 : (ushort)0;
        }

        /// <summary>
        /// A layer outside 0 to 31 has no bit in the mask and passes. The range check must come
        /// first, because C# takes the shift count modulo 32: layer 33 would test bit 1.
        /// </summary>
        private static bool LayerPasses(int layer, uint layerMask) => layer < 0 || layer > 31 || (layerMask & (1u << layer)) != 0;

        /// <summary>
        /// The sum is made in long, so large values cannot wrap and pass the test. With a length of
        /// 10, start 8 and count 2 are accepted, while start 8 and count 3 are refused.
        /// </summary>
        private static bool ValidSegmentRange(int start, int count, int length) => length > 0 && count > 0 && start >= 0 && start < length && (long)start + count <= length;

        /// <summary>Adds a run (render path): clamped to the group, cut at windows, one command per portion.</summary>
        internal static void AddVisibleStaticMapBRGSegmentRange(RuntimeGroup group, int localStart, int count, ushort mask)
        {
            if (count <= 0 || mask == 0) return;
            long start = Math.Max(0, localStart);
            // The end counts from the unclamped start, so a negative start loses its head and is
            // not shifted: start -5 with count 20 leaves instances 0 to 14.
            long end = Math.Min(group.InstanceCount, (long)localStart + count);
            int m = Math.Max(1, group.MaxInstancePerWindow);
            int capacity = group.VisibleSegmentWindows!.Length;
            // With 100 instances per window and 320 in the group, a run of 100 from 250 is clamped
            // to end at 320. It gives slots 50 to 99 of window 2, then slots 0 to 19 of window 3.
            while (start < end)
            {
                int window = (int)(start / m);
                int slot = (int)(start % m);
                int length = (int)Math.Min(end - start, m - slot);
                // A portion that finds no free place in the run arrays is left out of the totals
                // as well, so the counts keep matching the stored runs.
                if (window < group.WindowCount && group.VisibleSegmentCount < capacity)
                {
                    int r = group.VisibleSegmentCount++;
                    group.VisibleSegmentWindows[r] = window;
                    group.VisibleSegmentLocalStarts![r] = slot;
                    group.VisibleSegmentCounts![r] = length;
                    group.VisibleSegmentMasks![r] = mask;
                    // A window is counted at its first portion, which works only if VisibleCounts
                    // was cleared before the group's first run; UpdateGroupVisibility does that.
                    if (group.VisibleCounts[window] == 0) group.VisibleWindowCount++;
                    group.VisibleCounts[window] += length;
                    group.VisibleInstanceCount += length;
                    group.VisibleOutputInstanceCount += length;
                    group.VisibleSharedIndexCount = Math.Max(group.VisibleSharedIndexCount, slot + length);
                    group.VisibleDrawCommandCount++;
                }
                start += length;
            }
        }

        /// <summary>Adds a run (shadow path): portions that continue the previous run with the same window and mask are merged.</summary>
        internal static void AddVisibleShadowSegmentRangeFast(RuntimeGroup group, int localStart, int count, ushort mask)
        {
            if (count <= 0 || mask == 0) return;
            long start = Math.Max(0, localStart);
            long end = Math.Min(group.InstanceCount, (long)localStart + count);
            int m = Math.Max(1, group.MaxInstancePerWindow);
            // Cuts at window borders as the render path does, but keeps no per-window counts and
            // no shared index count, so VisibleCounts needs no clearing here.
            while (start < end)
            {
                int window = (int)(start / m);
                int slot = (int)(start % m);
                int length = (int)Math.Min(end - start, m - slot);
                if (window < group.WindowCount) AddVisibleShadowSegmentCommandFast(group, window, slot, length, mask);
                start += length;
            }
        }

        private static void AddVisibleShadowSegmentCommandFast(RuntimeGroup group, int window, int slot, int length, ushort mask)
        {
            int last = group.VisibleSegmentCount - 1;
            // Only the latest run is compared, so merging depends on the order of the calls. After
            // slots 0 to 9 of window 0 with mask 3, a portion at slot 10 of length 5 with mask 3
            // extends the run to 15; with mask 1 it needs a command of its own.
            if (last >= 0 && group.VisibleSegmentWindows![last] == window && group.VisibleSegmentMasks![last] == mask && group.VisibleSegmentLocalStarts![last] + group.VisibleSegmentCounts![last] == slot)
            {
                group.VisibleSegmentCounts[last] += length;
            }
            else if (group.VisibleSegmentCount < group.VisibleSegmentWindows!.Length)
            {
                int r = group.VisibleSegmentCount++;
                group.VisibleSegmentWindows[r] = window;
                group.VisibleSegmentLocalStarts![r] = slot;
                group.VisibleSegmentCounts![r] = length;
                group.VisibleSegmentMasks![r] = mask;
                group.VisibleDrawCommandCount++;
            }
            else
            {
                // Leaves before the totals are raised, because WriteSegments will not see this
                // portion. A merge above still works when the arrays are full.
                return;
            }
            group.VisibleInstanceCount += length;
            group.VisibleOutputInstanceCount += length;
        }

        /// <summary>
        /// Refreshes the render groups and adds up the visible ones. The totals have to agree with
        /// what WriteSegments later writes from the same fields, since GetDrawCommandStats reports
        /// them ahead of the writing.
        /// </summary>
        public StaticMapBRGDrawStats UpdateRenderChunkVisibility(CullingContext context, float terrainOffsetY)
        {
            int splitCount = StaticMapBRGCullingUtility.GetActiveCullingSplitCount(context.viewType, context.cullingSplitPlanes);
            var stats = new StaticMapBRGDrawStats();
            foreach (RuntimeGroup group in _runtimeGroups)
            {
                UpdateGroupVisibility(group, context, terrainOffsetY, splitCount);
                if (!group.Visible) continue;
                stats.drawRangeCount++;
                stats.drawCommandCount += group.VisibleDrawCommandCount;
                stats.visibleInstanceCount += group.VisibleOutputInstanceCount;
                stats.uniqueVisibleInstanceCount += group.VisibleInstanceCount;
            }
            return stats;
        }

        private void UpdateGroupVisibility(RuntimeGroup group, CullingContext context, float terrainOffsetY, int splitCount)
        {
            ResetVisibility(group, splitCount);
            if (!group.Ready || !LayerPasses(group.Source.Layer, context.cullingLayerMask)) return;
            // A group whose whole box fails is dropped without testing its segments. A pass
            // decides nothing for the segments, which get masks of their own below.
            ushort mask = GetStaticMapBRGBoundsVisibilityMask(group.Source.BaseBounds, context, terrainOffsetY, splitCount);
            if (mask == 0) return;
            // ResetVisibility leaves these counts alone, and old values would make
            // AddVisibleStaticMapBRGSegmentRange miscount the windows in use.
            Array.Clear(group.VisibleCounts);
            StaticMapBRGChunkSegment[] segments = _dataChunkSegments;
            int start = group.Source.ChunkSegmentStart;
            int count = group.Source.ChunkSegmentCount;
            // A group without a usable segment range is not hidden: it is drawn whole with the
            // mask of its own box.
            if (!ValidSegmentRange(start, count, segments.Length))
            {
                AddVisibleStaticMapBRGSegmentRange(group, 0, group.InstanceCount, mask);
            }
            else
            {
                for (int i = start; i < start + count; i++)
                {
                    ref StaticMapBRGChunkSegment segment = ref segments[i];
                    if (segment.InstanceCount <= 0) continue;
                    ushort segmentMask = GetStaticMapBRGBoundsVisibilityMask(segment.BaseBounds, context, terrainOffsetY, splitCount);
                    if (segmentMask != 0) AddVisibleStaticMapBRGSegmentRange(group, segment.LocalInstanceStart, segment.InstanceCount, segmentMask);
                }
            }
            // A group whose box passed but whose segments all failed ends up hidden here.
            group.Visible = group.VisibleOutputInstanceCount > 0 && group.VisibleDrawCommandCount > 0;
        }

        /// <summary>
        /// Works in three steps whose order matters: chunk masks first, then the groups that read
        /// them, then the totals. Each chunk box is tested once per view, however many groups have
        /// instances in it.
        /// </summary>
        public StaticMapBRGDrawStats UpdateShadowChunkVisibility(CullingContext context, float terrainOffsetY, int splitCount)
        {
            _shadowVisibleChunkMask = 0;
            _lastShadowVisibleChunkCount = 0;
            int chunks = Math.Min(_shadowChunkCullingEntries.Length, _shadowChunkVisibilityMasks.Length);
            for (int i = 0; i < chunks; i++)
            {
                // A chunk without a box gets 0 written explicitly, so no mask of an earlier view
                // survives in the array.
                ushort mask = _shadowChunkCullingEntries[i].HasBounds ? GetStaticMapBRGBoundsVisibilityMask(_shadowChunkCullingEntries[i].BaseBounds, context, terrainOffsetY, splitCount) : (ushort)0;
                _shadowChunkVisibilityMasks[i] = mask;
                if (mask == 0) continue;
                // The limit is needed because a ulong shift count is taken modulo 64: chunk 64
                // would set the bit of chunk 0.
                if (i <= 63) _shadowVisibleChunkMask |= 1UL << i;
                _lastShadowVisibleChunkCount++;
            }
            // The reference path goes from visible chunks to runs and never touches the references
            // of hidden chunks. The other path goes group by group through the segments, and is
            // used when a table is missing or too short.
            if (CanUsePrecomputedShadowChunkSegmentRefs()) UpdateShadowChunkRefVisibility(context, terrainOffsetY, splitCount);
            else
            {
                for (int g = 0; g < _runtimeShadowGroups.Length; g++) UpdateShadowGroupVisibilityFast(g, context, terrainOffsetY, splitCount);
            }
            var stats = new StaticMapBRGDrawStats();
            foreach (RuntimeGroup group in _runtimeShadowGroups)
            {
                // Set here for both paths, after all runs are in, since one group may gather runs
                // from many chunks.
                group.Visible = group.VisibleOutputInstanceCount > 0 && group.VisibleDrawCommandCount > 0;
                if (!group.Visible) continue;
                stats.drawRangeCount++;
                stats.drawCommandCount += group.VisibleDrawCommandCount;
                stats.visibleInstanceCount += group.VisibleOutputInstanceCount;
                stats.uniqueVisibleInstanceCount += group.VisibleInstanceCount;
            }
            return stats;
        }

        /// <summary>
        /// Adds the whole group as one run when each chunk it touches is visible with the same
        /// mask, which saves walking its segments. Returning false leaves the group unchanged for
        /// the finer paths.
        /// </summary>
        private bool TryAddFullVisibleShadowGroup(RuntimeGroup group, int groupIndex)
        {
            if ((uint)groupIndex >= (uint)_dataShadowGroupChunkMasks.Length) return false;
            StaticMapBRGGroupChunkMask record = _dataShadowGroupChunkMasks[groupIndex];
            // The mask describes the group completely only if it is non-zero, has not overflowed
            // and there are no large segments. The last test then asks that no chunk of the group
            // is hidden: chunks 0110 against visible 0010 leaves 0100, so the group is refused.
            if (record.ChunkMask == 0 || record.HasLargeSegments || record.ChunkMaskOverflow || (record.ChunkMask & ~_shadowVisibleChunkMask) != 0) return false;
            int limit = Math.Min(64, _shadowChunkVisibilityMasks.Length);
            int common = -1;
            for (int i = 0; i < limit; i++)
            {
                if ((record.ChunkMask & (1UL << i)) == 0) continue;
                ushort mask = _shadowChunkVisibilityMasks[i];
                // One command carries one split mask, so the chunks must agree. Masks 3 and 3 give
                // a common 3; masks 3 and 1 send the group to the per-segment work.
                if (mask == 0 || (common >= 0 && common != mask)) return false;
                common = mask;
            }
            if (common <= 0) return false;
            AddVisibleShadowSegmentRangeFast(group, 0, group.InstanceCount, (ushort)common);
            group.Visible = true;
            // A non-zero value marks the group as done. The reference and large-segment passes
            // skip it on that sign, otherwise its instances would be added twice.
            group.VisibleFullGroupSplitMask = (ushort)common;
            return true;
        }

        /// <summary>
        /// True only when the record proves that the group lies wholly in hidden chunks. A missing,
        /// empty, overflowed or large-segment record proves nothing, so the group is then examined
        /// further.
        /// </summary>
        private bool CanSkipShadowGroupByChunkMask(int groupIndex)
        {
            if ((uint)groupIndex >= (uint)_dataShadowGroupChunkMasks.Length) return false;
            StaticMapBRGGroupChunkMask record = _dataShadowGroupChunkMasks[groupIndex];
            return record.ChunkMask != 0 && !record.HasLargeSegments && !record.ChunkMaskOverflow && (record.ChunkMask & _shadowVisibleChunkMask) == 0;
        }

        private void UpdateShadowChunkRefVisibility(CullingContext context, float terrainOffsetY, int splitCount)
        {
            _lastShadowVisibleSegmentRefCount = 0;
            _lastShadowFullGroupCount = 0;
            _lastShadowLargeGroupCount = 0;
            uint layerMask = context.cullingLayerMask;
            RuntimeGroup[] groups = _runtimeShadowGroups;
            // All groups are reset before any reference is read, because the references come chunk
            // by chunk and a group can turn up under several chunks. Resetting inside the later
            // loop would discard runs already added.
            for (int g = 0; g < groups.Length; g++)
            {
                RuntimeGroup group = groups[g];
                ResetVisibility(group, splitCount);
                group.VisibleFullGroupSplitMask = 0;
                if (group.InstanceCount > 0 && group.BatchIds != null && LayerPasses(group.Source.Layer, layerMask) && group.HasRunArrays && TryAddFullVisibleShadowGroup(group, g)) _lastShadowFullGroupCount++;
            }
            StaticMapBRGChunkSegmentRange[] ranges = _dataShadowChunkSegmentRanges;
            StaticMapBRGShadowChunkSegmentRef[] refs = _dataShadowChunkSegmentRefs;
            int chunks = Math.Min(ranges.Length, _shadowChunkVisibilityMasks.Length);
            for (int i = 0; i < chunks; i++)
            {
                ushort mask = _shadowChunkVisibilityMasks[i];
                if (mask == 0) continue;
                StaticMapBRGChunkSegmentRange range = ranges[i];
                // A range that leaves the reference table, or is empty, skips this chunk only.
                if (range.Start < 0 || range.Start >= refs.Length || range.Count < 1 || (long)range.Start + range.Count > refs.Length) continue;
                for (int r = range.Start; r < range.Start + range.Count; r++)
                {
                    StaticMapBRGShadowChunkSegmentRef reference = refs[r];
                    // The cast turns a negative index into a very large number, so one comparison
                    // rejects both ends.
                    if ((uint)reference.GroupIndex >= (uint)groups.Length) continue;
                    RuntimeGroup group = groups[reference.GroupIndex];
                    if (group.VisibleFullGroupSplitMask != 0 || !group.Ready || !LayerPasses(group.Source.Layer, layerMask)) continue;
                    AddVisibleShadowSegmentRangeFast(group, reference.LocalInstanceStart, reference.InstanceCount, mask);
                    _lastShadowVisibleSegmentRefCount++;
                }
            }
            // Segments with a negative chunk index have no chunk mask to reuse, so they are tested
            // by their own boxes afterwards.
            AddLargeShadowSegments(context, terrainOffsetY, splitCount);
        }

        /// <summary>
        /// Runs after the chunk references and adds to the runs already in the groups, which is why
        /// nothing is reset here.
        /// </summary>
        private void AddLargeShadowSegments(CullingContext context, float terrainOffsetY, int splitCount)
        {
            RuntimeGroup[] groups = _runtimeShadowGroups;
            StaticMapBRGChunkSegment[] segments = _dataShadowChunkSegments;
            int n = Math.Min(groups.Length, _dataShadowGroupChunkMasks.Length);
            for (int g = 0; g < n; g++)
            {
                RuntimeGroup group = groups[g];
                if (!_dataShadowGroupChunkMasks[g].HasLargeSegments || group.VisibleFullGroupSplitMask != 0 || !group.Ready || !LayerPasses(group.Source.Layer, context.cullingLayerMask)) continue;
                int start = group.Source.ChunkSegmentStart;
                int count = group.Source.ChunkSegmentCount;
                if (!ValidSegmentRange(start, count, segments.Length)) continue;
                for (int i = start; i < start + count; i++)
                {
                    // Segments with a chunk index are passed over, because the reference pass has
                    // dealt with their chunks.
                    if (segments[i].ChunkIndex >= 0 || segments[i].InstanceCount <= 0) continue;
                    ushort mask = GetStaticMapBRGBoundsVisibilityMask(segments[i].BaseBounds, context, terrainOffsetY, splitCount);
                    if (mask != 0) AddVisibleShadowSegmentRangeFast(group, segments[i].LocalInstanceStart, segments[i].InstanceCount, mask);
                }
                if (group.VisibleOutputInstanceCount > 0 && group.VisibleDrawCommandCount > 0) _lastShadowLargeGroupCount++;
            }
        }

        /// <summary>
        /// The path without precomputed references, trying the cheapest answer first: skip the
        /// group by its chunk bits, take it whole, and only then go through its segments.
        /// </summary>
        private void UpdateShadowGroupVisibilityFast(int groupIndex, CullingContext context, float terrainOffsetY, int splitCount)
        {
            RuntimeGroup group = _runtimeShadowGroups[groupIndex];
            ResetVisibility(group, splitCount);
            group.VisibleFullGroupSplitMask = 0;
            if (!group.Ready || !LayerPasses(group.Source.Layer, context.cullingLayerMask) || CanSkipShadowGroupByChunkMask(groupIndex)) return;
            if (TryAddFullVisibleShadowGroup(group, groupIndex)) return;
            StaticMapBRGChunkSegment[] segments = _dataShadowChunkSegments;
            int start = group.Source.ChunkSegmentStart;
            int count = group.Source.ChunkSegmentCount;
            // With no usable segments the group's own box decides for all its instances.
            if (!ValidSegmentRange(start, count, segments.Length))
            {
                ushort mask = GetStaticMapBRGBoundsVisibilityMask(group.Source.BaseBounds, context, terrainOffsetY, splitCount);
                if (mask != 0) AddVisibleShadowSegmentRangeFast(group, 0, group.InstanceCount, mask);
                return;
            }
            for (int i = start; i < start + count; i++)
            {
                ref StaticMapBRGChunkSegment segment = ref segments[i];
                if (segment.InstanceCount <= 0) continue;
                // A segment in a known chunk takes that chunk's mask without a test. A negative
                // index becomes huge as uint and fails the comparison, so a large segment is
                // tested by its own box.
                ushort mask = (uint)segment.ChunkIndex < (uint)_shadowChunkVisibilityMasks.Length
                    ? _shadowChunkVisibilityMasks[segment.ChunkIndex]
                    : GetStaticMapBRGBoundsVisibilityMask(segment.BaseBounds, context, terrainOffsetY, splitCount);
                if (mask != 0) AddVisibleShadowSegmentRangeFast(group, segment.LocalInstanceStart, segment.InstanceCount, mask);
            }
        }

        /// <summary>Total, visible and culled groups, segments and instances of a light view, with the estimated commands (diagnostics; unused).</summary>
        public struct ShadowChunkCullDryRunStats
        {
            public int TotalGroups;
            public int VisibleGroups;
            public int TotalSegments;
            public int VisibleSegments;
            public int TotalInstances;
            public int VisibleInstances;
            public int EstimatedDrawCommands;

            /// <summary>
            /// Never negative, even if more instances were counted visible than in total.
            /// </summary>
            public readonly int CulledInstances => Math.Max(0, TotalInstances - VisibleInstances);

            /// <summary>
            /// With 200 instances of which 50 are visible, 150 are culled and the ratio is 0.75. An
            /// empty total gives 0 instead of a division by zero.
            /// </summary>
            public readonly float CulledRatio => TotalInstances > 0 ? CulledInstances / (float)TotalInstances : 0f;
        }
    }
}
