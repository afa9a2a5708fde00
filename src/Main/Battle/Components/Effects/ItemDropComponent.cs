using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>An item flying from a dead enemy to a player.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ItemDropComponent : IComponent
    {
        public Vector4 data;
        public Vector4 data2;
        public ManagedHandle sceneText;
        public ManagedHandle effect;
        public EID playerTarget;
        public EID deathTarget;
    }
}
