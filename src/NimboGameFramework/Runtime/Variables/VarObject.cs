using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// A pooled state-machine variable holding any object. The language allows no conversion operators from or to
    /// object, so take it with <see cref="Create"/> and read <c>Value</c>.
    /// </summary>
    public sealed class VarObject : Variable<object>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static VarObject Create(object value)
        {
            VarObject varValue = ReferencePool.Acquire<VarObject>();
            varValue.Value = value;
            return varValue;
        }
    }
}
