using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 32-bit unsigned integer.</summary>
    public sealed class VarUInt32 : Variable<uint>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarUInt32(uint value)
        {
            VarUInt32 varValue = ReferencePool.Acquire<VarUInt32>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator uint(VarUInt32 value)
        {
            return value.Value;
        }
    }
}
