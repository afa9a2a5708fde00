namespace NimboGameFramework.Tests.DelayQueue
{
    /// <summary>Tests that replace the delay queue's process-wide wall clock run alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class WallClockCollection
    {
        public const string Name = "Delay queue wall clock";
    }
}
