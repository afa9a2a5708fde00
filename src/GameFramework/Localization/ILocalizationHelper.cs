namespace GameFramework.Localization
{
    /// <summary>Reads dictionaries into the localization module and tells the device's language.</summary>
    public interface ILocalizationHelper : IDataProviderHelper<ILocalizationManager>
    {
        /// <summary>The device's language; <see cref="Language.Unspecified"/> when it is not one of <see cref="Language"/>.</summary>
        Language SystemLanguage { get; }
    }
}
