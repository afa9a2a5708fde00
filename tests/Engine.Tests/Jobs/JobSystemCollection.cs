namespace Nimbo.Engine.Tests.Jobs
{
    /// <summary>Tests that switch the job system's process-wide modes or read the allocator's counters.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class JobSystemCollection
    {
        public const string Name = "Job system and unmanaged memory";
    }
}
