using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The in-memory settings of <see cref="DefaultSettingHelper"/>: names to text values, kept in ordinal order of the
    /// names (the order they are saved in). Booleans are stored as "1" or "0", numbers as invariant-culture text
    /// (text written under another culture by older builds still reads back), objects as JSON.
    /// </summary>
    public sealed class DefaultSetting
    {
        private readonly SortedDictionary<string, string?> m_Settings;

        public DefaultSetting()
        {
            m_Settings = new SortedDictionary<string, string?>(StringComparer.Ordinal);
        }

        public int Count => m_Settings.Count;

        public string[] GetAllSettingNames()
        {
            string[] names = new string[m_Settings.Count];
            m_Settings.Keys.CopyTo(names, 0);
            return names;
        }

        public void GetAllSettingNames(List<string> results)
        {
            if (results == null)
            {
                ThrowHelper.ThrowResultsInvalid();
            }

            results.Clear();
            results.AddRange(m_Settings.Keys);
        }

        public bool HasSetting(string settingName) => m_Settings.ContainsKey(settingName);

        public bool RemoveSetting(string settingName) => m_Settings.Remove(settingName);

        public void RemoveAllSettings() => m_Settings.Clear();

        public bool GetBool(string settingName)
        {
            if (!m_Settings.TryGetValue(settingName, out string? value))
            {
                Log.Warning("Setting '{0}' is not exist.", settingName);
                return false;
            }

            return ParseInt(value) != 0;
        }

        public bool GetBool(string settingName, bool defaultValue)
        {
            return m_Settings.TryGetValue(settingName, out string? value) ? ParseInt(value) != 0 : defaultValue;
        }

        public void SetBool(string settingName, bool value) => m_Settings[settingName] = value ? "1" : "0";

        public int GetInt(string settingName)
        {
            if (!m_Settings.TryGetValue(settingName, out string? value))
            {
                Log.Warning("Setting '{0}' is not exist.", settingName);
                return 0;
            }

            return ParseInt(value);
        }

        public int GetInt(string settingName, int defaultValue)
        {
            return m_Settings.TryGetValue(settingName, out string? value) ? ParseInt(value) : defaultValue;
        }

        public void SetInt(string settingName, int value) => m_Settings[settingName] = value.ToString(CultureInfo.InvariantCulture);

        public float GetFloat(string settingName)
        {
            if (!m_Settings.TryGetValue(settingName, out string? value))
            {
                Log.Warning("Setting '{0}' is not exist.", settingName);
                return 0f;
            }

            return ParseFloat(value);
        }

        public float GetFloat(string settingName, float defaultValue)
        {
            return m_Settings.TryGetValue(settingName, out string? value) ? ParseFloat(value) : defaultValue;
        }

        public void SetFloat(string settingName, float value) => m_Settings[settingName] = value.ToString(CultureInfo.InvariantCulture);

        public string? GetString(string settingName)
        {
            if (!m_Settings.TryGetValue(settingName, out string? value))
            {
                Log.Warning("Setting '{0}' is not exist.", settingName);
                return null;
            }

            return value;
        }

        public string? GetString(string settingName, string? defaultValue)
        {
            return m_Settings.TryGetValue(settingName, out string? value) ? value : defaultValue;
        }

        public void SetString(string settingName, string? value) => m_Settings[settingName] = value;

        public T? GetObject<T>(string settingName)
        {
            string? value = GetString(settingName);
            return value == null ? default : Utility.Json.ToObject<T>(value);
        }

        public object? GetObject(Type objectType, string settingName)
        {
            string? value = GetString(settingName);
            return value == null ? null : Utility.Json.ToObject(objectType, value);
        }

        public T? GetObject<T>(string settingName, T? defaultObj)
        {
            string? value = GetString(settingName, null);
            return value == null ? defaultObj : Utility.Json.ToObject<T>(value);
        }

        public object? GetObject(Type objectType, string settingName, object? defaultObj)
        {
            string? value = GetString(settingName, null);
            return value == null ? defaultObj : Utility.Json.ToObject(objectType, value);
        }

        public void SetObject<T>(string settingName, T obj) => m_Settings[settingName] = Utility.Json.ToJson(obj);

        public void SetObject(string settingName, object? obj) => m_Settings[settingName] = Utility.Json.ToJson(obj);

        /// <summary>Writes the entry count and the entries (name, value), in ordinal order. A null value is written as the empty text.</summary>
        public bool Serialize(Stream stream)
        {
            using var binaryWriter = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            binaryWriter.Write7BitEncodedInt32(m_Settings.Count);
            foreach (KeyValuePair<string, string?> setting in m_Settings)
            {
                binaryWriter.WriteLengthPrefixedString(setting.Key);
                binaryWriter.WriteLengthPrefixedString(setting.Value);
            }

            return true;
        }

        /// <summary>
        /// Reads a body written by <see cref="Serialize"/> into a new instance; this one is not touched, so a bad file
        /// leaves the current settings as they were. Every count and length is checked against the bytes that remain;
        /// strings must be UTF-8 and names unique (names out of order still load).
        /// </summary>
        public static DefaultSetting Deserialize(Stream stream)
        {
            var result = new DefaultSetting();
            using var binaryReader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            int settingCount = binaryReader.Read7BitEncodedInt32();
            // An entry takes at least two bytes: two empty lengths.
            binaryReader.CheckLength(settingCount, "Setting count", 2);
            for (int i = 0; i < settingCount; i++)
            {
                string name = binaryReader.ReadLengthPrefixedString();
                string value = binaryReader.ReadLengthPrefixedString();
                // Older files may list names out of order, but never one twice: one of the two values would be lost.
                if (!result.m_Settings.TryAdd(name, value))
                {
                    ThrowHelper.ThrowSettingNameDuplicate(name);
                }
            }

            return result;
        }

        /// <summary>Invariant text first; then the current culture, which older builds wrote with.</summary>
        private static int ParseInt(string? value)
        {
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result))
            {
                return result;
            }

            return int.Parse(value ?? string.Empty, NumberStyles.Integer, CultureInfo.CurrentCulture);
        }

        private static float ParseFloat(string? value)
        {
            // No thousands separator for the invariant form: "1,5" written under a comma-decimal culture must not read as 15.
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float result))
            {
                return result;
            }

            return float.Parse(value ?? string.Empty, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        }
    }
}
