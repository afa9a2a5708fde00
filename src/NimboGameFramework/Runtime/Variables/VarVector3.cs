using GameFramework;
using System.Numerics;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a 3D vector.</summary>
    public sealed class VarVector3 : Variable<Vector3>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarVector3(Vector3 value)
        {
            VarVector3 varValue = ReferencePool.Acquire<VarVector3>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Vector3(VarVector3 value)
        {
            return value.Value;
        }
    }
}
