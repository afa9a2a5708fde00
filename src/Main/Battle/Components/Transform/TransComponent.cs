using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>The view transform of every visible entity.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public partial struct TransComponent : IComponent
    {
        public Vector3 position;
        public Vector3 scale;
        public Quaternion rotation;
    }
}
