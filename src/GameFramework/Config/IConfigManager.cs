using System;
using GameFramework.Resource;

namespace GameFramework.Config
{
    /// <summary>
    /// The config module: named values read from config assets, each kept as text and as the bool, int and float it
    /// reads as. An empty name raises <see cref="GameFrameworkException"/>; so does reading an absent name without a
    /// default. Main thread only.
    /// </summary>
    public interface IConfigManager
    {
        int Count { get; }

        int CachedBytesSize { get; }

        event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess;

        /// <summary>With no subscriber, a failed read raises its error text instead.</summary>
        event EventHandler<ReadDataFailureEventArgs> ReadDataFailure;

        event EventHandler<ReadDataUpdateEventArgs> ReadDataUpdate;

        event EventHandler<ReadDataDependencyAssetEventArgs> ReadDataDependencyAsset;

        void SetResourceManager(IResourceManager resourceManager);

        void SetDataProviderHelper(IDataProviderHelper<IConfigManager> dataProviderHelper);

        void SetConfigHelper(IConfigHelper configHelper);

        void EnsureCachedBytesSize(int ensureSize);

        void FreeCachedBytes();

        void ReadData(string configAssetName);

        void ReadData(string configAssetName, int priority);

        void ReadData(string configAssetName, object? userData);

        void ReadData(string configAssetName, int priority, object? userData);

        bool ParseData(string configString);

        bool ParseData(string configString, object? userData);

        bool ParseData(byte[] configBytes);

        bool ParseData(byte[] configBytes, object? userData);

        bool ParseData(byte[] configBytes, int startIndex, int length);

        bool ParseData(byte[] configBytes, int startIndex, int length, object? userData);

        bool HasConfig(string configName);

        bool GetBool(string configName);

        bool GetBool(string configName, bool defaultValue);

        int GetInt(string configName);

        int GetInt(string configName, int defaultValue);

        float GetFloat(string configName);

        float GetFloat(string configName, float defaultValue);

        string GetString(string configName);

        string GetString(string configName, string defaultValue);

        /// <summary>
        /// Stores the text and what it reads as: "true"/"false" (any case) or a nonzero/zero integer for the bool, an
        /// invariant integer and float (0 when the text is none). False when the name is already present.
        /// </summary>
        bool AddConfig(string configName, string? value);

        bool RemoveConfig(string configName);

        void RemoveAllConfigs();
    }
}
