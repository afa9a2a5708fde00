using System;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Starts the entry script of the downloaded game logic: a component type found by name in the loaded assemblies,
    /// added to this component's own scene object, and destroyed again by <see cref="Shutdown"/>.
    /// </summary>
    public sealed class CodeRunnerComponent : GameFrameworkComponent
    {
        [RuntimeState]
        private Component? m_InitComponent;

        /// <summary>Whether an entry script was started and not shut down.</summary>
        public bool IsRunning { get; set; }

        /// <summary>Always false: this build runs the downloaded code as loaded assemblies.</summary>
        public bool IsHotFix => false;

        /// <summary>Always true: the downloaded code is loaded from its bytes.</summary>
        public bool EnableCodeBytesMode => true;

        /// <summary>The component <see cref="StartRun"/> added, while running.</summary>
        public Component? InitComponent => m_InitComponent;

        /// <summary>Adds a component of type <paramref name="typeName"/> to this object.</summary>
        /// <exception cref="GameFrameworkException">Already running, the type is not loaded, or it cannot be added.</exception>
        public void StartRun(string typeName)
        {
            if (IsRunning) ThrowHelper.ThrowCodeRunnerStartDuplicate();
            Type? type = string.IsNullOrEmpty(typeName) ? null : Utility.Assembly.GetType(typeName) ?? FindInLaterAssemblies(typeName);
            if (type == null) ThrowHelper.ThrowCodeRunnerTypeNotFound(typeName);
            Component? added = null;
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters)
            {
                try
                {
                    added = SceneObject.AddComponent(type);
                }
                catch (ArgumentException)
                {
                    added = null;
                }
            }
            if (added == null) ThrowHelper.ThrowCodeRunnerAddFailed(type);
            m_InitComponent = added;
            IsRunning = true;
        }

        /// <summary>Destroys the component <see cref="StartRun"/> added.</summary>
        /// <exception cref="GameFrameworkException">Not running.</exception>
        public void Shutdown()
        {
            if (!IsRunning) ThrowHelper.ThrowCodeRunnerShutdownNotRunning();
            IsRunning = false;
            Component? component = m_InitComponent;
            m_InitComponent = null;
            if (component != null && !component.IsDestroyed) SceneObject.RemoveComponentImmediate(component);
        }

        // The name lookup only knows the assemblies loaded when it was first used; the downloaded module loads
        // after that, so its entry script is looked for in whatever is loaded now.
        private static Type? FindInLaterAssemblies(string typeName)
        {
            foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type? type = assembly.GetType(typeName, throwOnError: false);
                if (type != null) return type;
            }
            return null;
        }
    }
}
