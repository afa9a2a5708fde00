using System;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Euler angles in degrees composed Z first, then X, then Y (the order the battle view and the mesh family
    /// use): the rotation of (x, y, z) is Ry(y) · Rx(x) · Rz(z) applied to column vectors.
    /// </summary>
    public static class EulerAngles
    {
        private const float DegToRad = 0.017453292f;
        private const float RadToDeg = 57.29578f;

        /// <summary>The rotation of <paramref name="degrees"/> (Z, then X, then Y).</summary>
        public static Quaternion ToQuaternion(Vector3 degrees)
        {
            Quaternion z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
            Quaternion x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
            Quaternion y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
            // The right operand of a product applies first.
            return Quaternion.Normalize(y * x * z);
        }

        /// <summary>
        /// The rotation of Euler angles in radians (Z, then X, then Y), built from the sines and cosines of the half
        /// angles.
        /// </summary>
        public static Quaternion FromRadians(Vector3 radians)
        {
            float sx = MathF.Sin(radians.X * 0.5f), cx = MathF.Cos(radians.X * 0.5f);
            float sy = MathF.Sin(radians.Y * 0.5f), cy = MathF.Cos(radians.Y * 0.5f);
            float sz = MathF.Sin(radians.Z * 0.5f), cz = MathF.Cos(radians.Z * 0.5f);
            // qy * qx * qz written out.
            return new Quaternion(
                cy * sx * cz + sy * cx * sz,
                sy * cx * cz - cy * sx * sz,
                cy * cx * sz - sy * sx * cz,
                cy * cx * cz + sy * sx * sz);
        }

        /// <summary>Degrees to a rotation and back (each angle in [0, 360)), the way the mesh family keeps its table.</summary>
        public static Vector3 RoundTrip(Vector3 degrees) => FromQuaternion(ToQuaternion(degrees));

        /// <summary>The angles of <paramref name="rotation"/> in the same order, each in [0, 360).</summary>
        public static Vector3 FromQuaternion(Quaternion rotation)
        {
            Quaternion q = Quaternion.Normalize(rotation);
            float m12 = 2f * (q.Y * q.Z - q.W * q.X);
            float x, y, z;
            if (MathF.Abs(m12) < 0.99999f)
            {
                x = MathF.Asin(-m12);
                y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            }
            else
            {
                // Looking straight up or down: Y and Z turn about one axis, so all of it goes to Y.
                x = m12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
                y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
                z = 0f;
            }
            return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
        }

        /// <summary>An angle in degrees brought into [0, 360).</summary>
        public static float Wrap(float degrees)
        {
            float d = degrees % 360f;
            if (d < 0f) d += 360f;
            return d >= 360f ? 0f : d;
        }
    }
}
