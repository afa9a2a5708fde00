using System;
using System.IO;
using System.Text;
using GameFramework;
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

        public override bool ParseData(IConfigManager configManager, string configString, object? userData)
        {
            try
            {
                int position = 0;
                int lineNumber = 0;
                while (DataTextLines.Next(configString, ref position, out int start, out int length))
                {
                    lineNumber++;
                    ReadOnlySpan<char> line = configString.AsSpan(start, length);
                    if (line.IsEmpty)
                    {
                        ThrowHelper.ThrowEmptyLine(lineNumber);
                    }

                    if (line[0] == '#')
                    {
                        continue;
                    }

                    if (!DataTextLines.SplitFourColumns(line, out ReadOnlySpan<char> name, out ReadOnlySpan<char> value))
                    {
                        Log.Warning(ThrowHelper.ConfigColumnCountInvalidFormat, line.ToString());
                        return false;
                    }

                    string configName = name.ToString();
                    if (configName.Length == 0 || !configManager.AddConfig(configName, value.ToString()))
                    {
                        Log.Warning(ThrowHelper.ConfigAddFailedFormat, configName);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.ConfigStringExceptionFormat, exception);
                return false;
            }
        }

        public override bool ParseData(IConfigManager configManager, byte[] configBytes, int startIndex, int length, object? userData)
        {
            try
            {
                // Every string length is checked against the bytes left before anything is allocated.
                using var stream = new MemoryStream(configBytes, startIndex, length, false);
                using var reader = new BinaryReader(stream, Encoding.UTF8);
                while (stream.Position < stream.Length)
                {
                    string configName = reader.ReadLengthPrefixedString();
                    string value = reader.ReadLengthPrefixedString();
                    if (configName.Length == 0 || !configManager.AddConfig(configName, value))
                    {
                        Log.Warning(ThrowHelper.ConfigAddFailedFormat, configName);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.ConfigBytesExceptionFormat, exception);
                return false;
            }
        }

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
