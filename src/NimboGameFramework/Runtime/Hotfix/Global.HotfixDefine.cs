using System.Collections.Generic;

namespace NimboGameFramework.Runtime
{
    /// <summary>Fixed descriptions of the game's build, by concern.</summary>
    public static partial class Global
    {
        /// <summary>The downloadable game-logic modules, as the diagnostic listing of loaded modules names them.</summary>
        public static partial class HotfixDefine
        {
            /// <summary>File names (simple name + ".dll") of the hot-update modules, in load order.</summary>
            public static readonly IReadOnlyList<string> AllHotUpdateDllNames = new List<string> { "HotFix.dll" }.AsReadOnly();
        }
    }
}
