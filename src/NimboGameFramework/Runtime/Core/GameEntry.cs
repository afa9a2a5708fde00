using System;
using System.Collections.Generic;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The registry of framework scene components, with lookup by exact type or type name, and the application-level
    /// stop (<see cref="Shutdown"/>). Main thread only.
    /// </summary>
    public static class GameEntry
    {
        /// <summary>Build index of the scene that holds the framework object; a restart reloads it.</summary>
        public const int GameFrameworkSceneId = 0;

        private static readonly GameFrameworkLinkedList<GameFrameworkComponent> s_GameFrameworkComponents = new GameFrameworkLinkedList<GameFrameworkComponent>();

        /// <summary>
        /// Raised when the framework object is destroyed, after the modules have shut down. Whatever caches components
        /// (the component facades) drops them here, so a restarted framework never hands out destroyed components.
        /// </summary>
        public static event Action? FrameworkDestroyed;

        /// <summary>Number of registered components, for diagnostics.</summary>
        public static int ComponentCount => s_GameFrameworkComponents.Count;

        /// <summary>The first registered component of exactly type <typeparamref name="T"/>, or null.</summary>
        public static T? GetComponent<T>() where T : GameFrameworkComponent => (T?)GetComponent(typeof(T));

        /// <summary>The first registered component whose run-time type equals <paramref name="type"/> (a subclass does not match), or null.</summary>
        public static GameFrameworkComponent? GetComponent(Type type)
        {
            foreach (GameFrameworkComponent component in s_GameFrameworkComponents)
            {
                if (component.GetType() == type && !component.IsDestroyed)
                {
                    return component;
                }
            }

            return null;
        }

        /// <summary>The first registered component whose type's full name or short name equals <paramref name="typeName"/>, or null.</summary>
        public static GameFrameworkComponent? GetComponent(string typeName)
        {
            foreach (GameFrameworkComponent component in s_GameFrameworkComponents)
            {
                Type type = component.GetType();
                if (!component.IsDestroyed && (string.Equals(type.FullName, typeName, StringComparison.Ordinal) || string.Equals(type.Name, typeName, StringComparison.Ordinal)))
                {
                    return component;
                }
            }

            return null;
        }

        /// <summary>
        /// Destroys the framework object (its modules shut down at the end of the frame), empties the registry, then
        /// reloads scene <see cref="GameFrameworkSceneId"/> (<see cref="ShutdownType.Restart"/>) or quits (<see cref="ShutdownType.Quit"/>).
        /// </summary>
        public static void Shutdown(ShutdownType shutdownType)
        {
            Log.Info("Shutdown Game Framework ({0})...", shutdownType);
            BaseComponent? baseComponent = GetComponent<BaseComponent>();
            if (baseComponent != null)
            {
                baseComponent.Shutdown();
            }

            s_GameFrameworkComponents.Clear();
            if (shutdownType == ShutdownType.Restart)
            {
                Scenes.Load(GameFrameworkSceneId);
                return;
            }

            if (shutdownType == ShutdownType.Quit)
            {
                Application.Quit();
            }
        }

        internal static void RegisterComponent(GameFrameworkComponent gameFrameworkComponent)
        {
            if (gameFrameworkComponent == null || gameFrameworkComponent.IsDestroyed)
            {
                Log.Error("Game Framework component is invalid.");
                return;
            }

            Type type = gameFrameworkComponent.GetType();
            LinkedListNode<GameFrameworkComponent>? current = s_GameFrameworkComponents.First;
            while (current != null)
            {
                LinkedListNode<GameFrameworkComponent>? next = current.Next;
                if (current.Value.GetType() == type)
                {
                    if (!current.Value.IsDestroyed)
                    {
                        Log.Error("Game Framework component type '{0}' is already exist.", type.FullName);
                        return;
                    }

                    // A destroyed component of a scene loaded without a framework shutdown must not block its successor.
                    s_GameFrameworkComponents.Remove(current);
                }

                current = next;
            }

            s_GameFrameworkComponents.AddLast(gameFrameworkComponent);
        }

        internal static void RaiseFrameworkDestroyed()
        {
            Action? handlers = FrameworkDestroyed;
            if (handlers == null)
            {
                return;
            }

            foreach (Action handler in handlers.GetInvocationList())
            {
                try
                {
                    handler();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Framework-destroyed handler failed:", exception);
                }
            }
        }

        internal static void ResetForTests()
        {
            s_GameFrameworkComponents.Clear();
        }
    }
}
