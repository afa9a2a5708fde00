using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a boolean.</summary>
    public sealed class VarBoolean : Variable<bool>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarBoolean(bool value)
        {
            VarBoolean varValue = ReferencePool.Acquire<VarBoolean>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator bool(VarBoolean value)
        {
            return value.Value;
        }
    }
}
