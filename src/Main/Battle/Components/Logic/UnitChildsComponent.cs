using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>Links of a unit to its companions; the logic's own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct UnitChildsComponent : IComponent
    {
        public int Type;
        public int ConfigID;
        public int HitEffTime;
        public EID hudBloodEid;
    }
}
