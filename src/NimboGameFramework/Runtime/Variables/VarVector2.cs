using GameFramework;
using System.Numerics;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 2D vector.</summary>
    public sealed class VarVector2 : Variable<Vector2>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarVector2(Vector2 value)
        {
            VarVector2 varValue = ReferencePool.Acquire<VarVector2>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Vector2(VarVector2 value)
        {
            return value.Value;
        }
    }
}
