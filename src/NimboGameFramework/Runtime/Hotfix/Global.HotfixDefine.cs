using System.Collections.Generic;

namespace NimboGameFramework.Runtime
{
    /// <summary>Fixed descriptions of the game's build, by concern.</summary>
    public static partial class Global
    {
        /// <summary>
        /// The downloadable game-logic modules, described like the loader's own configuration. Only the diagnostic
        /// listing of loaded modules reads it (<see cref="AllHotUpdateDllNames"/>); the loader keeps its own copy.
        /// </summary>
        public static partial class HotfixDefine
        {
            /// <summary>Modules loaded before the entry module; none in this game.</summary>
            public static readonly IReadOnlyList<string> MonoHotUpdateDllNames = new List<string>().AsReadOnly();

            /// <summary>File names (simple name + ".dll") of the hot-update modules, in load order.</summary>
            public static readonly IReadOnlyList<string> AllHotUpdateDllNames = new List<string> { "HotFix.dll" }.AsReadOnly();

            /// <summary>Standard-library modules of the package.</summary>
            public static readonly IReadOnlyList<string> FullDllNames = new List<string> { "mscorlib.dll", "System.dll", "System.Core.dll" }.AsReadOnly();

            /// <summary>File name of the entry module.</summary>
            public const string LogicEntranceDllName = "HotFix.dll";

            /// <summary>Extension of the module, symbol, list and supplement text assets.</summary>
            public const string AssemblyTextAssetExtension = "txt";

            /// <summary>Folder of the module and symbol assets.</summary>
            public const string AssemblyTextAssetResPath = "Assets/GameMain/Assembly";

            /// <summary>Folder of the supplement list and the supplements.</summary>
            public const string AssemblyFullAssetResPath = "Assets/GameMain/AssemblyFull/";

            /// <summary>Name of the supplement list.</summary>
            public const string AotStrippedList = "AotDlls";

            /// <summary>Where the content build finds built modules, by platform folder.</summary>
            public const string DllBuildOutputDir = "Build/HotUpdateModules/{0}";
        }
    }
}
