/*
 * Keeps a table of named values and answers typed lookups from it. Loading, parsing and their
 * events are passed on to a data provider that is created with this manager as its owner. Values
 * enter the table through AddConfig, which converts the text once into its bool, int and float
 * forms, so the getters only pick a field. Lookups, additions and single removals check the name
 * with CheckName, and the getters reach the table through TryGet.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using GameFramework.Resource;

namespace GameFramework.Config
{
    /// <summary>The config module (priority 0, no per-frame update).</summary>
    internal sealed class ConfigManager : GameFrameworkModule, IConfigManager
    {
        /// <summary>
        /// Names are compared ordinally, so Speed and speed are two separate entries.
        /// </summary>
        private readonly Dictionary<string, ConfigData> m_ConfigDatas;
        private readonly DataProvider<IConfigManager> m_DataProvider;
        private IConfigHelper? m_ConfigHelper;

        public ConfigManager()
        {
            m_ConfigDatas = new Dictionary<string, ConfigData>(StringComparer.Ordinal);
            m_DataProvider = new DataProvider<IConfigManager>(this);
            m_ConfigHelper = null;
        }

        internal override int Priority => 0;

        public int Count => m_ConfigDatas.Count;

        /// <summary>
        /// The byte cache is static on the provider type, so its size, growth and release belong to
        /// that type and not to this instance.
        /// </summary>
        public int CachedBytesSize => DataProvider<IConfigManager>.CachedBytesSize;

        internal IConfigHelper? ConfigHelper => m_ConfigHelper;

        public event EventHandler<ReadDataSuccessEventArgs> ReadDataSuccess
        {
            // Handlers are stored in the provider and not here, so subscribing and unsubscribing
            // must both go through it. The other three events work alike.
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

        public void SetDataProviderHelper(IDataProviderHelper<IConfigManager> dataProviderHelper) => m_DataProvider.SetDataProviderHelper(dataProviderHelper);

        /// <summary>
        /// Stores the helper for the ConfigHelper property and nothing more. The provider gets its
        /// own helper through SetDataProviderHelper, a separate call.
        /// </summary>
        public void SetConfigHelper(IConfigHelper configHelper)
        {
            if (configHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConfigHelperInvalid);
            }

            m_ConfigHelper = configHelper;
        }

        public void EnsureCachedBytesSize(int ensureSize) => DataProvider<IConfigManager>.EnsureCachedBytesSize(ensureSize);

        public void FreeCachedBytes() => DataProvider<IConfigManager>.FreeCachedBytes();

        public void ReadData(string configAssetName) => m_DataProvider.ReadData(configAssetName);

        public void ReadData(string configAssetName, int priority) => m_DataProvider.ReadData(configAssetName, priority);

        public void ReadData(string configAssetName, object? userData) => m_DataProvider.ReadData(configAssetName, userData);

        public void ReadData(string configAssetName, int priority, object? userData) => m_DataProvider.ReadData(configAssetName, priority, userData);

        public bool ParseData(string configString) => m_DataProvider.ParseData(configString);

        public bool ParseData(string configString, object? userData) => m_DataProvider.ParseData(configString, userData);

        public bool ParseData(byte[] configBytes) => m_DataProvider.ParseData(configBytes);

        public bool ParseData(byte[] configBytes, object? userData) => m_DataProvider.ParseData(configBytes, userData);

        public bool ParseData(byte[] configBytes, int startIndex, int length) => m_DataProvider.ParseData(configBytes, startIndex, length);

        public bool ParseData(byte[] configBytes, int startIndex, int length, object? userData) => m_DataProvider.ParseData(configBytes, startIndex, length, userData);

        /// <summary>
        /// A null or empty name raises an error here instead of returning false.
        /// </summary>
        public bool HasConfig(string configName) => m_ConfigDatas.ContainsKey(CheckName(configName));

        /// <summary>
        /// The getters without a default raise an error when the name is absent, through Get.
        /// </summary>
        public bool GetBool(string configName) => Get(configName).BoolValue;

        public bool GetBool(string configName, bool defaultValue) => TryGet(configName, out ConfigData data) ? data.BoolValue : defaultValue;

        public int GetInt(string configName) => Get(configName).IntValue;

        /// <summary>
        /// The default stands in for an absent name, not for text that fails to convert. If the
        /// stored text is "abc", asking with a default of 5 returns 0. The bool and float versions
        /// follow the same rule.
        /// </summary>
        public int GetInt(string configName, int defaultValue) => TryGet(configName, out ConfigData data) ? data.IntValue : defaultValue;

        public float GetFloat(string configName) => Get(configName).FloatValue;

        public float GetFloat(string configName, float defaultValue) => TryGet(configName, out ConfigData data) ? data.FloatValue : defaultValue;

        public string GetString(string configName) => Get(configName).StringValue;

        public string GetString(string configName, string defaultValue) => TryGet(configName, out ConfigData data) ? data.StringValue : defaultValue;

        /// <summary>
        /// Returns false and keeps the old value when the name exists, so replacing a value takes
        /// RemoveConfig first. Null is stored as empty text. "2" reads as true, 2 and 2.0; "1.5" as
        /// false, 0 and 1.5; "true" as true, 0 and 0.
        /// </summary>
        public bool AddConfig(string configName, string? value)
        {
            CheckName(configName);
            string text = value ?? string.Empty;
            // The invariant culture makes a file read the same under each system language. Text
            // beyond the int range also fails: "3000000000" gives 0 here, and so false for the
            // bool, while the float still gets about 3 billion.
            bool isInt = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int intValue);
            // The result is not needed because a failed parse leaves 0. Group separators are
            // accepted here but not for the int, so "1,000" gives 1000 as float and 0 as int.
            float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float floatValue);
            // "1" and "0" are how config files write flags: a bool that read them as false would be plainly wrong.
            bool boolValue = bool.TryParse(text, out bool parsed) ? parsed : isInt && intValue != 0;
            return m_ConfigDatas.TryAdd(configName, new ConfigData(boolValue, intValue, floatValue, text));
        }

        public bool RemoveConfig(string configName) => m_ConfigDatas.Remove(CheckName(configName));

        public void RemoveAllConfigs() => m_ConfigDatas.Clear();

        /// <summary>
        /// Turns a miss into an error that carries the name, so the getters can read a field of the
        /// result without a check.
        /// </summary>
        private ConfigData Get(string configName)
        {
            if (!TryGet(configName, out ConfigData data))
            {
                ThrowHelper.ThrowConfigNameNotExist(configName);
            }

            return data;
        }

        private bool TryGet(string configName, out ConfigData data) => m_ConfigDatas.TryGetValue(CheckName(configName), out data);

        /// <summary>
        /// Returns the name it was given so that the check can sit inside a lookup expression. It
        /// runs before the dictionary is used, so null gives the module's own error and not the
        /// dictionary's.
        /// </summary>
        private static string CheckName(string configName)
        {
            if (string.IsNullOrEmpty(configName))
            {
                ThrowHelper.Throw(ThrowHelper.ConfigNameInvalid);
            }

            return configName;
        }

        /// <summary>One config value in its four forms.</summary>
        private readonly struct ConfigData
        {
            public ConfigData(bool boolValue, int intValue, float floatValue, string stringValue)
            {
                BoolValue = boolValue;
                IntValue = intValue;
                FloatValue = floatValue;
                StringValue = stringValue;
            }

            public bool BoolValue { get; }

            public int IntValue { get; }

            public float FloatValue { get; }

            /// <summary>
            /// Not null for a stored entry, since AddConfig replaces null with empty text.
            /// </summary>
            public string StringValue { get; }
        }
    }
}
