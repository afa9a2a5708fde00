using System;
using System.Numerics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>Kind of culling view.</summary>
    public enum CullingViewType
    {
        Camera,
        Light,
    }

    /// <summary>
    /// The view one culling callback answers: its kind, frustum planes (normals inward), shadow splits and layer
    /// mask. The render host reuses one instance per batch group; read it only during the callback.
    /// </summary>
    public sealed class CullingContext
    {
        private Plane[] m_Planes = new Plane[6];
        private int m_PlaneCount = 6;
        private readonly Vector4[] m_Splits = new Vector4[4];
        private CullingSplitPlanes[] m_SplitPlanes = new CullingSplitPlanes[4];

        public CullingViewType viewType { get; internal set; }

        /// <summary>The camera of a camera view (or of the light view's camera), null when none.</summary>
        public Camera? camera { get; internal set; }

        /// <summary>Left, right, bottom, top, near, far.</summary>
        public ReadOnlySpan<Plane> cullingPlanes => m_Planes.AsSpan(0, m_PlaneCount);

        /// <summary>Shadow cascade spheres (centre, radius) of a light view; empty for a camera view.</summary>
        public ReadOnlySpan<Vector4> cullingSplits => m_Splits.AsSpan(0, Math.Min(SplitCount, m_Splits.Length));

        public int SplitCount { get; internal set; }

        public uint cullingLayerMask { get; internal set; } = uint.MaxValue;

        /// <summary>Counts views per frame, so providers can tell views apart.</summary>
        public int viewID { get; internal set; }

        /// <summary>Which planes of <see cref="cullingPlanes"/> belong to each split (as many as <see cref="SplitCount"/>).</summary>
        public ReadOnlySpan<CullingSplitPlanes> cullingSplitPlanes => m_SplitPlanes.AsSpan(0, Math.Min(SplitCount, m_SplitPlanes.Length));

        internal Span<Plane> WritablePlanes => m_Planes.AsSpan(0, m_PlaneCount);

        /// <summary>Sets the plane count (6 for a camera view), growing the storage when needed.</summary>
        internal void SetPlaneCount(int count)
        {
            if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
            if (count > m_Planes.Length) Array.Resize(ref m_Planes, count);
            m_PlaneCount = count;
        }

        /// <summary>Sets the split count with its plane ranges; sphere entries beyond the fixed four are not kept.</summary>
        internal void SetSplits(ReadOnlySpan<CullingSplitPlanes> splits)
        {
            if (splits.Length > m_SplitPlanes.Length) m_SplitPlanes = new CullingSplitPlanes[splits.Length];
            splits.CopyTo(m_SplitPlanes);
            SplitCount = splits.Length;
        }

        internal Span<Vector4> WritableSplits => m_Splits;
    }

    /// <summary>The planes of one culling split: <see cref="cullingPlaneCount"/> planes from <see cref="cullingPlaneOffset"/>.</summary>
    public struct CullingSplitPlanes
    {
        public int cullingPlaneOffset;
        public int cullingPlaneCount;

        public CullingSplitPlanes(int offset, int count)
        {
            cullingPlaneOffset = offset;
            cullingPlaneCount = count;
        }
    }
}
