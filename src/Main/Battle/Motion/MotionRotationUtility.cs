using System.Numerics;

namespace FECS.Game
{
    /// <summary>Rotation of displacements by a unit quaternion, the same formula in jobs and ordinary code.</summary>
    public static class MotionRotationUtility
    {
        public static Vector3 ApplyEmitterRotation(Vector3 delta, Quaternion emitterRotation, bool apply) => apply ? RotatePoint(delta, emitterRotation) : delta;

        public static Vector3 RotatePoint(Vector3 point, Quaternion rotation)
        {
            var q = new Vector3(rotation.X, rotation.Y, rotation.Z);
            Vector3 u = 2f * Vector3.Cross(q, point);
            return point + rotation.W * u + Vector3.Cross(q, u);
        }
    }
}
