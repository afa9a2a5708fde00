using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A sagging rope between two ends.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct RopeComponent : IComponent
    {
        public RopeType type;

        /// <summary>Age in seconds; in battle 10 or more ends the rope.</summary>
        public float time;
        public bool isInit;
        public EID startEID;
        public Vector3 startPoint;
        public Vector3 startOffset;
        public EID target;
        public Vector4 endPoint;
        public Vector3 endOffset;
        public float sag;
        public float duration;
        public float fadeOutTime;
        public Vector4 baseColor;

        /// <summary>Three floats per simulated point, room for 15.</summary>
        public fixed float velocities[45];
    }
}
