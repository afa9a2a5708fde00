using System;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Creates the helper components that the framework components configure by type name.</summary>
    public static class Helper
    {
        /// <summary>
        /// A new helper of the named type, or of the run-time type of <paramref name="customHelper"/> when the scene
        /// provides one (the engine cannot clone components, so a template chooses the type only; its field values are
        /// not copied). The helper sits on a new scene object named <paramref name="objectName"/>. Returns null, with a
        /// warning, when the type is missing, not a <typeparamref name="T"/> or cannot be created.
        /// </summary>
        public static T? CreateHelper<T>(string? helperTypeName, T? customHelper, string objectName) where T : Component
        {
            Type? helperType = customHelper != null ? customHelper.GetType() : string.IsNullOrEmpty(helperTypeName) ? null : Utility.Assembly.GetType(helperTypeName);
            if (helperType == null)
            {
                Log.Warning("Can not find helper type '{0}'.", helperTypeName);
                return null;
            }

            if (!typeof(T).IsAssignableFrom(helperType) || helperType.IsAbstract)
            {
                Log.Warning("Can not create helper type '{0}'.", helperType.FullName);
                return null;
            }

            var sceneObject = new SceneObject(objectName);
            try
            {
                return (T)sceneObject.AddComponent(helperType);
            }
            catch (Exception exception) when (exception is ArgumentException || exception is InvalidOperationException || exception is MemberAccessException)
            {
                sceneObject.Destroy();
                Log.Warning("Can not create helper type '{0}' with exception '{1}'.", helperType.FullName, exception);
                return null;
            }
        }
    }
}
