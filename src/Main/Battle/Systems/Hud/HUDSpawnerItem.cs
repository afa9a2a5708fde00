using System.Numerics;
using System.Runtime.InteropServices;

namespace FECS.Game
{
    /// <summary>A hit queued for the spawner job; a split number is two items, head then tail.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct HUDSpawnerItem
    {
        public int damageType;
        public long damage;

        /// <summary>Bits 0-7 the unit (groups of four digits), bits 8-11 the decimal digit.</summary>
        public int damageUnit;
        public Vector3 position;

        /// <summary>0 unformatted, 1 head of a split number, 2 its tail, 3 a single part already in long form.</summary>
        public byte segment;

        /// <summary>Non-zero when <see cref="liftVx"/> and <see cref="liftVy"/> are given.</summary>
        public byte hasLift;

        /// <summary>For a tail part: how many digits it shows, zero-padded, so head and tail read as the original number.</summary>
        public byte tailDigits;

        /// <summary>Total glyph width of the other part of a split number.</summary>
        public float twinWidth;
        public float liftVx;
        public float liftVy;
    }
}
