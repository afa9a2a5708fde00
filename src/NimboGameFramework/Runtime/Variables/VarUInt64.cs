using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 64-bit unsigned integer.</summary>
    public sealed class VarUInt64 : Variable<ulong>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarUInt64(ulong value)
        {
            VarUInt64 varValue = ReferencePool.Acquire<VarUInt64>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator ulong(VarUInt64 value)
        {
            return value.Value;
        }
    }
}
