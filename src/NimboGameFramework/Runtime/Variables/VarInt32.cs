using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 32-bit signed integer.</summary>
    public sealed class VarInt32 : Variable<int>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarInt32(int value)
        {
            VarInt32 varValue = ReferencePool.Acquire<VarInt32>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator int(VarInt32 value)
        {
            return value.Value;
        }
    }
}
