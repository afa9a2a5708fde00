using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A ribbon of 16 points of four floats each, drawn points and the anchors they chase.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct TrailComponent : IComponent
    {
        public Vector4 color;
        public fixed float offsetsData[64];
        public fixed float targetAnchorsData[64];

        /// <summary>x: fade speed, y: width.</summary>
        public Vector4 trailParam;
    }
}
