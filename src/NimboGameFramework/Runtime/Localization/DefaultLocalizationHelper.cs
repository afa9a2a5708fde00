using System;
using GameFramework.Localization;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default localization helper. Text dictionaries are lines of four tab-separated columns, the key in the
    /// second and the text in the fourth, '#' starting a comment line; binary dictionaries are pairs of length-prefixed
    /// UTF-8 strings. A parse stops at the first bad line or pair and keeps the keys added before it; an empty line
    /// stops it through the exception path.
    /// </summary>
    public class DefaultLocalizationHelper : LocalizationHelperBase
    {
        public const int ColumnCount = 4;

        public static readonly char[] ColumnSplitSeparator = new[] { '\t' };

        public static readonly string BytesAssetExtension = ".bytes";

        private static readonly KeyValueTableReader.WarningFormats s_WarningFormats = new KeyValueTableReader.WarningFormats(
            ThrowHelper.DictionaryColumnCountInvalidFormat, ThrowHelper.DictionaryAddFailedFormat, ThrowHelper.DictionaryStringExceptionFormat, ThrowHelper.DictionaryBytesExceptionFormat);

        private ResourceComponent? m_ResourceComponent;

        /// <summary>The device language by name: device Chinese counts as Simplified; anything unknown is unspecified.</summary>
        public override Language SystemLanguage => ToLanguage(Application.SystemLanguage);

        public override bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, object dictionaryAsset, object? userData)
        {
            if (dictionaryAsset is not TextAsset textAsset)
            {
                Log.Warning(ThrowHelper.DictionaryAssetInvalidFormat, dictionaryAssetName);
                return false;
            }

            return dictionaryAssetName.EndsWith(BytesAssetExtension, StringComparison.Ordinal)
                ? ParseData(localizationManager, textAsset.Bytes, 0, textAsset.Bytes.Length, userData)
                : ParseData(localizationManager, textAsset.Text, userData);
        }

        public override bool ReadData(ILocalizationManager localizationManager, string dictionaryAssetName, byte[] dictionaryBytes, int startIndex, int length, object? userData) =>
            ParseData(localizationManager, dictionaryBytes, startIndex, length, userData);

        public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData) =>
            KeyValueTableReader.ReadText(dictionaryString, localizationManager, static (manager, key, value) => manager.AddRawString(key, value), s_WarningFormats);

        public override bool ParseData(ILocalizationManager localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData) =>
            KeyValueTableReader.ReadBytes(dictionaryBytes, startIndex, length, localizationManager, static (manager, key, value) => manager.AddRawString(key, value), s_WarningFormats);

        public override void ReleaseDataAsset(ILocalizationManager localizationManager, object dictionaryAsset)
        {
            m_ResourceComponent ??= GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null)
            {
                Log.Fatal(ThrowHelper.ResourceComponentInvalid);
                return;
            }

            m_ResourceComponent.UnloadAsset(dictionaryAsset);
        }

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
        }

        /// <summary>The language of an engine language name; <see cref="Language.Unspecified"/> for any other name.</summary>
        internal static Language ToLanguage(string? systemLanguage)
        {
            if (string.Equals(systemLanguage, "Chinese", StringComparison.Ordinal))
            {
                return Language.ChineseSimplified;
            }

            // Names only: a number would otherwise parse as any member.
            if (string.IsNullOrEmpty(systemLanguage) || !char.IsLetter(systemLanguage[0]))
            {
                return Language.Unspecified;
            }

            return Enum.TryParse(systemLanguage, false, out Language language) && Enum.IsDefined(language) ? language : Language.Unspecified;
        }
    }
}
