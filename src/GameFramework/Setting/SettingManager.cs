namespace GameFramework.Setting
{
    /// <summary>The module for settings; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class SettingManager : GameFrameworkModule, ISettingManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
