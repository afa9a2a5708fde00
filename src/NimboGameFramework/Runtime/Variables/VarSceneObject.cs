using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>A pooled state-machine variable holding a scene object.</summary>
    public sealed class VarSceneObject : Variable<SceneObject>
    {
        /// <summary>A variable from the reference pool holding <paramref name="value"/>.</summary>
        public static implicit operator VarSceneObject(SceneObject value)
        {
            VarSceneObject varValue = ReferencePool.Acquire<VarSceneObject>();
            varValue.Value = value;
            return varValue;
        }

        public static implicit operator SceneObject(VarSceneObject value)
        {
            return value.Value;
        }
    }
}
