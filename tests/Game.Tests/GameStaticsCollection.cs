namespace Nimbo.Game.Tests
{
    /// <summary>The tests that read the game's data folder through the engine's process-wide paths and preferences run one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class GameStaticsCollection
    {
        public const string Name = "Game statics";
    }
}
