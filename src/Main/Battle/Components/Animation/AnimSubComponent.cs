using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A sub-model that follows a main animated entity.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct AnimSubComponent : IComponent
    {
        public EID mainEntityID;
        public Vector3 positionOffset;
        public Quaternion rotationOffset;
        public Vector3 scaleOffset;
        public Vector4 colorInit;

        /// <summary>1 means finished.</summary>
        public byte state;
    }
}
