[assembly: System.Reflection.AssemblyMetadata("Nimbo.ResetForTests", "NativeCollection.NativeCollectionStatics")]

namespace NativeCollection
{
    /// <summary>The one reset of the containers' process-wide state, for tests (the injected heap failure).</summary>
    internal static class NativeCollectionStatics
    {
        internal static void ResetForTests() => NativeMemoryHelper.ResetForTests();
    }
}
