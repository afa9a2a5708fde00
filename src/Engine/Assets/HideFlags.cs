using System;

namespace Nimbo.Engine
{
    /// <summary>How the engine treats an object in the authoring tool's views, in saving and in unloading.</summary>
    [Flags]
    public enum HideFlags
    {
        None = 0,
        /// <summary>Not listed in the object hierarchy.</summary>
        HideInHierarchy = 1,
        /// <summary>Never saved by the authoring tool.</summary>
        DontSaveInEditor = 4,
        /// <summary>Left out of builds.</summary>
        DontSaveInBuild = 16,
        /// <summary>Kept when the engine unloads unreferenced assets.</summary>
        DontUnloadUnusedAsset = 32,
        /// <summary>All three "don't save" bits.</summary>
        DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    }
}
