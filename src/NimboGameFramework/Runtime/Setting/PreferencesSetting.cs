/*
 * Translates typed setting calls into calls on the static Preferences store and keeps no state of
 * its own. Booleans pass through the store's integer calls and objects through its text calls as
 * JSON, so a name should be read with the getter that matches its setter. The setters do not save;
 * PlayerPrefsSettingHelper.Save does that through Preferences.Save.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The settings of <see cref="PlayerPrefsSettingHelper"/> as the engine's preferences store holds them: booleans as
    /// the integers 1 and 0, objects as JSON text, and no listing of the names, which the store cannot give.
    /// </summary>
    internal static class PreferencesSetting
    {
        public static string[]? GetAllSettingNames()
        {
            Log.Warning("GetAllSettingNames is not supported.");
            // The result is null and not an empty array, so a caller must check it before looping.
            return null;
        }

        public static void GetAllSettingNames(List<string> results)
        {
            if (results == null)
            {
                ThrowHelper.ThrowResultsInvalid();
            }

            // Cleared although no names follow, so names left from an earlier listing are not
            // taken for this result.
            results.Clear();
            Log.Warning("GetAllSettingNames is not supported.");
        }

        public static bool HasSetting(string settingName) => Preferences.HasKey(settingName);

        public static bool RemoveSetting(string settingName)
        {
            // Looked up before the delete, because the return value tells whether the setting
            // existed.
            if (!Preferences.HasKey(settingName))
            {
                return false;
            }

            Preferences.DeleteKey(settingName);
            return true;
        }

        public static void RemoveAllSettings() => Preferences.DeleteAll();

        public static bool GetBool(string settingName) => Preferences.GetInt(settingName) != 0;

        /// <summary>
        /// The default goes in as 1 or 0 and comes back through the same test as a stored value.
        /// Any nonzero integer reads as true, so a name set with SetInt to 2 gives true.
        /// </summary>
        public static bool GetBool(string settingName, bool defaultValue) => Preferences.GetInt(settingName, defaultValue ? 1 : 0) != 0;

        public static void SetBool(string settingName, bool value) => Preferences.SetInt(settingName, value ? 1 : 0);

        public static int GetInt(string settingName) => Preferences.GetInt(settingName);

        public static int GetInt(string settingName, int defaultValue) => Preferences.GetInt(settingName, defaultValue);

        public static void SetInt(string settingName, int value) => Preferences.SetInt(settingName, value);

        public static float GetFloat(string settingName) => Preferences.GetFloat(settingName);

        public static float GetFloat(string settingName, float defaultValue) => Preferences.GetFloat(settingName, defaultValue);

        public static void SetFloat(string settingName, float value) => Preferences.SetFloat(settingName, value);

        public static string? GetString(string settingName) => Preferences.GetString(settingName);

        public static string? GetString(string settingName, string? defaultValue)
        {
            // The key decides, not the text: after SetString(name, null) the stored empty text is
            // returned, not defaultValue.
            return Preferences.HasKey(settingName) ? Preferences.GetString(settingName) : defaultValue;
        }

        /// <summary>The store holds no null text: null is stored as the empty text.</summary>
        public static void SetString(string settingName, string? value) => Preferences.SetString(settingName, value ?? string.Empty);

        public static T? GetObject<T>(string settingName)
        {
            string text = Preferences.GetString(settingName);
            // Empty text means no object. For a value type the result is then its zero value, so
            // an int gives 0, just as a stored 0 does.
            return text.Length == 0 ? default : Utility.Json.ToObject<T>(text);
        }

        public static object? GetObject(Type objectType, string settingName)
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? null : Utility.Json.ToObject(objectType, text);
        }

        public static T? GetObject<T>(string settingName, T? defaultObj)
        {
            string text = Preferences.GetString(settingName);
            // Tests the text and not the key, unlike GetString with a default: a name that holds
            // empty text gives defaultObj here.
            return text.Length == 0 ? defaultObj : Utility.Json.ToObject<T>(text);
        }

        public static object? GetObject(Type objectType, string settingName, object? defaultObj)
        {
            string text = Preferences.GetString(settingName);
            return text.Length == 0 ? defaultObj : Utility.Json.ToObject(objectType, text);
        }

        public static void SetObject<T>(string settingName, T obj) => Preferences.SetString(settingName, Utility.Json.ToJson(obj));

        public static void SetObject(string settingName, object? obj) => Preferences.SetString(settingName, Utility.Json.ToJson(obj));
    }
}
