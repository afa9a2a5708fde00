using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a character.</summary>
    public sealed class VarChar : Variable<char>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarChar(char value)
        {
            VarChar varValue = ReferencePool.Acquire<VarChar>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator char(VarChar value)
        {
            return value.Value;
        }
    }
}
