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
        private static readonly HashSet<Assembly> s_Walked = new HashSet<Assembly>();

        /// <summary>Longer than any type name, even assembly-qualified with generic arguments; a longer one is not looked up.</summary>
        internal const int MaxNameLength = 4096;

        internal static Type? Find(string name)
        {
            // Each lookup parses and copies the name once per assembly: a huge one would cost far more than its size.
            if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength) return null;
            if (s_Cache.TryGetValue(name, out Type? cached)) return cached;
            Type? found = Search(name);
            if (found == null && LoadReferencedAssemblies()) found = Search(name);
            if (found != null) s_Cache[name] = found;
            return found;
        }

        private static Type? Search(string name)
        {
            Type? type = TryGetType(() => Type.GetType(name, throwOnError: false));
            if (type != null) return type;
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = TryGetType(() => assembly.GetType(name, throwOnError: false));
                if (type != null) return type;
            }
            return null;
        }

        /// <summary>
        /// Even without throwing on a miss, a lookup throws for names it cannot parse ("X, =" names a malformed
        /// assembly) or whose assembly cannot be loaded; any of those means there is no such type.
        /// </summary>
        private static Type? TryGetType(Func<Type?> lookup)
        {
            try
            {
                return lookup();
            }
            catch (Exception exception) when (exception is ArgumentException || exception is System.IO.IOException || exception is BadImageFormatException
                || exception is TypeLoadException || exception is TargetInvocationException || exception is System.Security.SecurityException)
            {
                return null;
            }
        }

        /// <summary>Loads the not-yet-loaded references of every loaded assembly, transitively (each assembly is walked once).</summary>
        /// <returns>True when this call loaded anything new.</returns>
        private static bool LoadReferencedAssemblies()
        {
            lock (s_LoadLock)
            {
                bool loaded = false;
                var pending = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
                while (pending.Count > 0)
                {
                    Assembly assembly = pending.Pop();
                    if (assembly.IsDynamic || !s_Walked.Add(assembly)) continue;
                    foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
                    {
                        string? name = reference.Name;
                        if (name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                            || name == "netstandard" || name == "mscorlib") continue;
                        try
                        {
                            Assembly referenced = Assembly.Load(reference);
                            if (!s_Walked.Contains(referenced))
                            {
                                pending.Push(referenced);
                                loaded = true;
                            }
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
