using GameFramework;
using System.Numerics;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 4D vector.</summary>
    public sealed class VarVector4 : Variable<Vector4>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarVector4(Vector4 value)
        {
            VarVector4 varValue = ReferencePool.Acquire<VarVector4>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Vector4(VarVector4 value)
        {
            return value.Value;
        }
    }
}
