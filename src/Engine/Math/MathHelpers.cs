using System;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>Small rotation helpers for the left-handed, Y-up world (Z forward).</summary>
    public static class MathHelpers
    {
        /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can; identity for a zero forward.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            Vector3 z = Vector3.Normalize(forward);
            Vector3 x = Vector3.Cross(up, z);
            if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
            x = Vector3.Normalize(x);
            Vector3 y = Vector3.Cross(z, x);
            return FromColumns(x, y, z);
        }

        /// <summary>The look rotation with +Y as up.</summary>
        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

        /// <summary>
        /// The look rotation of <paramref name="forward"/> and <paramref name="up"/>, or identity when the input is
        /// degenerate: a zero, non-finite or up-parallel forward, or a zero up.
        /// </summary>
        public static Quaternion LookRotationSafe(Vector3 forward, Vector3 up)
        {
            float forwardLength = forward.LengthSquared();
            float upLength = up.LengthSquared();
            if (!(forwardLength > 1e-35f) || !float.IsFinite(forwardLength) || !(upLength > 1e-35f) || !float.IsFinite(upLength)) return Quaternion.Identity;
            Vector3 z = forward / MathF.Sqrt(forwardLength);
            Vector3 x = Vector3.Cross(up, z);
            float xLength = x.LengthSquared();
            if (!(xLength > 1e-35f * upLength)) return Quaternion.Identity;
            x /= MathF.Sqrt(xLength);
            return FromColumns(x, Vector3.Cross(z, x), z);
        }

        /// <summary>
        /// The rotation whose matrix has the columns <paramref name="c0"/>, <paramref name="c1"/> and <paramref name="c2"/>
        /// (the images of +X, +Y and +Z), which must be orthonormal and right-handed in the sense c0 × c1 = c2.
        /// </summary>
        public static Quaternion FromColumns(Vector3 c0, Vector3 c1, Vector3 c2)
        {
            // A row-vector matrix keeps the images of the axes in its rows.
            var m = new Matrix4x4(c0.X, c0.Y, c0.Z, 0f, c1.X, c1.Y, c1.Z, 0f, c2.X, c2.Y, c2.Z, 0f, 0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary>
        /// Spherical interpolation along the shorter arc without clamping <paramref name="t"/>: past 1 it turns on beyond
        /// <paramref name="b"/>, below 0 back past <paramref name="a"/>. Nearly equal rotations interpolate linearly.
        /// </summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            float dot = Quaternion.Dot(a, b);
            if (dot < 0f)
            {
                b = Quaternion.Negate(b);
                dot = -dot;
            }
            if (dot >= 0.9995f)
            {
                var lerp = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
                return Quaternion.Normalize(lerp);
            }
            double theta = Math.Acos(dot);
            double sin = Math.Sin(theta);
            float wa = (float)(Math.Sin((1 - t) * theta) / sin);
            float wb = (float)(Math.Sin(t * theta) / sin);
            return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
        }
    }
}
