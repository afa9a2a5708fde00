using GameFramework;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// What every framework test assembly agrees on about the framework's process-wide state. Each assembly still
    /// declares its own collection under <see cref="CollectionName"/> and its own module initializer: the test
    /// framework finds a collection definition only in the assembly whose tests use it, and a module initializer
    /// runs only for the module that holds it.
    /// </summary>
    public static class FrameworkStatics
    {
        /// <summary>The non-parallel collection of the tests that touch process-wide framework state.</summary>
        public const string CollectionName = "Framework statics";

        /// <summary>
        /// Called once per test assembly before any test: the reference pool's strict check stays on for the whole
        /// run, so a double release is caught as it would be in development.
        /// </summary>
        public static void EnableStrictCheckForAllTests()
        {
            ReferencePool.EnableStrictCheck = true;
        }
    }
}
