using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>
    /// How a shadow clone moves, plays and fades. Owned by the game logic, which keeps it alive and unchanged while
    /// clones refer to it by address; the clone system reads the transform, timing and disappear fields.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ShadowConfigData
    {
        public float scaleMultiplier;
        public Vector3 positionOffset;

        /// <summary>Applied in the clone's own frame, after its original rotation.</summary>
        public Quaternion rotationOffset;
        public bool useTransformAnimation;
        public float transformAnimationDuration;
        public int shadowType;
        public float totalDuration;
        public float fadeOutDuration;
        public float idleDuration;
        public ShadowDisappearMode disappearMode;
        public bool syncUnitAnimation;
        public int animStateIndex;
        public int materialIndex;
        public float animStartOffset;
    }
}
