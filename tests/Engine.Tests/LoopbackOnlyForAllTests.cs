using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Tests
{
    internal static class LoopbackOnlyForAllTests
    {
        /// <summary>Tests reach this machine only: a stray address in a fixture fails at once instead of going out.</summary>
        [ModuleInitializer]
        internal static void Enable() => Nimbo.Engine.HttpHostGuard.LoopbackOnly = true;
    }
}
