/*
 * Keeps the texts of one language in a dictionary and passes reading, parsing and their events to
 * a data provider built around this manager. Before SystemLanguage is read, SetLocalizationHelper
 * must have been called. Entries go in through AddRawString and come out through GetString, which
 * builds on GetRawString and adds a visible marker for missing keys. Setting Language only stores
 * the value: entries already loaded stay until they are removed, so a language switch needs
 * RemoveAllRawStrings before the new texts are read.
 */
using System;
using System.Collections.Generic;
using GameFramework.Resource;

namespace GameFramework.Localization
{
    /// <summary>The localization module (priority 0, no per-frame update).</summary>
    internal sealed partial class LocalizationManager : GameFrameworkModule, ILocalizationManager
    {
        private readonly Dictionary<string, string> m_Dictionary;
        private readonly DataProvider<ILocalizationManager> m_DataProvider;
        private ILocalizationHelper? m_LocalizationHelper;
        private Language m_Language;

        public LocalizationManager()
        {
            // Ordinal comparison matches keys by exact characters, whatever the device's culture:
            // "Menu" and "menu" are two entries.
            m_Dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
            m_DataProvider = new DataProvider<ILocalizationManager>(this);
            m_LocalizationHelper = null;
            m_Language = Language.Unspecified;
        }

        internal override int Priority => 0;

        public Language Language
        {
            get => m_Language;
            set
            {
                // Unspecified is the starting value only. Once a language has been set, this check
                // keeps callers from going back to it.
                if (value == Language.Unspecified)
                {
                    ThrowHelper.Throw(ThrowHelper.LanguageInvalid);
                }

                m_Language = value;
            }
        }

        /// <summary>
        /// The helper is asked on each read and nothing is cached here. Without a helper this
        /// throws instead of answering Unspecified.
        /// </summary>
        public Language SystemLanguage => (m_LocalizationHelper ?? ThrowHelper.Throw<ILocalizationHelper>(ThrowHelper.SetLocalizationHelperFirst)).SystemLanguage;

        public int DictionaryCount => m_Dictionary.Count;

        /// <summary>
        /// The byte cache is reached through static members of the provider type, so it belongs to
        /// that closed generic type and not to this instance.
        /// </summary>
        public int CachedBytesSize => DataProvider<ILocalizationManager>.CachedBytesSize;

        public event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess
        {
            // Handlers attach directly to the provider's event, and this class keeps no list of
            // its own. The provider field is readonly, so a removal reaches the same object as the
            // earlier add.
            add => m_DataProvider.ReadDataSuccess += value;
            remove => m_DataProvider.ReadDataSuccess -= value;
        }

        public event EventHandler<ReadDataFailureEventArgs> ReadDataFailure
        {
            add => m_DataProvider.ReadDataFailure += value;
            remove => m_DataProvider.ReadDataFailure -= value;
        }

        public event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate
        {
            add => m_DataProvider.ReadDataUpdate += value;
            remove => m_DataProvider.ReadDataUpdate -= value;
        }

        public event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset
        {
            add => m_DataProvider.ReadDataDependencyAsset += value;
            remove => m_DataProvider.ReadDataDependencyAsset -= value;
        }

        internal override void Shutdown()
        {
        }

        public void SetResourceManager(IResourceManager resourceManager) => m_DataProvider.SetResourceManager(resourceManager);

        public void SetDataProviderHelper(IDataProviderHelper<ILocalizationManager> dataProviderHelper) => m_DataProvider.SetDataProviderHelper(dataProviderHelper);

        /// <summary>
        /// Stores the helper for SystemLanguage only. Although its type also fits
        /// SetDataProviderHelper, the provider is not given it here and needs that separate call.
        /// </summary>
        public void SetLocalizationHelper(ILocalizationHelper localizationHelper)
        {
            if (localizationHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.LocalizationHelperInvalid);
            }

            m_LocalizationHelper = localizationHelper;
        }

        public void EnsureCachedBytesSize(int ensureSize) => DataProvider<ILocalizationManager>.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => DataProvider<ILocalizationManager>.FreeCachedBytes();

        public void ReadData(string dictionaryAssetName) => m_DataProvider.ReadData(dictionaryAssetName);

        public void ReadData(string dictionaryAssetName, int priority) => m_DataProvider.ReadData(dictionaryAssetName, priority);

        public void ReadData(string dictionaryAssetName, object? userData) => m_DataProvider.ReadData(dictionaryAssetName, userData);

        public void ReadData(string dictionaryAssetName, int priority, object? userData) => m_DataProvider.ReadData(dictionaryAssetName, priority, userData);

        public bool ParseData(string dictionaryString) => m_DataProvider.ParseData(dictionaryString);

        public bool ParseData(string dictionaryString, object? userData) => m_DataProvider.ParseData(dictionaryString, userData);

        public bool ParseData(byte[] dictionaryBytes) => m_DataProvider.ParseData(dictionaryBytes);

        public bool ParseData(byte[] dictionaryBytes, object? userData) => m_DataProvider.ParseData(dictionaryBytes, userData);

        public bool ParseData(byte[] dictionaryBytes, int startIndex, int dictionaryLength) => m_DataProvider.ParseData(dictionaryBytes, startIndex, dictionaryLength);

        public bool ParseData(byte[] dictionaryBytes, int startIndex, int dictionaryLength, object? userData) => m_DataProvider.ParseData(dictionaryBytes, startIndex, dictionaryLength, userData);

        public string GetString(string key)
        {
            // Only null leads to the marker, so a stored empty text is returned as it is. A
            // missing key "Menu.Start" gives "<NoKey>Menu.Start"; an empty key is logged first and
            // then gets the marker too.
            string? value = GetRawString(key);
            return value ?? NoKey(key);
        }

        public bool HasRawString(string key)
        {
            CheckKey(key);
            return m_Dictionary.ContainsKey(key);
        }

        public string? GetRawString(string key)
        {
            // Lookup tolerates a bad key by logging it, whereas HasRawString, AddRawString and
            // RemoveRawString throw through CheckKey.
            if (string.IsNullOrEmpty(key))
            {
                GameFrameworkLog.Error(ThrowHelper.LocalizationKeyEmpty);
                return null;
            }

            return m_Dictionary.TryGetValue(key, out string? value) ? value : null;
        }

        public bool AddRawString(string key, string? value)
        {
            CheckKey(key);
            // The first text wins: after "ok" is added as "OK", adding it as "Yes" returns false
            // and leaves "OK". Storing null as the empty string lets a null from GetRawString mean
            // that no entry exists.
            return m_Dictionary.TryAdd(key, value ?? string.Empty);
        }

        public bool RemoveRawString(string key)
        {
            CheckKey(key);
            // An absent key is no error; the result is then false.
            return m_Dictionary.Remove(key);
        }

        public void RemoveAllRawStrings() => m_Dictionary.Clear();

        private static string NoKey(string? key) => Utility.Text.Format(ThrowHelper.NoKeyFormat, key);

        private static void CheckKey(string key)
        {
            if (string.IsNullOrEmpty(key))
            {
                ThrowHelper.Throw(ThrowHelper.KeyInvalid);
            }
        }
    }
}
