using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// The frame loop: a tree of <see cref="PlayerLoopSystem"/> phases that both runners execute once per frame.
    /// Subsystems read the tree, add or remove their own update functions, and write it back; a change made
    /// during a frame takes effect from the next frame. Every update function is guarded: an exception is
    /// logged with its stack trace and the frame goes on with the next function. Main thread only.
    /// </summary>
    public static class PlayerLoop
    {
        /// <summary>Name of the built-in system that runs first-frame hooks and component updates.</summary>
        public const string ComponentUpdateName = "Nimbo.Engine.ComponentUpdate";

        /// <summary>Name of the built-in system that resumes routines waiting for a frame, seconds or a condition.</summary>
        public const string CoroutineUpdateName = "Nimbo.Engine.CoroutineUpdate";

        private static PlayerLoopSystem s_Root = GetDefault();
        private static Entry[] s_Flat = Flatten(s_Root);

        private readonly struct Entry
        {
            public readonly Action Function;
            public readonly string Name;

            public Entry(Action function, string name)
            {
                Function = function;
                Name = name;
            }
        }

        /// <summary>A fresh copy of the engine's default tree.</summary>
        public static PlayerLoopSystem GetDefault()
        {
            return new PlayerLoopSystem(null, "Nimbo.Engine.PlayerLoop", null, new[]
            {
                Phase<PlayerLoopPhase.Initialization>(
                    new PlayerLoopSystem(null, "Nimbo.Engine.TimeUpdate", FrameTime.BeginFrame),
                    new PlayerLoopSystem(null, "Nimbo.Engine.MainThreadLog", EngineLog.DrainMainThreadQueue),
                    new PlayerLoopSystem(null, "Nimbo.Engine.LowMemoryPoll", Application.PollLowMemory),
                    new PlayerLoopSystem(null, "Nimbo.Engine.InputUpdate", Input.BeginFrame)),
                Phase<PlayerLoopPhase.EarlyUpdate>(),
                Phase<PlayerLoopPhase.Update>(
                    new PlayerLoopSystem(null, ComponentUpdateName, SceneWorld.RunUpdate),
                    new PlayerLoopSystem(null, CoroutineUpdateName, CoroutineScheduler.RunUpdateStep),
                    new PlayerLoopSystem(null, "Nimbo.Engine.TweenUpdate", TweenRunner.RunStep),
                    new PlayerLoopSystem(null, "Nimbo.Engine.DelayedCalls", DelayedCalls.RunStep),
                    new PlayerLoopSystem(null, "Nimbo.Engine.MainThreadPosts", MainThreadSynchronizationContext.DrainCurrent)),
                Phase<PlayerLoopPhase.LateUpdate>(
                    new PlayerLoopSystem(null, "Nimbo.Engine.ComponentLateUpdate", SceneWorld.RunLateUpdate)),
                Phase<PlayerLoopPhase.Render>(
                    new PlayerLoopSystem(null, "Nimbo.Engine.CameraRender", Rendering.CameraRendering.Render),
                    new PlayerLoopSystem(null, "Nimbo.Engine.UiRender", UiSystem.Render),
                    new PlayerLoopSystem(null, "Nimbo.Engine.OverlayGui", OverlayGui.RunFrame)),
                Phase<PlayerLoopPhase.EndOfFrame>(
                    new PlayerLoopSystem(null, "Nimbo.Engine.CoroutineEndOfFrame", CoroutineScheduler.RunEndOfFrameStep),
                    new PlayerLoopSystem(null, "Nimbo.Engine.ComponentEndOfFrame", SceneWorld.RunEndOfFrame),
                    new PlayerLoopSystem(null, "Nimbo.Engine.DestroyPending", SceneWorld.ProcessDestroyQueue),
                    new PlayerLoopSystem(null, "Nimbo.Engine.SceneLoad", Scenes.ApplyPendingLoad)),
            });
        }

        /// <summary>A deep copy of the tree in force.</summary>
        public static PlayerLoopSystem GetCurrent() => Copy(s_Root);

        /// <summary>Replaces the tree; it runs from the next frame on.</summary>
        public static void SetCurrent(PlayerLoopSystem root)
        {
            PlayerLoopSystem copy = Copy(root);
            Entry[] flat = Flatten(copy);
            s_Root = copy;
            s_Flat = flat;
        }

        /// <summary>Appends <paramref name="system"/> at the end of the first phase tagged <paramref name="phase"/>.</summary>
        /// <returns>False when the tree has no such phase.</returns>
        public static bool Append(Type phase, PlayerLoopSystem system)
        {
            ArgumentNullException.ThrowIfNull(phase);
            PlayerLoopSystem root = GetCurrent();
            PlayerLoopSystem[] phases = root.SubSystems ?? Array.Empty<PlayerLoopSystem>();
            for (int i = 0; i < phases.Length; i++)
            {
                if (phases[i].Type != phase) continue;
                PlayerLoopSystem[] old = phases[i].SubSystems ?? Array.Empty<PlayerLoopSystem>();
                var extended = new PlayerLoopSystem[old.Length + 1];
                old.CopyTo(extended, 0);
                extended[old.Length] = system;
                phases[i].SubSystems = extended;
                SetCurrent(root);
                return true;
            }
            return false;
        }

        /// <summary>Removes the first node (depth first) tagged with <paramref name="type"/>.</summary>
        public static bool Remove(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return RemoveFirst(s => s.Type == type);
        }

        /// <summary>Removes the first node (depth first) whose name or tag's full type name equals <paramref name="name"/>.</summary>
        public static bool Remove(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return RemoveFirst(s => string.Equals(s.Name, name, StringComparison.Ordinal)
                || (s.Type != null && string.Equals(s.Type.FullName, name, StringComparison.Ordinal)));
        }

        /// <summary>Runs one frame of the tree in force. The runners call this; tests drive frames through a runner.</summary>
        internal static void RunFrame()
        {
            Entry[] flat = s_Flat;
            for (int i = 0; i < flat.Length; i++)
            {
                try
                {
                    flat[i].Function();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("Update function '" + flat[i].Name + "' failed:", exception);
                }
            }
        }

        internal static void ResetForTests()
        {
            SetCurrent(GetDefault());
        }

        private static PlayerLoopSystem Phase<T>(params PlayerLoopSystem[] subSystems)
            => new PlayerLoopSystem(typeof(T), null, null, subSystems);

        private static bool RemoveFirst(Predicate<PlayerLoopSystem> match)
        {
            PlayerLoopSystem root = GetCurrent();
            if (!RemoveFrom(ref root, match)) return false;
            SetCurrent(root);
            return true;
        }

        private static bool RemoveFrom(ref PlayerLoopSystem system, Predicate<PlayerLoopSystem> match)
        {
            PlayerLoopSystem[]? children = system.SubSystems;
            if (children == null) return false;
            for (int i = 0; i < children.Length; i++)
            {
                if (match(children[i]))
                {
                    var without = new PlayerLoopSystem[children.Length - 1];
                    Array.Copy(children, 0, without, 0, i);
                    Array.Copy(children, i + 1, without, i, children.Length - i - 1);
                    system.SubSystems = without;
                    return true;
                }
                if (RemoveFrom(ref children[i], match)) return true;
            }
            return false;
        }

        private static PlayerLoopSystem Copy(PlayerLoopSystem system)
        {
            PlayerLoopSystem copy = system;
            if (system.SubSystems != null)
            {
                var children = new PlayerLoopSystem[system.SubSystems.Length];
                for (int i = 0; i < children.Length; i++) children[i] = Copy(system.SubSystems[i]);
                copy.SubSystems = children;
            }
            return copy;
        }

        private static Entry[] Flatten(PlayerLoopSystem root)
        {
            var entries = new List<Entry>();
            Add(root, entries);
            return entries.ToArray();

            static void Add(PlayerLoopSystem system, List<Entry> entries)
            {
                if (system.UpdateFunction != null) entries.Add(new Entry(system.UpdateFunction, system.DisplayName));
                if (system.SubSystems == null) return;
                foreach (PlayerLoopSystem child in system.SubSystems) Add(child, entries);
            }
        }
    }
}
