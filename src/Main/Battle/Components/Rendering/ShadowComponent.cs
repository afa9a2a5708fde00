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

        /// <summary>A clone of <paramref name="cfgPtr"/> (a <see cref="ShadowConfigData"/> address) that starts at the given transform and shows its pose.</summary>
        public void Initialize(void* cfgPtr, Vector3 origPos, Quaternion origRot, Vector3 origScale)
        {
            configPtr = cfgPtr;
            originalPosition = origPos;
            originalRotation = origRot;
            originalScale = origScale;
            elapsedTime = 0f;
            idleStartTime = 0f;
            isPlayingAnimation = false;
            hasReturnedToIdle = false;
            shouldRemove = false;
            persistent = false;
        }

        /// <summary>The same for a clone that plays one clip, returns to idle, then disappears.</summary>
        public void InitializeWithAnimation(void* cfgPtr, Vector3 origPos, Quaternion origRot, Vector3 origScale)
        {
            Initialize(cfgPtr, origPos, origRot, origScale);
            isPlayingAnimation = true;
        }

        /// <summary>A clone without a configuration that stays as it is until the logic removes it.</summary>
        public void InitializePersistent()
        {
            Initialize(null, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
            persistent = true;
        }
    }
}
