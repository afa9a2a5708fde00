using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace FECS.Game
{
    /// <summary>
    /// The upper 3x4 part of an affine matrix with columns c0..c3, as the batched shaders read their object-to-world
    /// and world-to-object properties: (c0.xyz, c1.x), (c1.yz, c2.xy), (c2.z, c3.xyz); the last row is (0, 0, 0, 1).
    /// </summary>
    public struct BRGPackedMatrix
    {
        /// <summary>Float4 values one packed matrix takes.</summary>
        public const int Float4Count = 3;

        /// <summary>Smallest scale that still gets a reciprocal (2^-23); smaller ones give a zero row.</summary>
        private const float MinScale = 1.1920929e-7f;

        public Vector4 Packed0;
        public Vector4 Packed1;
        public Vector4 Packed2;

        /// <summary>Packs the four columns of an affine matrix.</summary>
        public BRGPackedMatrix(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
        {
            Packed0 = new Vector4(c0.X, c0.Y, c0.Z, c1.X);
            Packed1 = new Vector4(c1.Y, c1.Z, c2.X, c2.Y);
            Packed2 = new Vector4(c2.Z, c3.X, c3.Y, c3.Z);
        }

        /// <summary>
        /// The object-to-world matrix of translation, rotation and scale, and its inverse. A scale component that is
        /// zero (or within 2^-23 of it) gives a zero row in the inverse instead of an infinity.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void CreateTRS(Vector3 position, Quaternion rotation, Vector3 scale, out BRGPackedMatrix objectToWorld, out BRGPackedMatrix worldToObject)
        {
            float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
            float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
            var r0 = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
            var r1 = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
            var r2 = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
            objectToWorld = new BRGPackedMatrix(r0 * scale.X, r1 * scale.Y, r2 * scale.Z, position);

            Vector3 inv = GetSafeReciprocalScale(scale);
            // Rows of the inverse are d R.c0, e R.c1, f R.c2; written here column by column.
            var a = r0 * inv.X;
            var b = r1 * inv.Y;
            var c = r2 * inv.Z;
            var t = -new Vector3(Vector3.Dot(a, position), Vector3.Dot(b, position), Vector3.Dot(c, position));
            worldToObject = new BRGPackedMatrix(new Vector3(a.X, b.X, c.X), new Vector3(a.Y, b.Y, c.Y), new Vector3(a.Z, b.Z, c.Z), t);
        }

        /// <summary>
        /// The full 4x4 matrix with columns (c0, 0), (c1, 0), (c2, 0), (c3, 1). The engine's matrices take row vectors,
        /// so column j is stored as row j: <c>Vector3.Transform(p, m)</c> maps a point the way the shader does.
        /// </summary>
        public readonly Matrix4x4 ToFloat4x4()
        {
            return new Matrix4x4(
                Packed0.X, Packed0.Y, Packed0.Z, 0f,
                Packed0.W, Packed1.X, Packed1.Y, 0f,
                Packed1.Z, Packed1.W, Packed2.X, 0f,
                Packed2.Y, Packed2.Z, Packed2.W, 1f);
        }

        /// <summary>Per component 1 / s when |s| is above 2^-23, else 0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector3 GetSafeReciprocalScale(Vector3 scale) => new Vector3(
            MathF.Abs(scale.X) > MinScale ? 1f / scale.X : 0f,
            MathF.Abs(scale.Y) > MinScale ? 1f / scale.Y : 0f,
            MathF.Abs(scale.Z) > MinScale ? 1f / scale.Z : 0f);
    }
}
