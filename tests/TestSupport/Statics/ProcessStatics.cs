using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Reflection;
using System.Runtime.Loader;
using Nimbo.Engine;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// The one reset of all process-wide state, for tests. Each project keeps its state's reset in one internal holder
    /// and names it in an assembly attribute <c>[assembly: AssemblyMetadata("Nimbo.ResetForTests", "Namespace.Type")]</c>;
    /// this calls the <c>ResetForTests()</c> of every loaded project, lowest layer first (an assembly not loaded yet
    /// has no state to reset). It also keeps the guard against a real relaunch in place across every reset.
    /// </summary>
    public static class ProcessStatics
    {
        /// <summary>The metadata key a project's reset holder is named under.</summary>
        public const string ResetHolderKey = "Nimbo.ResetForTests";

        // Lowest layer first: a higher layer's reset may still reach the engine's (already clean) objects.
        private static readonly string[] s_Layers = { "Nimbo.Engine", "GameFramework", "NimboGameFramework", "Boot", "FECS", "BRG", "Main", "Tempo", "NativeCollection" };

        private static readonly object s_Lock = new object();
        private static readonly List<string> s_Relaunches = new List<string>();
        private static readonly Dictionary<Assembly, (int Layer, string Name, MethodInfo Reset)?> s_Holders = new Dictionary<Assembly, (int Layer, string Name, MethodInfo Reset)?>();

        static ProcessStatics()
        {
            Application.s_RelaunchAfterReset = RecordRelaunch;
            Application.s_Relaunch ??= RecordRelaunch;
        }

        /// <summary>Resets every loaded project's process-wide state.</summary>
        public static void ResetAll()
        {
            foreach (MethodInfo reset in ResetMethods()) reset.Invoke(null, null);
        }

        /// <summary>The relaunches asked for since the last call (program and arguments), and forgets them.</summary>
        public static string[] TakeRelaunches()
        {
            lock (s_Lock)
            {
                string[] taken = s_Relaunches.ToArray();
                s_Relaunches.Clear();
                return taken;
            }
        }

        /// <summary>Stands in for starting the game again: a test that gets here is failed by its test base.</summary>
        private static bool RecordRelaunch(ProcessStartInfo start)
        {
            lock (s_Lock) s_Relaunches.Add(start.FileName + " " + string.Join(" ", start.ArgumentList));
            return true;
        }

        private static IEnumerable<MethodInfo> ResetMethods()
        {
            var holders = new List<(int Layer, string Name, MethodInfo Reset)>();
            foreach (Assembly assembly in AssemblyLoadContext.Default.Assemblies)
            {
                (int Layer, string Name, MethodInfo Reset)? holder;
                lock (s_Lock)
                {
                    // Reading an assembly's attributes is slow next to a test: each assembly is looked at once.
                    if (!s_Holders.TryGetValue(assembly, out holder)) s_Holders[assembly] = holder = FindHolder(assembly);
                }

                if (holder != null) holders.Add(holder.Value);
            }

            return holders.OrderBy(h => h.Layer).ThenBy(h => h.Name, StringComparer.Ordinal).Select(h => h.Reset);
        }

        private static (int Layer, string Name, MethodInfo Reset)? FindHolder(Assembly assembly)
        {
            string? holder = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == ResetHolderKey)?.Value;
            if (holder == null) return null;
            Type type = assembly.GetType(holder, throwOnError: true)!;
            MethodInfo reset = type.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException(holder + " has no static ResetForTests().");
            string name = assembly.GetName().Name!;
            int layer = Array.IndexOf(s_Layers, name);
            return (layer < 0 ? s_Layers.Length : layer, name, reset);
        }
    }
}
