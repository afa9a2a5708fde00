using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>The entity's slot in one batched-renderer family; <see cref="unitIndex"/> is valid for the current frame only.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BRGComponent : IComponent
    {
        public int batchIndex;
        public uint unitIndex;
        public bool visible;
        public int baseBatchIndex;
        public bool hasLOD;
        public byte altOffset;
        public bool skipCull;
        public float cullingRadius;
        public float outline;
    }
}
