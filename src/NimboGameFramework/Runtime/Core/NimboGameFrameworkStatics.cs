[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "NimboGameFramework.Runtime.NimboGameFrameworkStatics")]

namespace NimboGameFramework.Runtime
{
    /// <summary>The one reset of the framework components' process-wide state, for tests (components, dispatcher, awaitables, clocks, pools).</summary>
    internal static class NimboGameFrameworkStatics
    {
        internal static void ResetForTests()
        {
            GameEntry.ResetForTests();
            BaseComponent.LowMemoryHandlerOverride = null;
            Extension.Loom.ResetForTests();
            Extension.Awaitable.ResetForTests();
            global::DelayQueue.WallClock.ResetForTests();
            global::CodeBind.CSCodeBindPool.ResetForTests();
            OptimizedSoundHelper.ResetForTests();
        }
    }
}
