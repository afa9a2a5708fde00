namespace GameFramework.Localization
{
    /// <summary>The module interface for localization dictionaries.</summary>
    public interface ILocalizationManager
    {
    }
}
