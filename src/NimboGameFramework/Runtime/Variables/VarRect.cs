using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a rectangle.</summary>
    public sealed class VarRect : Variable<Rect>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarRect(Rect value)
        {
            VarRect varValue = ReferencePool.Acquire<VarRect>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Rect(VarRect value)
        {
            return value.Value;
        }
    }
}
