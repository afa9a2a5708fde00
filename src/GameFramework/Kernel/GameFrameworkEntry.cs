using System;
using System.Collections.Generic;

namespace GameFramework
{
    /// <summary>
    /// The module registry: creates each module on its first request, keeps them sorted by priority, updates the
    /// ones that ask for it in creation order and shuts all of them down in reverse priority order. Main thread only.
    /// </summary>
    public static class GameFrameworkEntry
    {
        private const string ModuleNamespacePrefix = "GameFramework.";

        private static readonly GameFrameworkLinkedList<GameFrameworkModule> s_GameFrameworkModules = new GameFrameworkLinkedList<GameFrameworkModule>();
        private static readonly List<IGameFrameworkModuleUpdate> s_GameFrameworkModulesUpdate = new List<IGameFrameworkModuleUpdate>(8);

        /// <summary>Number of modules created so far.</summary>
        public static int ModuleCount => s_GameFrameworkModules.Count;

        /// <summary>
        /// Updates the modules that implement <see cref="IGameFrameworkModuleUpdate"/>, in creation order. A module
        /// created during the pass is updated in the same pass. A module whose update throws is reported and the
        /// others still run.
        /// </summary>
        public static void Update(float elapseSeconds, float realElapseSeconds)
        {
            // The count is read on every round: modules created by another module's update join this pass.
            for (int i = 0; i < s_GameFrameworkModulesUpdate.Count; i++)
            {
                try
                {
                    s_GameFrameworkModulesUpdate[i].Update(elapseSeconds, realElapseSeconds);
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("Game Framework module '{0}' update failed with exception '{1}'.", s_GameFrameworkModulesUpdate[i].GetType().FullName, exception);
                }
            }
        }

        /// <summary>
        /// Shuts every module down, lowest priority first, then empties both lists, clears the reference pool, frees
        /// the cached native buffer and removes the log helper.
        /// </summary>
        public static void Shutdown()
        {
            for (LinkedListNode<GameFrameworkModule>? current = s_GameFrameworkModules.Last; current != null; current = current.Previous)
            {
                current.Value.Shutdown();
            }

            s_GameFrameworkModules.Clear();
            s_GameFrameworkModulesUpdate.Clear();
            ReferencePool.ClearAll();
            Utility.Marshal.FreeCachedHGlobal();
            GameFrameworkLog.SetLogHelper(null);
        }

        /// <summary>
        /// The module behind interface <typeparamref name="T"/> of the framework layer: interface
        /// <c>GameFramework.X.IYManager</c> is served by class <c>GameFramework.X.YManager</c> of this library.
        /// </summary>
        public static T GetModule<T>() where T : class
        {
            Type interfaceType = typeof(T);
            if (!interfaceType.IsInterface)
            {
                ThrowHelper.ThrowNotModuleInterface(interfaceType.FullName);
            }

            if (interfaceType.FullName == null || !interfaceType.FullName.StartsWith(ModuleNamespacePrefix, StringComparison.Ordinal))
            {
                ThrowHelper.ThrowNotFrameworkModule(interfaceType.FullName);
            }

            string moduleName = Utility.Text.Format("{0}.{1}", interfaceType.Namespace, interfaceType.Name.Substring(1));
            // Only this library is searched: module classes elsewhere are reached through GetModule<T>(Type).
            Type? moduleType = typeof(GameFrameworkEntry).Assembly.GetType(moduleName, throwOnError: false);
            if (moduleType == null)
            {
                ThrowHelper.ThrowModuleTypeNotFound(moduleName);
            }

            return (T)(object)GetModule(moduleType);
        }

        /// <summary>
        /// The module of exactly the class <paramref name="moduleType"/>, created on first request; no naming rule
        /// applies, so the class may live in a loaded code module.
        /// </summary>
        public static T GetModule<T>(Type moduleType) where T : class
        {
            if (moduleType == null)
            {
                ThrowHelper.Throw(ThrowHelper.ModuleTypeNullNotFound);
            }

            return (T)(object)GetModule(moduleType);
        }

        internal static GameFrameworkModule GetModule(Type moduleType)
        {
            foreach (GameFrameworkModule module in s_GameFrameworkModules)
            {
                if (module.GetType() == moduleType)
                {
                    return module;
                }
            }

            return CreateModule(moduleType);
        }

        internal static GameFrameworkModule CreateModule(Type moduleType)
        {
            GameFrameworkModule? module;
            try
            {
                module = Activator.CreateInstance(moduleType, nonPublic: true) as GameFrameworkModule;
            }
            catch (Exception exception) when (exception is MissingMethodException || exception is MemberAccessException || exception is ArgumentException
                || exception is NotSupportedException || exception is System.Reflection.TargetInvocationException || exception is TypeLoadException)
            {
                throw ThrowHelper.CanNotCreateModuleException(moduleType.FullName, exception);
            }

            if (module == null)
            {
                ThrowHelper.ThrowCanNotCreateModule(moduleType.FullName);
            }

            // After every module of equal or higher priority: equal priorities keep creation order.
            LinkedListNode<GameFrameworkModule>? current = s_GameFrameworkModules.First;
            while (current != null)
            {
                if (module.Priority > current.Value.Priority)
                {
                    break;
                }

                current = current.Next;
            }

            if (current != null)
            {
                s_GameFrameworkModules.AddBefore(current, module);
            }
            else
            {
                s_GameFrameworkModules.AddLast(module);
            }

            if (module is IGameFrameworkModuleUpdate update)
            {
                s_GameFrameworkModulesUpdate.Add(update);
            }

            // One line per module, so a run's log shows the creation (and update) order.
            GameFrameworkLog.Info("Game Framework module '{0}' created (priority {1}).", moduleType.FullName, module.Priority);
            return module;
        }

        /// <summary>The modules in list (priority) order, for diagnostics and tests.</summary>
        internal static GameFrameworkModule[] GetModulesInOrder()
        {
            var modules = new GameFrameworkModule[s_GameFrameworkModules.Count];
            s_GameFrameworkModules.CopyTo(modules, 0);
            return modules;
        }

        /// <summary>Drops every module without shutting it down; tests only.</summary>
        internal static void ResetForTests()
        {
            s_GameFrameworkModules.Clear();
            s_GameFrameworkModules.ClearCachedNodes();
            s_GameFrameworkModulesUpdate.Clear();
        }
    }
}
