/*
 * Joins the engine's Component to the module's helper contract, so a helper can sit in the scene
 * under the localization component and still be handed to the module.
 */
using GameFramework.Localization;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>Base of the localization helpers the localization component creates by type name.</summary>
    public abstract class LocalizationHelperBase : Component, ILocalizationHelper
    {
        public abstract Language SystemLanguage { get; }

        /// <summary>
        /// Overrides receive a loaded asset as a plain object and must check its type; the default
        /// helper returns false for anything but a text asset.
        /// </summary>
        public abstract bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData);

        public abstract bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, byte[] dictionaryBytes, int startIndex, int length, object? userData);

        public abstract bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData);

        public abstract bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData);

        public abstract void ReleaseDataAsset(ILocalizationManager localizationManager, object dictionaryAsset);
    }
}
