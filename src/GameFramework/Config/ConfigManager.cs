namespace GameFramework.Config
{
    /// <summary>The module for configuration values; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class ConfigManager : GameFrameworkModule, IConfigManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
