using Nimbo.Engine.Rendering;

namespace Runtime.Optimize.GPUAnimation
{
    /// <summary>One sub-mesh of a baked model and the batch indices its registration returned.</summary>
    public struct SubMeshData
    {
        public string meshName;
        public int subMeshIndex;
        public Mesh? mainMesh;
        public Mesh[]? lodMeshes;
        public Material? material;
        public Material[]? alternateMaterials;
        public int brgIndex;
        public int[]? alternateBrgIndices;
    }
}
