[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "FECS.FecsStatics")]

namespace FECS
{
    /// <summary>
    /// The one reset of the ECS core's process-wide state, for tests (the shared managed-object registry, the
    /// profiler's records). The group registry is not reset: its ids live on in generic caches for the process.
    /// </summary>
    internal static class FecsStatics
    {
        internal static void ResetForTests()
        {
            ManagedObjects.ResetStaticsForTests();
            PerformanceProfiler.ResetForTests();
        }
    }
}
