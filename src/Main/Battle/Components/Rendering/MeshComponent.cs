using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>One static-mesh instance: swords, regions, particles, drops, lightning, remote projectiles.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MeshComponent : IComponent
    {
        public Vector4 color;

        /// <summary>Effect clock; negative values are end markers of the effect systems.</summary>
        public float time;
        public Vector4 data;
        public Vector4 uv;
    }
}
