using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace FECS
{
    /// <summary>
    /// Names one entity of one world in 32 bits: group (byte 0), slot generation (byte 1) and slot in the group's
    /// storage (bytes 2-3). A destroyed entity's slot is reused with the next generation, so a stale id differs
    /// from the live one by value alone. <see cref="None"/> (all zero) is never issued.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 4)]
    public struct EID : IEquatable<EID>
    {
        /// <summary>The whole id: <c>EntityID &lt;&lt; 16 | Version &lt;&lt; 8 | GroupID</c>.</summary>
        [FieldOffset(0)] public uint Value;

        /// <summary>Group whose entity set holds the entity.</summary>
        [FieldOffset(0)] public byte GroupID;

        /// <summary>Generation of the slot; issued ids carry 1..255.</summary>
        [FieldOffset(1)] public byte Version;

        /// <summary>Slot number in the group's sparse array.</summary>
        [FieldOffset(2)] public ushort EntityID;

        /// <summary>The all-zero id.</summary>
        public static readonly EID None = default;

        public EID(byte groupId, byte version, ushort entityId)
        {
            GroupID = 0;
            Version = 0;
            EntityID = 0;
            Value = (uint)entityId << 16 | (uint)version << 8 | groupId;
        }

        /// <summary>True for the all-zero id.</summary>
        public readonly bool IsInvalid => Value == 0;

        public static implicit operator uint(EID id) => id.Value;

        public static implicit operator EID(uint value) => new EID { Value = value };

        public static bool operator ==(EID left, EID right) => left.Value == right.Value;

        public static bool operator !=(EID left, EID right) => left.Value != right.Value;

        public readonly bool Equals(EID other) => Value == other.Value;

        public override readonly bool Equals(object? obj) => obj is EID other && other.Value == Value;

        public override readonly int GetHashCode() => (int)Value;

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "EID[G:{0}, V:{1}, E:{2}]", GroupID, Version, EntityID);
    }
}
