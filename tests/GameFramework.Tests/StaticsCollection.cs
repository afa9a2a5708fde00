using System.Runtime.CompilerServices;

namespace GameFramework.Tests
{
    /// <summary>Tests that touch process-wide framework state run one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class StaticsCollection
    {
        public const string Name = "Framework statics";
    }

    internal static class StrictCheckForAllTests
    {
        // Every test run keeps the reference pool's strict check on, so a double release is caught as it would be in development.
        [ModuleInitializer]
        internal static void Enable()
        {
            ReferencePool.EnableStrictCheck = true;
        }
    }
}
