using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A secondary animated part driven by another entity.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BoneAnimComponent : IComponent
    {
        public byte type;

        /// <summary>1 means finished.</summary>
        public byte state;
        public EID target;
    }
}
