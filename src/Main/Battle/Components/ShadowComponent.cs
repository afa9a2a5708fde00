using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>An after-image clone of a unit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct ShadowComponent : IComponent
    {
        /// <summary>The clone's configuration block; null for a persistent clone.</summary>
        public void* configPtr;
        public Vector3 originalPosition;
        public Quaternion originalRotation;
        public Vector3 originalScale;
        public float elapsedTime;
        public bool isPlayingAnimation;
        public bool hasReturnedToIdle;
        public float idleStartTime;

        /// <summary>Any non-zero byte ends the clone in battle.</summary>
        public bool shouldRemove;
        public bool persistent;
    }
}
