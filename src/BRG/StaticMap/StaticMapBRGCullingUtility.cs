using System;
using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// Plane tests of axis-aligned boxes shared by the map's culling passes and jobs. A box is rejected only when it
    /// lies wholly behind one plane (normals point inside). Allocation-free; safe on any thread.
    /// </summary>
    public static class StaticMapBRGCullingUtility
    {
        public const int MaxCullingSplitCount = 16;

        /// <summary>min(splits, 16) for a light view with splits, else 1.</summary>
        public static int GetActiveCullingSplitCount(CullingViewType viewType, ReadOnlySpan<CullingSplitPlanes> splits) =>
            viewType == CullingViewType.Light && splits.Length > 0 ? Math.Min(splits.Length, MaxCullingSplitCount) : 1;

        /// <summary>
        /// The core test over planes offset … min(length, offset + count) − 1. No planes pass; a negative count means
        /// all planes; an offset outside the array fails.
        /// </summary>
        public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, float cx, float cy, float cz, float ex, float ey, float ez, int planeOffset, int planeCount)
        {
            if (planes.IsEmpty) return true;
            if (planeCount < 0) planeCount = planes.Length;
            if (planeCount <= 0) return true;
            if (planeOffset < 0 || planeOffset >= planes.Length) return false;
            int end = (int)Math.Min(planes.Length, (long)planeOffset + planeCount);
            for (int i = planeOffset; i < end; i++)
            {
                Vector3 n = planes[i].Normal;
                float s = n.X * cx + n.Y * cy + n.Z * cz + planes[i].D + MathF.Abs(n.X) * ex + MathF.Abs(n.Y) * ey + MathF.Abs(n.Z) * ez;
                if (s < 0f) return false;
            }
            return true;
        }

        public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds box) =>
            TestPlanesAABB(planes, box.Center.X, box.Center.Y, box.Center.Z, box.Extents.X, box.Extents.Y, box.Extents.Z, 0, -1);

        public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds box, int planeOffset, int planeCount) =>
            TestPlanesAABB(planes, box.Center.X, box.Center.Y, box.Center.Z, box.Extents.X, box.Extents.Y, box.Extents.Z, planeOffset, planeCount);

        /// <summary>All planes against the box lifted by <paramref name="terrainOffsetY"/> and grown by a positive <paramref name="padding"/>.</summary>
        public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in StaticMapBRGCullingBounds box, float terrainOffsetY, float padding)
        {
            float pad = padding > 0f ? padding : 0f;
            return TestPlanesAABB(planes, box.Center.X, box.Center.Y + terrainOffsetY, box.Center.Z, box.Extents.X + pad, box.Extents.Y + pad, box.Extents.Z + pad, 0, -1);
        }

        /// <summary>Bit k for each of the first max(1, min(count, 16)) splits the box passes; without splits the all-planes test as 1 or 0.</summary>
        public static ushort TestCullingSplitsAABB(ReadOnlySpan<Plane> planes, ReadOnlySpan<CullingSplitPlanes> splits, in Bounds box, int splitCount) =>
            SplitMask(planes, splits, box.Center.X, box.Center.Y, box.Center.Z, box.Extents.X, box.Extents.Y, box.Extents.Z, splitCount);

        public static ushort TestCullingSplitsAABB(ReadOnlySpan<Plane> planes, ReadOnlySpan<CullingSplitPlanes> splits, in StaticMapBRGCullingBounds box, float terrainOffsetY, float padding, int splitCount)
        {
            float pad = padding > 0f ? padding : 0f;
            return SplitMask(planes, splits, box.Center.X, box.Center.Y + terrainOffsetY, box.Center.Z, box.Extents.X + pad, box.Extents.Y + pad, box.Extents.Z + pad, splitCount);
        }

        internal static ushort SplitMask(ReadOnlySpan<Plane> planes, ReadOnlySpan<CullingSplitPlanes> splits, float cx, float cy, float cz, float ex, float ey, float ez, int splitCount)
        {
            if (splits.IsEmpty || splitCount <= 0) return TestPlanesAABB(planes, cx, cy, cz, ex, ey, ez, 0, -1) ? (ushort)1 : (ushort)0;
            int n = Math.Max(1, Math.Min(Math.Min(splitCount, MaxCullingSplitCount), splits.Length));
            int mask = 0;
            for (int k = 0; k < n; k++)
            {
                if (TestPlanesAABB(planes, cx, cy, cz, ex, ey, ez, splits[k].cullingPlaneOffset, splits[k].cullingPlaneCount)) mask |= 1 << k;
            }
            return (ushort)mask;
        }
    }

    /// <summary>
    /// Per-instance split masks of a light view (the per-instance culling path). Nothing schedules it: waiting for
    /// a job inside the culling callback would stall the engine's culling.
    /// </summary>
    public unsafe struct StaticMapBRGVisibilityMaskJob : IParallelForJob
    {
        public StaticMapBRGCullingBounds* Bounds;
        public ushort* Masks;
        public Plane* Planes;
        public int PlaneCount;
        public CullingSplitPlanes* Splits;
        public int SplitCount;
        public float TerrainOffsetY;
        public float Padding;

        public void Execute(int index) =>
            Masks[index] = StaticMapBRGCullingUtility.TestCullingSplitsAABB(new ReadOnlySpan<Plane>(Planes, PlaneCount), new ReadOnlySpan<CullingSplitPlanes>(Splits, SplitCount), Bounds[index], TerrainOffsetY, Padding, SplitCount);
    }

    /// <summary>Per-instance plane visibility (1 or 0) of a view without splits; like <see cref="StaticMapBRGVisibilityMaskJob"/>, never scheduled.</summary>
    public unsafe struct StaticMapBRGPlaneVisibilityMaskJob : IParallelForJob
    {
        public StaticMapBRGCullingBounds* Bounds;
        public ushort* Masks;
        public Plane* Planes;
        public int PlaneCount;
        public float TerrainOffsetY;

        public void Execute(int index) =>
            Masks[index] = StaticMapBRGCullingUtility.TestPlanesAABB(new ReadOnlySpan<Plane>(Planes, PlaneCount), Bounds[index], TerrainOffsetY, 0f) ? (ushort)1 : (ushort)0;
    }
}
