namespace GameFramework.Localization
{
    /// <summary>The module for localization dictionaries; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class LocalizationManager : GameFrameworkModule, ILocalizationManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
