using System.Collections.Generic;

namespace GameFramework.Hotfix
{
    /// <summary>
    /// Where the downloadable game-logic module and its metadata supplements live among the resources, and in which
    /// order the modules load. Set once; read by <see cref="HotfixManager"/>.
    /// </summary>
    public static class HotfixDLLInfo
    {
        /// <summary>Modules loaded before the entry module; none in this game.</summary>
        public static readonly IReadOnlyList<string> MonoHotUpdateDllNames = new List<string>().AsReadOnly();

        /// <summary>The modules loaded, in this order: <see cref="MonoHotUpdateDllNames"/>, then the entry module.</summary>
        public static readonly IReadOnlyList<string> AllHotUpdateDllNames = BuildAllHotUpdateDllNames();

        /// <summary>Standard-library modules of the package; not used by loading.</summary>
        public static readonly IReadOnlyList<string> FullDllNames = new List<string> { "mscorlib.dll", "System.dll", "System.Core.dll" }.AsReadOnly();

        /// <summary>File name of the entry module.</summary>
        public const string LogicEntranceDllName = "HotFix.dll";

        /// <summary>Extension of every module, symbol, list and supplement text asset.</summary>
        public const string AssemblyTextAssetExtension = "txt";

        /// <summary>Folder of the module and symbol assets.</summary>
        public const string AssemblyTextAssetResPath = "Assets/GameMain/Assembly";

        /// <summary>Folder of the supplement list and the supplements.</summary>
        public const string AssemblyFullAssetResPath = "Assets/GameMain/AssemblyFull/";

        /// <summary>Name of the supplement list.</summary>
        public const string AotStrippedList = "AotDlls";

        /// <summary>Where the content build finds built modules, by platform folder; not used at run time.</summary>
        public const string DllBuildOutputDir = "Build/HotUpdateModules/{0}";

        private static IReadOnlyList<string> BuildAllHotUpdateDllNames()
        {
            var names = new List<string>(MonoHotUpdateDllNames) { LogicEntranceDllName };
            return names.AsReadOnly();
        }
    }
}
