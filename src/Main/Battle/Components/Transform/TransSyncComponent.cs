using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Network-fed motion target of a unit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct TransSyncComponent : IComponent
    {
        public Vector3 targetPosition;

        /// <summary>Heading in radians; -9 and below are markers for the sync system.</summary>
        public float targetDir;
        public Vector3 lastPosition;

        /// <summary>Catch-up speed; negative asks the sync system to derive it from the distance.</summary>
        public float time;
        public bool isUpdateTargetPosition;
        public TransComponent* targetPositionFollow;
        public Vector4 targetY;
        public bool useTerrainHeight;
        public float groundOffsetY;
    }
}
