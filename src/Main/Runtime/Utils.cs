using System;
using System.Collections.Generic;
using System.Reflection;
using NimboGameFramework.Runtime;

namespace Base
{
    /// <summary>Listings of the loaded assemblies and of the concrete types of one assembly.</summary>
    public static class Utils
    {
        /// <summary>
        /// Writes to the framework log, per hot-update module among the loaded assemblies, its name and types, then
        /// how many engine ("Nimbo…"), system ("System…") and other assemblies are loaded.
        /// </summary>
        /// <exception cref="ReflectionTypeLoadException">A hot-update module's types cannot all be loaded.</exception>
        public static void LogAssemblyInfo()
        {
            int engineCount = 0;
            int systemCount = 0;
            int otherCount = 0;
            IReadOnlyList<string> hotUpdateNames = Global.HotfixDefine.AllHotUpdateDllNames;
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                string displayName = assembly.FullName ?? string.Empty;
                if (displayName.StartsWith("Nimbo", StringComparison.Ordinal))
                {
                    engineCount++;
                    continue;
                }

                if (displayName.StartsWith("System", StringComparison.Ordinal))
                {
                    systemCount++;
                    continue;
                }

                otherCount++;
                string name = assembly.GetName().Name ?? string.Empty;
                if (!Contains(hotUpdateNames, name + ".dll"))
                {
                    // Only the listed modules' types are shown; reading the others' could only fail.
                    continue;
                }

                Log.Debug("asm: [ " + name + " ]");
                Type[] types = assembly.GetTypes();
                Log.Debug("typesCnt: [ {0} ]", types.Length);
                foreach (Type type in types)
                {
                    Log.Debug("    type: [ {0} ]", type);
                }

                if (types.Length == 0)
                {
                    Log.Warning("no type in assembly.");
                }
            }

            Log.Debug("Nimbo asm cnt: [ {0} ]", engineCount);
            Log.Debug("System asm cnt: [ {0} ]", systemCount);
            Log.Debug("Other asm cnt: [ {0} ]", otherCount);
        }

        /// <summary>
        /// The sorted full names of the concrete classes of assembly <paramref name="assemblyName"/> that are
        /// assignable to <paramref name="typeBase"/>; null when the assembly or its types cannot be loaded.
        /// </summary>
        public static string[]? GetTypeNames(Type typeBase, string assemblyName)
        {
            Type[] types;
            try
            {
                types = Assembly.Load(assemblyName).GetTypes();
            }
            catch (Exception)
            {
                return null;
            }

            var names = new List<string>();
            foreach (Type type in types)
            {
                if (type.IsClass && !type.IsAbstract && typeBase.IsAssignableFrom(type))
                {
                    names.Add(type.FullName ?? type.Name);
                }
            }

            names.Sort();
            return names.ToArray();
        }

        private static bool Contains(IReadOnlyList<string> names, string name)
        {
            for (int i = 0; i < names.Count; i++)
            {
                if (string.Equals(names[i], name, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
