/*
 * Records one pickup as ids, a count, a player index and three separate flags; a zeroed component
 * has all flags false.
 */
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>What was picked up; the logic's own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ItemPickedViewComponent : IComponent
    {
        public int TempID;
        public int Num;
        public int EquipID;
        public int PlayerIndex;
        public bool IsAutoPickup;
        public bool IsDisassemble;
        public bool IsDecorationSpawned;
    }
}
