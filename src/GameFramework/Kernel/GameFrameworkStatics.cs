[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "GameFramework.GameFrameworkStatics")]

namespace GameFramework
{
    /// <summary>The one reset of the framework core's process-wide state, for tests (modules, helpers, hooks, clocks).</summary>
    internal static class GameFrameworkStatics
    {
        /// <summary>
        /// Shuts every module down, forgets the text, JSON, compression, version and log helpers, the module-integrity hooks and the object
        /// pools' clock. The reference pool's strict check is left as each test assembly set it for its whole run.
        /// </summary>
        internal static void ResetForTests()
        {
            GameFrameworkEntry.Shutdown();
            Utility.Text.SetTextHelper(null);
            Utility.Json.SetJsonHelper(null);
            Utility.Compression.SetCompressionHelper(null);
            Version.SetVersionHelper(null);
            GameFrameworkLog.SetLogHelper(null);
            Hotfix.HotfixIntegrityHooks.ResetForTests();
            ObjectPool.ObjectPoolClock.ResetForTests();
        }
    }
}
