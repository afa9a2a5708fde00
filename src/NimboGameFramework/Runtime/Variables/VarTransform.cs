using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a scene transform.</summary>
    public sealed class VarTransform : Variable<Transform>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarTransform(Transform value)
        {
            VarTransform varValue = ReferencePool.Acquire<VarTransform>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator Transform(VarTransform value)
        {
            return value.Value;
        }
    }
}
