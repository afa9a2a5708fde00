using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 16-bit unsigned integer.</summary>
    public sealed class VarUInt16 : Variable<ushort>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarUInt16(ushort value)
        {
            VarUInt16 varValue = ReferencePool.Acquire<VarUInt16>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator ushort(VarUInt16 value)
        {
            return value.Value;
        }
    }
}
