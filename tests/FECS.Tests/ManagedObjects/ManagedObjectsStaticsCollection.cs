using System;

namespace FECS.Tests
{
    /// <summary>Tests that touch the shared action-clip pool, the published registry or the engine log sinks.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ManagedObjectsStaticsCollection
    {
        public const string Name = "ManagedObjects statics";
    }

    /// <summary>Starts and ends every test with no shared action-clip pool and no published registry.</summary>
    public abstract class ManagedObjectsStaticsTest : IDisposable
    {
        protected ManagedObjectsStaticsTest() => ManagedObjects.ResetStaticsForTests();

        public virtual void Dispose() => ManagedObjects.ResetStaticsForTests();
    }
}
