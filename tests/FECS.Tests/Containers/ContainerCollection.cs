using Nimbo.TestSupport;

namespace FECS.Tests.Containers
{
    /// <summary>
    /// Container tests read process-wide counters (<see cref="FLCount"/>, the allocator's live blocks) and the
    /// engine log, so they run one at a time with the log captured.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ContainerCollection : ICollectionFixture<LogCapture>
    {
        public const string Name = "Unmanaged containers";
    }
}
