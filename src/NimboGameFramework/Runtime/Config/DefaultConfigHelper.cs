using System;
using GameFramework.Config;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default config helper: the two forms of the localization dictionaries, four tab-separated columns with the
    /// name in the second and the value in the fourth ('#' starting a comment line), or pairs of length-prefixed UTF-8
    /// strings. A parse stops at the first bad line or pair and keeps the values added before it.
    /// </summary>
    public class DefaultConfigHelper : ConfigHelperBase
    {
        private const string BytesAssetExtension = ".bytes";

        private static readonly KeyValueTableReader.WarningFormats s_WarningFormats = new KeyValueTableReader.WarningFormats(
            ThrowHelper.ConfigColumnCountInvalidFormat, ThrowHelper.ConfigAddFailedFormat, ThrowHelper.ConfigStringExceptionFormat, ThrowHelper.ConfigBytesExceptionFormat);

        private ResourceComponent? m_ResourceComponent;

        public override bool ReadData(IConfigManager configManager, string configAssetName, object configAsset, object? userData)
        {
            if (configAsset is not TextAsset textAsset)
            {
                Log.Warning(ThrowHelper.ConfigAssetInvalidFormat, configAssetName);
                return false;
            }

            return configAssetName.EndsWith(BytesAssetExtension, StringComparison.Ordinal)
                ? ParseData(configManager, textAsset.Bytes, 0, textAsset.Bytes.Length, userData)
                : ParseData(configManager, textAsset.Text, userData);
        }

        public override bool ReadData(IConfigManager configManager, string configAssetName, byte[] configBytes, int startIndex, int length, object? userData) =>
            ParseData(configManager, configBytes, startIndex, length, userData);

        public override bool ParseData(IConfigManager configManager, string configString, object? userData) =>
            KeyValueTableReader.ReadText(configString, configManager, static (manager, key, value) => manager.AddConfig(key, value), s_WarningFormats);

        public override bool ParseData(IConfigManager configManager, byte[] configBytes, int startIndex, int length, object? userData) =>
            KeyValueTableReader.ReadBytes(configBytes, startIndex, length, configManager, static (manager, key, value) => manager.AddConfig(key, value), s_WarningFormats);

        public override void ReleaseDataAsset(IConfigManager configManager, object configAsset)
        {
            m_ResourceComponent ??= GameEntry.GetComponent<ResourceComponent>();
            if (m_ResourceComponent == null)
            {
                Log.Fatal(ThrowHelper.ResourceComponentInvalid);
                return;
            }

            m_ResourceComponent.UnloadAsset(configAsset);
        }

        protected override void OnCreate()
        {
            m_ResourceComponent = GameEntry.GetComponent<ResourceComponent>();
        }
    }
}
