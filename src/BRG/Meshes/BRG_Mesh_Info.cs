using System.Collections.Generic;
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>The registration of one static-mesh kind and the model ids that use it.</summary>
    public sealed class BRG_Mesh_Info
    {
        public Mesh? m_mesh;
        public Material? m_material;
        public int MaxCount = 1;

        /// <summary>Initial rotation, Euler angles in degrees.</summary>
        public Vector3 Rotate;

        /// <summary>Made on the first id.</summary>
        public HashSet<int>? modelIds;

        public void TrackModelId(int assetId)
        {
            if (assetId <= 0) return;
            modelIds ??= new HashSet<int>();
            modelIds.Add(assetId);
        }
    }
}
