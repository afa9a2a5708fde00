using System;
using GameFramework.Resource;

namespace GameFramework.Localization
{
    /// <summary>
    /// The localization module: one ordinal dictionary from text key to text for the current language, filled from
    /// dictionary assets or strings by a helper. A missing key is never an exception: <c>GetString</c> answers
    /// "&lt;NoKey&gt;" followed by the key. Main thread only.
    /// </summary>
    public partial interface ILocalizationManager
    {
        /// <summary>Setting <see cref="Language.Unspecified"/> raises <see cref="GameFrameworkException"/>.</summary>
        Language Language { get; set; }

        Language SystemLanguage { get; }

        int DictionaryCount { get; }

        int CachedBytesSize { get; }

        event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess;

        /// <summary>With no subscriber, a failed read raises its error text instead.</summary>
        event EventHandler<ReadDataFailureEventArgs> ReadDataFailure;

        event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate;

        event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset;

        void SetResourceManager(IResourceManager resourceManager);

        void SetDataProviderHelper(IDataProviderHelper<ILocalizationManager> dataProviderHelper);

        void SetLocalizationHelper(ILocalizationHelper localizationHelper);

        void EnsureCachedBytesSize(int ensureSize);

        void FreeCachedBytes();

        void ReadData(string dictionaryAssetName);

        void ReadData(string dictionaryAssetName, int priority);

        void ReadData(string dictionaryAssetName, object? userData);

        void ReadData(string dictionaryAssetName, int priority, object? userData);

        bool ParseData(string dictionaryString);

        bool ParseData(string dictionaryString, object? userData);

        bool ParseData(byte[] dictionaryBytes);

        bool ParseData(byte[] dictionaryBytes, object? userData);

        bool ParseData(byte[] dictionaryBytes, int startIndex, int dictionaryLength);

        bool ParseData(byte[] dictionaryBytes, int startIndex, int dictionaryLength, object? userData);

        /// <summary>The text of <paramref name="key"/>, or "&lt;NoKey&gt;" followed by the key.</summary>
        string GetString(string key);

        bool HasRawString(string key);

        /// <summary>The stored text, or null; an empty key logs an error and gives null.</summary>
        string? GetRawString(string key);

        /// <summary>False for a key already present; a null value is stored as the empty string.</summary>
        bool AddRawString(string key, string? value);

        bool RemoveRawString(string key);

        void RemoveAllRawStrings();
    }
}
