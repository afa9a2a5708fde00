using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>An artifact orbiting its owner; the logic's own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ArtifactFollowComponent : IComponent
    {
        public byte SlotIndex;
        public byte Active;
        public float SpinAngle;
    }
}
