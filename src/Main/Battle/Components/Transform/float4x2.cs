using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A 4x2 float matrix stored as two columns of four floats, <see cref="c0"/> then <see cref="c1"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct float4x2
    {
        public Vector4 c0;
        public Vector4 c1;

        public float4x2(Vector4 c0, Vector4 c1)
        {
            this.c0 = c0;
            this.c1 = c1;
        }
    }
}
