using System;
using System.Collections.Generic;
using System.Reflection;

namespace FECS
{
    /// <summary>
    /// Tells the start-up registry which two code modules to scan: the downloaded game-logic module (scanned first)
    /// and the application's main module (may be absent). The default takes, from the assemblies loaded in the
    /// process in load order, the first whose full name contains "HotFix" and the first whose full name contains
    /// "Main" (ordinal, case-sensitive). Tests hand their fixture assemblies in through <see cref="Fixed"/>.
    /// </summary>
    public abstract class ModuleCatalog
    {
        /// <summary>The catalog over the assemblies loaded in the process.</summary>
        public static ModuleCatalog Default { get; } = new LoadedAssemblyCatalog();

        /// <summary>A catalog that always answers with the given modules.</summary>
        public static ModuleCatalog Fixed(Assembly? hotFixModule, Assembly? mainModule) => new FixedCatalog(hotFixModule, mainModule);

        /// <summary>The hot-update module (null when none is loaded) and the main module (null when none is loaded).</summary>
        public abstract (Assembly? HotFix, Assembly? Main) GetModules();

        /// <summary>The naming rule over assemblies given in load order.</summary>
        public static (Assembly? HotFix, Assembly? Main) SelectByName(IEnumerable<Assembly> loadedInOrder)
        {
            ArgumentNullException.ThrowIfNull(loadedInOrder);
            Assembly? hotFix = null;
            Assembly? main = null;
            foreach (Assembly assembly in loadedInOrder)
            {
                string name = assembly.FullName ?? string.Empty;
                if (hotFix == null && name.Contains("HotFix", StringComparison.Ordinal)) hotFix = assembly;
                if (main == null && name.Contains("Main", StringComparison.Ordinal)) main = assembly;
            }
            return (hotFix, main);
        }

        private sealed class LoadedAssemblyCatalog : ModuleCatalog
        {
            public override (Assembly? HotFix, Assembly? Main) GetModules() => SelectByName(AppDomain.CurrentDomain.GetAssemblies());
        }

        private sealed class FixedCatalog : ModuleCatalog
        {
            private readonly Assembly? _hotFix;
            private readonly Assembly? _main;

            internal FixedCatalog(Assembly? hotFix, Assembly? main)
            {
                _hotFix = hotFix;
                _main = main;
            }

            public override (Assembly? HotFix, Assembly? Main) GetModules() => (_hotFix, _main);
        }
    }
}
