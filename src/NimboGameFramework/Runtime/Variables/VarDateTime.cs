using GameFramework;
using System;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a date and time.</summary>
    public sealed class VarDateTime : Variable<DateTime>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarDateTime(DateTime value)
        {
            VarDateTime varValue = ReferencePool.Acquire<VarDateTime>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator DateTime(VarDateTime value)
        {
            return value.Value;
        }
    }
}
