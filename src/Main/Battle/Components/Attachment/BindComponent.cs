/*
 * Plain data that ties an engine transform to the entity in target; bindType is a set of flags, so
 * 66 means Position (2) plus VisualOrigin (64).
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Binds an engine transform to an entity.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BindComponent : IComponent
    {
        public EID target;
        public BindType bindType;
        public Vector3 offset;
        public float rotationZOffset;
        public float rotateRadius;
        public int state;
    }
}
