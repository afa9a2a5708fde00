using System;
using GameFramework.Resource;

namespace GameFramework.Hotfix
{
    /// <summary>
    /// The module that loads the downloadable game-logic module: metadata supplements first, then each module with
    /// its symbol file, each checked by the installed integrity verifier. The outcome arrives as one of two events.
    /// </summary>
    public interface IHotfixManager
    {
        /// <summary>Raised once the modules are loaded.</summary>
        event EventHandler<HotfixSuccessEventArgs> HotfixSuccess;

        /// <summary>Raised for every failing step; a load may raise it more than once.</summary>
        event EventHandler<HotfixFailureEventArgs> HotfixFailure;

        /// <summary>The resource module that delivers the text assets.</summary>
        void SetResourceManager(IResourceManager resourceManager);

        /// <summary>Starts the load and returns at once; called once per boot.</summary>
        void StartAssemblyHotfix();

        /// <summary>A type of the loaded module by full name, or null (also before a successful load).</summary>
        Type? GetType(string typeName);

        /// <summary>Every type of the loaded module; empty before a successful load.</summary>
        Type[] GetTypes();

        /// <summary>The engine side that reads text assets and runs the module runtime.</summary>
        void SetHotfixHelper(IHotfixHelper hotfixHelper);
    }
}
