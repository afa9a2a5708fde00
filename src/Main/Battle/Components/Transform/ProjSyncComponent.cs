/*
 * Holds the path state of a remote projectile as plain data: the path shape, its positions and
 * rotations, and its timing.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Network-fed path of a remote projectile.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ProjSyncComponent : IComponent
    {
        /// <summary>
        /// A zeroed component reads as Ground, the enum's 0 value.
        /// </summary>
        public RemoteProjectileMoveType moveType;
        public Vector3 targetPosition;
        public Vector3 lastPosition;
        /// <summary>
        /// A default Quaternion is all zeros, not the identity, so this and rotateTarget need a
        /// real value before use as rotations.
        /// </summary>
        public Quaternion rotateStart;
        public Quaternion rotateTarget;
        public Vector3 rotateOffset;
        public float time;
        public float lifeTime;
        public float parabolaHeight;
        public Vector3 selfRotate;
        public bool selfRotateIgnorePath;
        public bool isUpdateTargetPosition;
        public EID dangerRegionEid;
    }
}
