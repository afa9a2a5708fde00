using System;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace CodeBind
{
    /// <summary>Binds a generated binding to the anchor on a scene object.</summary>
    public static class CodeBindExtension
    {
        /// <summary>Calls <see cref="ICSCodeBind.InitBind"/> with the <see cref="CSCodeBindMono"/> on <paramref name="sceneObject"/> (none when missing).</summary>
        public static void InitBind(this ICSCodeBind codeBind, SceneObject sceneObject)
        {
            ArgumentNullException.ThrowIfNull(codeBind);
            ArgumentNullException.ThrowIfNull(sceneObject);
            codeBind.InitBind(sceneObject.GetComponent<CSCodeBindMono>());
        }

        public static void InitBind(this ICSCodeBind codeBind, Transform transform)
        {
            ArgumentNullException.ThrowIfNull(transform);
            codeBind.InitBind(transform.SceneObject ?? throw new ArgumentException(ThrowHelper.TransformHasNoSceneObject, nameof(transform)));
        }
    }
}
