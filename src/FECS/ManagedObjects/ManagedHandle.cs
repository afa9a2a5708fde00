using System;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FECS
{
    /// <summary>
    /// A 64-bit reference to a managed object held in a <see cref="ManagedSparseSet{T}"/>: slot index in bits 0-31,
    /// a 24-bit slot version in bits 32-55 and the kind (<see cref="ManagedTypeId"/>) in bits 56-63.
    /// Unmanaged component records store it in place of an object reference; jobs may copy it freely.
    /// The version detects reuse of the slot, so a handle whose object was freed resolves to nothing.
    /// Raw value 0 is <see cref="Invalid"/> and is never issued, because slot versions start at 1.
    /// </summary>
    /// <remarks>The fields overlay the raw value least significant byte first (little-endian hosts only).</remarks>
    [StructLayout(LayoutKind.Explicit, Size = 8)]
    public readonly struct ManagedHandle : IEquatable<ManagedHandle>
    {
        internal const uint VersionMask = 0xFFFFFF;

        [FieldOffset(0)] private readonly ulong _value;

        /// <summary>Slot index in the pool.</summary>
        [FieldOffset(0)] public readonly uint Index;

        [FieldOffset(4)] private readonly ushort _versionLow;

        [FieldOffset(6)] private readonly byte _versionHigh;

        /// <summary>Kind of the pool that issued the handle (<see cref="ManagedTypeId"/>).</summary>
        [FieldOffset(7)] public readonly byte TypeId;

        /// <summary>The handle that names nothing (raw value 0).</summary>
        public static readonly ManagedHandle Invalid = default;

        /// <summary>Packs a handle; only the low 24 bits of <paramref name="version"/> are kept.</summary>
        public ManagedHandle(byte typeId, uint index, uint version)
        {
            Unsafe.SkipInit(out this);
            _value = ((ulong)typeId << 56) | ((ulong)(version & VersionMask) << 32) | index;
        }

        internal ManagedHandle(ulong raw)
        {
            Unsafe.SkipInit(out this);
            _value = raw;
        }

        /// <summary>The 24-bit slot version.</summary>
        public uint Version
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ((uint)_versionHigh << 16) | _versionLow;
        }

        public bool IsValid => _value != 0;

        public ulong RawValue => _value;

        public bool Equals(ManagedHandle other) => _value == other._value;

        /// <summary>True only for a boxed handle with the same raw value (a boxed number never matches).</summary>
        public override bool Equals(object? obj) => obj is ManagedHandle other && other._value == _value;

        public override int GetHashCode() => (int)((uint)_value ^ (uint)(_value >> 32));

        public static bool operator ==(ManagedHandle left, ManagedHandle right) => left._value == right._value;

        public static bool operator !=(ManagedHandle left, ManagedHandle right) => left._value != right._value;

        public override string ToString()
        {
            if (_value == 0) return "MH[Invalid]";
            return string.Format(CultureInfo.InvariantCulture, "MH[T:{0}, I:{1}, V:{2}]", TypeId, Index, Version);
        }
    }
}
