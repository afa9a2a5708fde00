using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 16-bit signed integer.</summary>
    public sealed class VarInt16 : Variable<short>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarInt16(short value)
        {
            VarInt16 varValue = ReferencePool.Acquire<VarInt16>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator short(VarInt16 value)
        {
            return value.Value;
        }
    }
}
