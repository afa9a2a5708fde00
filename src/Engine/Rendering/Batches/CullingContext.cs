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
        private readonly Plane[] m_Planes = new Plane[6];
        private readonly Vector4[] m_Splits = new Vector4[4];

        public CullingViewType viewType { get; internal set; }

        /// <summary>The camera of a camera view (or of the light view's camera), null when none.</summary>
        public Camera? camera { get; internal set; }

        /// <summary>Left, right, bottom, top, near, far.</summary>
        public ReadOnlySpan<Plane> cullingPlanes => m_Planes;

        /// <summary>Shadow cascade spheres (centre, radius) of a light view; empty for a camera view.</summary>
        public ReadOnlySpan<Vector4> cullingSplits => m_Splits.AsSpan(0, SplitCount);

        public int SplitCount { get; internal set; }

        public uint cullingLayerMask { get; internal set; } = uint.MaxValue;

        /// <summary>Counts views per frame, so providers can tell views apart.</summary>
        public int viewID { get; internal set; }

        internal Span<Plane> WritablePlanes => m_Planes;

        internal Span<Vector4> WritableSplits => m_Splits;
    }
}
