namespace GameFramework.UI
{
    /// <summary>The module for UI forms; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class UIManager : GameFrameworkModule, IUIManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
