namespace GameFramework.Hotfix
{
    /// <summary>The module for the downloadable game-logic module; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class HotfixManager : GameFrameworkModule, IHotfixManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
