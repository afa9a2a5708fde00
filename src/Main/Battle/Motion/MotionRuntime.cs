using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Evaluator state of one running clip, 108 bytes; embedded twice in <see cref="MovementComponent"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MotionRuntime
    {
        /// <summary>Clip time used for evaluation, seconds.</summary>
        public float time;

        /// <summary>Seconds since the clip started, scaled by the speed multiplier.</summary>
        public float elapsed;
        public Quaternion emitterRotation;
        public Quaternion lastRotation;

        /// <summary>Base angle in degrees, advanced on self-repeats.</summary>
        public float angle;
        public float cosAngle;
        public float sinAngle;

        /// <summary>Node scratch (spiral radius offset, Lissajous loop state).</summary>
        public Vector4 param3;
        public Vector3 velocity;
        public Vector3 steerHeading;

        /// <summary>X: 0 fresh, 1 steering, 2 arrived (1.5 or more counts as arrived); Y brake start speed; Z hold; W facing time constant.</summary>
        public Vector4 steerState;

        public readonly float NormalizedTime(float duration) => duration > 0f ? time / duration : 0f;
    }
}
