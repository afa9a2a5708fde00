using System;
using System.Collections.Generic;
using System.IO;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// A setting helper over the engine's preferences store. The store cannot list or count its keys, so
    /// <see cref="Count"/> is -1 and the name listings are not supported. Booleans are stored as the integers 1 and 0,
    /// objects as JSON text.
    /// </summary>
    public class PlayerPrefsSettingHelper : SettingHelperBase
    {
        public override int Count => -1;

        public override bool Load() => true;

        /// <summary>Writes the store's file (atomically); false, with a warning, when that fails.</summary>
        public override bool Save()
        {
            try
            {
                Preferences.Save();
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is InvalidOperationException)
            {
                Log.Warning("Save settings failure with exception '{0}'.", exception);
                return false;
            }
        }

        public override string[]? GetAllSettingNames()
        {
            Log.Warning("GetAllSettingNames is not supported.");
            return null;
        }

        public override void GetAllSettingNames(List<string> results)
        {
            if (results == null)
            {
                ThrowHelper.ThrowResultsInvalid();
            }

            results.Clear();
            Log.Warning("GetAllSettingNames is not supported.");
        }

        public override bool HasSetting(string settingName) => Preferences.HasKey(settingName);

        public override bool RemoveSetting(string settingName)
        {
            if (!Preferences.HasKey(settingName))
            {
                return false;
            }

            Preferences.DeleteKey(settingName);
            return true;
        }

        public override void RemoveAllSettings() => Preferences.DeleteAll();

        public override bool GetBool(string settingName) => Preferences.GetInt(settingName) != 0;

        public override bool GetBool(string settingName, bool defaultValue) => Preferences.GetInt(settingName, defaultValue ? 1 : 0) != 0;

        public override void SetBool(string settingName, bool value) => Preferences.SetInt(settingName, value ? 1 : 0);

        public override int GetInt(string settingName) => Preferences.GetInt(settingName);

        public override int GetInt(string settingName, int defaultValue) => Preferences.GetInt(settingName, defaultValue);

        public override void SetInt(string settingName, int value) => Preferences.SetInt(settingName, value);

        public override float GetFloat(string settingName) => Preferences.GetFloat(settingName);

        public override float GetFloat(string settingName, float defaultValue) => Preferences.GetFloat(settingName, defaultValue);

        public override void SetFloat(string settingName, float value) => Preferences.SetFloat(settingName, value);

        public override string? GetString(string settingName) => Preferences.GetString(settingName);

        public override string? GetString(string settingName, string? defaultValue)
        {
            return Preferences.HasKey(settingName) ? Preferences.GetString(settingName) : defaultValue;
        }

        /// <summary>The store holds no null text: null is stored as the empty text.</summary>
        public override void SetString(string settingName, string? value) => Preferences.SetString(settingName, value ?? string.Empty);

        public override T? GetObject<T>(string settingName) where T : default
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? default : Utility.Json.ToObject<T>(text);
        }

        public override object? GetObject(Type objectType, string settingName)
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? null : Utility.Json.ToObject(objectType, text);
        }

        public override T? GetObject<T>(string settingName, T? defaultObj) where T : default
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? defaultObj : Utility.Json.ToObject<T>(text);
        }

        public override object? GetObject(Type objectType, string settingName, object? defaultObj)
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? defaultObj : Utility.Json.ToObject(objectType, text);
        }

        public override void SetObject<T>(string settingName, T obj) => Preferences.SetString(settingName, Utility.Json.ToJson(obj));

        public override void SetObject(string settingName, object? obj) => Preferences.SetString(settingName, Utility.Json.ToJson(obj));
    }
}
