using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Nimbo.Engine
{
    /// <summary>
    /// Finds a type by full (or assembly-qualified) name in every loaded assembly, including assemblies loaded
    /// into other load contexts. Assemblies that the entry assembly references but nobody has touched yet are
    /// loaded on a miss. Hits are cached; misses are not, since a module loaded later may supply the type.
    /// </summary>
    internal static class TypeResolver
    {
        private static readonly ConcurrentDictionary<string, Type> s_Cache = new ConcurrentDictionary<string, Type>(StringComparer.Ordinal);
        private static readonly object s_LoadLock = new object();
        private static bool s_ReferencesLoaded;

        internal static Type? Find(string name)
        {
            if (string.IsNullOrWhiteSpace(name)) return null;
            if (s_Cache.TryGetValue(name, out Type? cached)) return cached;
            Type? found = Search(name);
            if (found == null && LoadReferencedAssemblies()) found = Search(name);
            if (found != null) s_Cache[name] = found;
            return found;
        }

        private static Type? Search(string name)
        {
            Type? type = Type.GetType(name, throwOnError: false);
            if (type != null) return type;
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                try
                {
                    type = assembly.GetType(name, throwOnError: false);
                }
                catch (Exception exception) when (exception is BadImageFormatException || exception is System.IO.FileLoadException || exception is System.IO.FileNotFoundException)
                {
                    type = null;
                }
                if (type != null) return type;
            }
            return null;
        }

        /// <returns>True when this call loaded anything new.</returns>
        private static bool LoadReferencedAssemblies()
        {
            lock (s_LoadLock)
            {
                if (s_ReferencesLoaded) return false;
                s_ReferencesLoaded = true;
                Assembly? entry = Assembly.GetEntryAssembly();
                if (entry == null) return false;
                var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                var pending = new Stack<Assembly>();
                pending.Push(entry);
                bool loaded = false;
                while (pending.Count > 0)
                {
                    foreach (AssemblyName reference in pending.Pop().GetReferencedAssemblies())
                    {
                        if (reference.Name == null || !seen.Add(reference.Name)) continue;
                        if (reference.Name.StartsWith("System", StringComparison.Ordinal) || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                        try
                        {
                            pending.Push(Assembly.Load(reference));
                            loaded = true;
                        }
                        catch (Exception exception) when (exception is System.IO.FileNotFoundException || exception is System.IO.FileLoadException || exception is BadImageFormatException)
                        {
                            // A reference that cannot be loaded cannot hold a component either.
                        }
                    }
                }
                return loaded;
            }
        }
    }
}
