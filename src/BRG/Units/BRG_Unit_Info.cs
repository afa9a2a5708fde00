using Nimbo.Engine.Rendering;
using Runtime.Optimize.GPUAnimation;

namespace BRG
{
    /// <summary>The registration of one unit kind, in kind order.</summary>
    public sealed class BRG_Unit_Info
    {
        public GPUAnimationData? m_gpuAnimData;
        public Material? m_material;

        /// <summary>Initial capacity of the kind.</summary>
        public int MaxCount = 1;

        public Mesh? mesh;
        public int modelId;
    }
}
