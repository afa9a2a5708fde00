using System;
using System.Collections.Generic;
using System.IO;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default setting helper: settings in memory (<see cref="DefaultSetting"/>), persisted in "setting.dat" in the
    /// persistent data folder. A save writes a temporary file, flushes it to disk and replaces the old file atomically,
    /// so a crash or a failed write keeps the previous file. A load replaces the settings only when the whole file read
    /// back; a missing file keeps them as they are.
    /// </summary>
    public class DefaultSettingHelper : SettingHelperBase
    {
        public const string SettingFileName = "setting.dat";


        private string m_FilePath = null!;
        private DefaultSetting m_Settings = null!;
        private DefaultSettingSerializer m_Serializer = null!;

        /// <summary>Tests only: runs after the temporary file is written and flushed, before it replaces the old file.</summary>
        internal Action<string>? BeforeReplaceForTests;

        /// <summary>The settings file: the persistent data folder joined with "setting.dat", with '/' separators.</summary>
        public string FilePath => m_FilePath;

        public override int Count => m_Settings.Count;

        public override bool Load()
        {
            try
            {
                if (!File.Exists(m_FilePath))
                {
                    return true;
                }

                // Read whole: every length in the file is then checked against a known size.
                byte[] bytes = File.ReadAllBytes(m_FilePath);
                using var stream = new MemoryStream(bytes, writable: false);
                m_Settings = m_Serializer.Deserialize(stream);
                return true;
            }
            catch (Exception exception)
            {
                Log.Warning("Load settings failure with exception '{0}'.", exception);
                return false;
            }
        }

        public override bool Save()
        {
            try
            {
                return AtomicFile.Write(m_FilePath, stream => m_Serializer.Serialize(stream, m_Settings), BeforeReplaceForTests);
            }
            catch (Exception exception)
            {
                Log.Warning("Save settings failure with exception '{0}'.", exception);
                return false;
            }
        }

        public override string[] GetAllSettingNames() => m_Settings.GetAllSettingNames();

        public override void GetAllSettingNames(List<string> results) => m_Settings.GetAllSettingNames(results);

        public override bool HasSetting(string settingName) => m_Settings.HasSetting(settingName);

        public override bool RemoveSetting(string settingName) => m_Settings.RemoveSetting(settingName);

        public override void RemoveAllSettings() => m_Settings.RemoveAllSettings();

        public override bool GetBool(string settingName) => m_Settings.GetBool(settingName);

        public override bool GetBool(string settingName, bool defaultValue) => m_Settings.GetBool(settingName, defaultValue);

        public override void SetBool(string settingName, bool value) => m_Settings.SetBool(settingName, value);

        public override int GetInt(string settingName) => m_Settings.GetInt(settingName);

        public override int GetInt(string settingName, int defaultValue) => m_Settings.GetInt(settingName, defaultValue);

        public override void SetInt(string settingName, int value) => m_Settings.SetInt(settingName, value);

        public override float GetFloat(string settingName) => m_Settings.GetFloat(settingName);

        public override float GetFloat(string settingName, float defaultValue) => m_Settings.GetFloat(settingName, defaultValue);

        public override void SetFloat(string settingName, float value) => m_Settings.SetFloat(settingName, value);

        public override string? GetString(string settingName) => m_Settings.GetString(settingName);

        public override string? GetString(string settingName, string? defaultValue) => m_Settings.GetString(settingName, defaultValue);

        public override void SetString(string settingName, string? value) => m_Settings.SetString(settingName, value);

        public override T? GetObject<T>(string settingName) where T : default => m_Settings.GetObject<T>(settingName);

        public override object? GetObject(Type objectType, string settingName) => m_Settings.GetObject(objectType, settingName);

        public override T? GetObject<T>(string settingName, T? defaultObj) where T : default => m_Settings.GetObject(settingName, defaultObj);

        public override object? GetObject(Type objectType, string settingName, object? defaultObj) => m_Settings.GetObject(objectType, settingName, defaultObj);

        public override void SetObject<T>(string settingName, T obj) => m_Settings.SetObject(settingName, obj);

        public override void SetObject(string settingName, object? obj) => m_Settings.SetObject(settingName, obj);

        protected override void OnCreate()
        {
            m_FilePath = Utility.Path.GetRegularPath(Path.Combine(Paths.PersistentDataPath, SettingFileName))!;
            m_Settings = new DefaultSetting();
            m_Serializer = new DefaultSettingSerializer();
            m_Serializer.RegisterSerializeCallback(0, SerializeDefaultSettingCallback);
            m_Serializer.RegisterDeserializeCallback(0, DeserializeDefaultSettingCallback);
        }

        private static bool SerializeDefaultSettingCallback(Stream stream, DefaultSetting defaultSetting) => defaultSetting.Serialize(stream);

        private static DefaultSetting DeserializeDefaultSettingCallback(Stream stream) => DefaultSetting.Deserialize(stream);
    }
}
