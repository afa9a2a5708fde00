using System;
using System.Globalization;
using Nimbo.Engine;

namespace HotFix.Game
{
    /// <summary>
    /// Trims update systems the game never uses from the frame loop, once, after the first scene has loaded.
    /// Our engine's loop has none of them, so both lists are empty and the loop is reinstalled as it was; the
    /// walk stays for systems a later engine version may add.
    /// </summary>
    public static class PlayerLoopCleaner
    {
        /// <summary>Update systems removed by their type tag, in this order.</summary>
        public static readonly Type[] typesToRemove = Array.Empty<Type>();

        /// <summary>Update systems removed by the full name of their type tag, in this order.</summary>
        public static readonly string[] typesToRemoveAsString = Array.Empty<string>();

        /// <summary>Removes every listed system (the first occurrence of each) and installs the trimmed loop.</summary>
        [StartupHook(StartupPhase.AfterFirstSceneLoad)]
        public static void RemoveUnusedPackageFromPlayerLoop()
        {
            PlayerLoopSystem loop = PlayerLoop.GetCurrent();
            foreach (Type type in typesToRemove)
            {
                TryRemoveTypeFrom(ref loop, type);
            }

            foreach (string typeName in typesToRemoveAsString)
            {
                TryRemoveTypeFrom(ref loop, typeName);
            }

            PlayerLoop.SetCurrent(loop);
        }

        /// <summary>
        /// Removes the first sub-system tagged <paramref name="type"/>, depth first: each entry is checked, then
        /// searched, before the next entry. The sub-system list is replaced by a copy without the match.
        /// </summary>
        /// <returns>True when a system was removed.</returns>
        public static bool TryRemoveTypeFrom(ref PlayerLoopSystem system, Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return TryRemove(ref system, type, null);
        }

        /// <summary>As the typed form, matching the full name of an entry's type tag; entries without a tag never match.</summary>
        public static bool TryRemoveTypeFrom(ref PlayerLoopSystem system, string typeName)
        {
            ArgumentNullException.ThrowIfNull(typeName);
            return TryRemove(ref system, null, typeName);
        }

        /// <summary>
        /// Writes the tree to the engine log: per node the level and its type (its name when it has no type), and
        /// for a node with sub-systems their count, then each of them at the next level.
        /// </summary>
        public static void DisplayRecursivly(int level, PlayerLoopSystem system)
        {
            string levelText = level.ToString(CultureInfo.InvariantCulture);
            EngineLog.Info(levelText + " " + (system.Type?.ToString() ?? system.Name ?? string.Empty));
            PlayerLoopSystem[]? children = system.SubSystems;
            if (children == null)
            {
                return;
            }

            EngineLog.Info(levelText + " subSystemList.Length: " + children.Length.ToString(CultureInfo.InvariantCulture));
            foreach (PlayerLoopSystem child in children)
            {
                DisplayRecursivly(level + 1, child);
            }
        }

        private static bool TryRemove(ref PlayerLoopSystem system, Type? type, string? typeName)
        {
            PlayerLoopSystem[]? children = system.SubSystems;
            if (children == null)
            {
                return false;
            }

            for (int i = 0; i < children.Length; i++)
            {
                Type? tag = children[i].Type;
                bool match = type != null ? tag == type : tag != null && string.Equals(tag.FullName, typeName, StringComparison.Ordinal);
                if (match)
                {
                    var without = new PlayerLoopSystem[children.Length - 1];
                    Array.Copy(children, 0, without, 0, i);
                    Array.Copy(children, i + 1, without, i, children.Length - i - 1);
                    system.SubSystems = without;
                    return true;
                }

                if (TryRemove(ref children[i], type, typeName))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
