using System;
using System.Collections.Generic;
using System.Reflection;

namespace Nimbo.Engine
{
    /// <summary>
    /// Finds and runs the <see cref="StartupHookAttribute"/> methods. Each phase runs once per process, over the
    /// assemblies loaded when it runs (so the game loads its references before the first runner starts). A hook
    /// that throws is logged and the others go on; a marked method of the wrong shape is logged and skipped.
    /// Main thread only.
    /// </summary>
    public static class StartupHooks
    {
        private static readonly bool[] s_Ran = new bool[2];

        /// <summary>Whether the phase has run in this process.</summary>
        public static bool HasRun(StartupPhase phase) => s_Ran[Slot(phase)];

        /// <summary>Runs the phase's hooks unless it ran already. The runner calls this.</summary>
        internal static void RunOnce(StartupPhase phase)
        {
            int slot = Slot(phase);
            if (s_Ran[slot])
            {
                return;
            }

            s_Ran[slot] = true;
            foreach (MethodInfo hook in Find(phase))
            {
                try
                {
                    hook.Invoke(null, null);
                }
                catch (TargetInvocationException exception)
                {
                    EngineLog.Exception("Start-up hook '" + Describe(hook) + "' failed:", exception.InnerException ?? exception);
                }
            }
        }

        /// <summary>Lets both phases run again. Tests only.</summary>
        internal static void ResetForTests()
        {
            Array.Clear(s_Ran);
        }

        private static int Slot(StartupPhase phase)
        {
            if (phase != StartupPhase.BeforeFirstSceneLoad && phase != StartupPhase.AfterFirstSceneLoad)
            {
                ThrowHelper.ThrowArgumentOutOfRange(nameof(phase), phase, ThrowHelper.UnknownStartupPhase);
            }

            return (int)phase;
        }

        private static List<MethodInfo> Find(StartupPhase phase)
        {
            var hooks = new List<MethodInfo>();
            Assembly engine = typeof(StartupHooks).Assembly;
            string? engineName = engine.GetName().Name;
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Only an assembly that references the engine can carry the attribute.
                if (assembly.IsDynamic || (assembly != engine && !References(assembly, engineName)))
                {
                    continue;
                }

                foreach (Type type in LoadableTypes(assembly))
                {
                    foreach (MethodInfo method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        StartupHookAttribute? mark = method.GetCustomAttribute<StartupHookAttribute>();
                        if (mark == null || mark.Phase != phase)
                        {
                            continue;
                        }

                        if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void) || method.ContainsGenericParameters)
                        {
                            EngineLog.Error("Start-up hook '" + Describe(method) + "' is skipped: it must be static, parameterless and return nothing.");
                            continue;
                        }

                        hooks.Add(method);
                    }
                }
            }

            return hooks;
        }

        private static bool References(Assembly assembly, string? name)
        {
            foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            {
                if (string.Equals(reference.Name, name, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        private static Type[] LoadableTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                var loaded = new List<Type>();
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

        private static string Describe(MethodInfo method) => (method.DeclaringType?.FullName ?? "?") + "." + method.Name;
    }
}
