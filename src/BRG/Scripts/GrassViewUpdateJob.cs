using System.Numerics;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>Marks each grass cell visible (1) or not (0) against the camera's frustum planes.</summary>
    public unsafe struct GrassViewUpdateJob : IParallelForJob
    {
        /// <summary>Input cell boxes (not owned).</summary>
        public Bounds* cellPosRectList;

        /// <summary>Output, one flag per cell (not owned).</summary>
        public int* visibleCellIDListJob;

        /// <summary>The frustum planes (normal x, y, z and distance; not owned).</summary>
        public Plane* cameraFrustumPlanes;

        public int cameraFrustumPlaneCount;

        /// <summary>World offset of the grass area.</summary>
        public Vector3 Position;

        /// <summary>World size of one cell.</summary>
        public Vector3 sizeWS;

        public void Execute(int index)
        {
            var box = new Bounds(cellPosRectList[index].Center + Position, sizeWS * 0.5f);
            var planes = new System.ReadOnlySpan<Plane>(cameraFrustumPlanes, cameraFrustumPlaneCount);
            visibleCellIDListJob[index] = IsBoundsInFrustum(planes, box) ? 1 : 0;
        }

        /// <summary>
        /// True with no planes; false once a plane has the box wholly on its outer side. The box reaches toward a
        /// plane by Σ |nₖ| eₖ (its support distance), so an oblique plane never culls a box that crosses it.
        /// </summary>
        public static bool IsBoundsInFrustum(System.ReadOnlySpan<Plane> planes, Bounds bounds)
        {
            Vector3 centre = bounds.Center, extents = bounds.Extents;
            for (int i = 0; i < planes.Length; i++)
            {
                Vector3 n = planes[i].Normal;
                float reach = Vector3.Dot(Vector3.Abs(n), extents);
                if (Vector3.Dot(n, centre) + reach + planes[i].D <= 0f) return false;
            }
            return true;
        }
    }
}
