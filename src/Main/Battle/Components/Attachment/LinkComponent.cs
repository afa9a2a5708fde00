using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Attachment of a child view entity to a parent entity.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LinkComponent : IComponent
    {
        /// <summary>Offset in the parent's rotated frame.</summary>
        public Vector3 localPosition;
        public EID eid;

        /// <summary>0 attached; 1 finished (parent lost, or ended by a writer): the child is destroyed.</summary>
        public int state;
    }
}
