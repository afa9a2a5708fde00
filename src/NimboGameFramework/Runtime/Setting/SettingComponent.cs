using System;
using System.Collections.Generic;
using System.Globalization;
using GameFramework;
using GameFramework.Setting;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of settings. It creates the setting helper named by <c>m_SettingHelperTypeName</c> on a
    /// child object "Setting Helper", hands it to the setting module and loads the settings on its first frame (reads
    /// before that see an empty store). Values change in memory; <see cref="Save"/> writes them. It also keeps the
    /// window-ignore lists: integer ids stored as comma-separated text under "Setting.ItemCombo.Window" + list index.
    /// </summary>
    public sealed class SettingComponent : GameFrameworkComponent
    {
        /// <summary>Prefix of the setting names of the window-ignore lists; the list index follows.</summary>
        public const string ItemComboWindowSettingName = "Setting.ItemCombo.Window";

        private ISettingManager? m_SettingManager;
        private string? m_SettingHelperTypeName = "NimboGameFramework.Runtime.DefaultSettingHelper";
        private SettingHelperBase? m_CustomSettingHelper = null;

        /// <summary>The window-ignore lists read so far, by list index; created on first use.</summary>
        public Dictionary<int, List<int>>? ItemComboWindowData;

        public int Count => Manager.Count;

        public void Save() => Manager.Save();

        public string[]? GetAllSettingNames() => Manager.GetAllSettingNames();

        public void GetAllSettingNames(List<string> results) => Manager.GetAllSettingNames(results);

        public bool HasSetting(string settingName) => Manager.HasSetting(settingName);

        public void RemoveSetting(string settingName) => Manager.RemoveSetting(settingName);

        public void RemoveAllSettings() => Manager.RemoveAllSettings();

        public bool GetBool(string settingName) => Manager.GetBool(settingName);

        public bool GetBool(string settingName, bool defaultValue) => Manager.GetBool(settingName, defaultValue);

        public void SetBool(string settingName, bool value) => Manager.SetBool(settingName, value);

        public int GetInt(string settingName) => Manager.GetInt(settingName);

        public int GetInt(string settingName, int defaultValue) => Manager.GetInt(settingName, defaultValue);

        public void SetInt(string settingName, int value) => Manager.SetInt(settingName, value);

        public float GetFloat(string settingName) => Manager.GetFloat(settingName);

        public float GetFloat(string settingName, float defaultValue) => Manager.GetFloat(settingName, defaultValue);

        public void SetFloat(string settingName, float value) => Manager.SetFloat(settingName, value);

        public string? GetString(string settingName) => Manager.GetString(settingName);

        public string? GetString(string settingName, string? defaultValue) => Manager.GetString(settingName, defaultValue);

        public void SetString(string settingName, string? value) => Manager.SetString(settingName, value);

        public T? GetObject<T>(string settingName) => Manager.GetObject<T>(settingName);

        public object? GetObject(Type objectType, string settingName) => Manager.GetObject(objectType, settingName);

        public T? GetObject<T>(string settingName, T? defaultObj) => Manager.GetObject(settingName, defaultObj);

        public object? GetObject(Type objectType, string settingName, object? defaultObj) => Manager.GetObject(objectType, settingName, defaultObj);

        public void SetObject<T>(string settingName, T obj) => Manager.SetObject(settingName, obj);

        public void SetObject(string settingName, object? obj) => Manager.SetObject(settingName, obj);

        /// <summary>
        /// The window-ignore list <paramref name="index"/>, read from its setting on first request and kept. Null, and
        /// nothing kept, when the stored text holds a part that is not a decimal integer. An absent or empty setting
        /// gives an empty list.
        /// </summary>
        public List<int>? GetWindowIgnore(int index)
        {
            ItemComboWindowData ??= new Dictionary<int, List<int>>();
            if (ItemComboWindowData.TryGetValue(index, out List<int>? list))
            {
                return list;
            }

            try
            {
                string text = GetString(WindowIgnoreSettingName(index), string.Empty) ?? string.Empty;
                list = new List<int>();
                if (text.Length > 0)
                {
                    foreach (string part in text.Split(','))
                    {
                        list.Add(int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture));
                    }
                }

                ItemComboWindowData[index] = list;
                return list;
            }
            catch (Exception)
            {
                return null;
            }
        }

        public bool CheckWindowIgnore(int index, int id)
        {
            List<int>? list = GetWindowIgnore(index);
            return list != null && list.Contains(id);
        }

        public void AddWindowIgnore(int index, int id)
        {
            List<int>? list = GetWindowIgnore(index);
            if (list != null && !list.Contains(id))
            {
                list.Add(id);
            }
        }

        public void DelWindowIgnore(int index, int id)
        {
            GetWindowIgnore(index)?.Remove(id);
        }

        /// <summary>Stores the list as its setting text (ids joined with ','); <see cref="Save"/> writes the file.</summary>
        public void SaveWindowIgnore(int index)
        {
            List<int>? list = GetWindowIgnore(index);
            if (list == null)
            {
                return;
            }

            var parts = new string[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                parts[i] = list[i].ToString(CultureInfo.InvariantCulture);
            }

            SetString(WindowIgnoreSettingName(index), string.Join(",", parts));
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            m_SettingManager = GameFrameworkEntry.GetModule<ISettingManager>();
            if (m_SettingManager == null)
            {
                Log.Fatal(ThrowHelper.SettingManagerInvalid);
                return;
            }

            SettingHelperBase? settingHelper = Helper.CreateHelper(m_SettingHelperTypeName, m_CustomSettingHelper, "Setting Helper");
            if (settingHelper == null)
            {
                Log.Error("Can not create setting helper.");
                return;
            }

            settingHelper.Transform.Parent = Transform;
            settingHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            m_SettingManager.SetSettingHelper(settingHelper);
        }

        protected override void OnFirstFrame()
        {
            if (!Manager.Load())
            {
                Log.Error("Load settings failure.");
            }
        }

        private ISettingManager Manager => m_SettingManager ?? ThrowHelper.ThrowSettingManagerInvalid();

        private static string WindowIgnoreSettingName(int index) => ItemComboWindowSettingName + index.ToString(CultureInfo.InvariantCulture);
    }
}
