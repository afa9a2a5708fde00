using System.Runtime.CompilerServices;
using Nimbo.TestSupport;

namespace GameFramework.Tests
{
    /// <summary>Tests that touch process-wide framework state run one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class StaticsCollection
    {
        public const string Name = FrameworkStatics.CollectionName;
    }

    internal static class StrictCheckForAllTests
    {
        [ModuleInitializer]
        internal static void Enable() => FrameworkStatics.EnableStrictCheckForAllTests();
    }
}
