using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a char array.</summary>
    public sealed class VarCharArray : Variable<char[]>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarCharArray(char[] value)
        {
            VarCharArray varValue = ReferencePool.Acquire<VarCharArray>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator char[](VarCharArray value)
        {
            return value.Value;
        }
    }
}
