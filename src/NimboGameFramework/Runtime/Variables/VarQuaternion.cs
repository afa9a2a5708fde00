using GameFramework;
using System.Numerics;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a rotation.</summary>
    public sealed class VarQuaternion : Variable<Quaternion>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarQuaternion(Quaternion value)
        {
            VarQuaternion varValue = ReferencePool.Acquire<VarQuaternion>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Quaternion(VarQuaternion value)
        {
            return value.Value;
        }
    }
}
