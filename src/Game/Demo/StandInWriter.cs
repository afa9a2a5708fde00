using System.Numerics;
using BRG;

namespace Game.Demo
{
    /// <summary>
    /// Writes instance records through a family's views the way the battle view's writers will: window arithmetic of
    /// the instance slot, packed 3×4 matrices (upper three rows of the columns, column order) with a world-to-object
    /// inverse whose rows for zero scales are zero. A stand-in until the battle view lands.
    /// </summary>
    public static unsafe class StandInWriter
    {
        public static void Vector(in BRGBufferView view, int slot, int block, Vector4 value) => view.Buffer[view.IndexOf(slot, block, 1)] = value;

        /// <summary>Object-to-world at <paramref name="block"/>, world-to-object at block + 3.</summary>
        public static void Trs(in BRGBufferView view, int slot, int block, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rotation);
            // Columns of the column-vector rotation are the rows of the row-vector matrix.
            var c0 = new Vector3(r.M11, r.M12, r.M13);
            var c1 = new Vector3(r.M21, r.M22, r.M23);
            var c2 = new Vector3(r.M31, r.M32, r.M33);
            Pack(view, slot, block, c0 * scale.X, c1 * scale.Y, c2 * scale.Z, position);
            float d = Reciprocal(scale.X), e = Reciprocal(scale.Y), f = Reciprocal(scale.Z);
            Pack(view, slot, block + 3, new Vector3(d * c0.X, e * c1.X, f * c2.X), new Vector3(d * c0.Y, e * c1.Y, f * c2.Y), new Vector3(d * c0.Z, e * c1.Z, f * c2.Z),
                -new Vector3(d * Vector3.Dot(c0, position), e * Vector3.Dot(c1, position), f * Vector3.Dot(c2, position)));
        }

        private static float Reciprocal(float s) => System.MathF.Abs(s) > 1.1920929e-7f ? 1f / s : 0f;

        private static void Pack(in BRGBufferView view, int slot, int block, Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
        {
            Vector4* p = view.Buffer + view.IndexOf(slot, block, 3);
            p[0] = new Vector4(c0.X, c0.Y, c0.Z, c1.X);
            p[1] = new Vector4(c1.Y, c1.Z, c2.X, c2.Y);
            p[2] = new Vector4(c2.Z, c3.X, c3.Y, c3.Z);
        }
    }
}
