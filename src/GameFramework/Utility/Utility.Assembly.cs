/*
 * Lists types and finds them by name across a fixed array of loaded assemblies. GetType tries its
 * cache, then the platform lookup, then each assembly in turn, and caches what it finds under the
 * name it was given. GetTypes gathers everything through LoadableTypes, which tolerates assemblies
 * that load only in part, and does not touch the cache.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>
        /// Type lookup by name over the assemblies loaded when this class was first used. Assemblies loaded
        /// later are reached only through the platform's own name lookup. Misses are not cached.
        /// </summary>
        public static class Assembly
        {
            /// <summary>
            /// The full name is required, since inside this class plain Assembly means the class
            /// itself.
            /// </summary>
            private static readonly System.Reflection.Assembly[] s_Assemblies = AppDomain.CurrentDomain.GetAssemblies();
            private static readonly Dictionary<string, Type> s_CachedTypes = new Dictionary<string, Type>(StringComparer.Ordinal);

            /// <summary>
            /// Hands out the array that the lookups use, not a copy, so callers must not change its
            /// elements.
            /// </summary>
            public static System.Reflection.Assembly[] GetAssemblies() => s_Assemblies;

            public static Type[] GetTypes()
            {
                List<Type> results = new List<Type>();
                GetTypes(results);
                return results.ToArray();
            }

            public static void GetTypes(List<Type> results)
            {
                if (results == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                }

                results.Clear();
                foreach (System.Reflection.Assembly assembly in s_Assemblies)
                {
                    results.AddRange(LoadableTypes(assembly));
                }
            }

            /// <summary>
            /// Returns null for an unknown name and throws only for a null or empty one. Names are
            /// case-sensitive, and a miss repeats the whole search on the next call.
            /// </summary>
            public static Type? GetType(string typeName)
            {
                if (string.IsNullOrEmpty(typeName))
                {
                    ThrowHelper.Throw(ThrowHelper.TypeNameInvalid);
                }

                if (s_CachedTypes.TryGetValue(typeName, out Type? type))
                {
                    return type;
                }

                // For a name without an assembly part this covers only the calling assembly and
                // the core library, which is why the loop below is needed.
                type = Type.GetType(typeName);
                if (type != null)
                {
                    s_CachedTypes.Add(typeName, type);
                    return type;
                }

                foreach (System.Reflection.Assembly assembly in s_Assemblies)
                {
                    try
                    {
                        type = Type.GetType(Text.Format("{0}, {1}", typeName, assembly.FullName));
                    }
                    catch (FileLoadException)
                    {
                        // A name that already carries an assembly part cannot be qualified again: a miss, not an error.
                        continue;
                    }

                    if (type != null)
                    {
                        s_CachedTypes.Add(typeName, type);
                        return type;
                    }
                }

                return null;
            }

            private static Type[] LoadableTypes(System.Reflection.Assembly assembly)
            {
                try
                {
                    return assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException exception)
                {
                    // A dependency that fails to load must not hide the types that did load.
                    List<Type> loaded = new List<Type>();
                    // Types holds null in place of each type that failed, so 10 entries with 2
                    // nulls give 8 types.
                    foreach (Type? type in exception.Types)
                    {
                        if (type != null)
                        {
                            loaded.Add(type);
                        }
                    }

                    return loaded.ToArray();
                }
            }
        }
    }
}
