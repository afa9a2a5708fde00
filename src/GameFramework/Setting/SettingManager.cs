/*
 * Gives callers one entry point to the settings while a replaceable ISettingHelper does the
 * storing, reading and saving. SetSettingHelper must be called first; until then every call that
 * needs the helper throws. Calls without a setting name go through the Helper property, which
 * makes that check, and calls with one go through CheckName, which also refuses an empty name.
 * What the helper returns is passed back unchanged, and its exceptions are not caught.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.Setting
{
    /// <summary>
    /// The settings module (priority 0, no per-frame update): checks that a helper is set and that names are not
    /// empty, then forwards to the helper.
    /// </summary>
    internal sealed class SettingManager : GameFrameworkModule, ISettingManager
    {
        private ISettingHelper? m_SettingHelper;

        public SettingManager()
        {
            m_SettingHelper = null;
        }

        internal override int Priority => 0;

        /// <summary>
        /// Asked from the helper on each read, with nothing cached here, so even this property
        /// throws when no helper is set.
        /// </summary>
        public int Count => Helper.Count;

        /// <summary>
        /// Makes no helper call, so a caller who needs the settings saved must call Save before
        /// shutdown.
        /// </summary>
        internal override void Shutdown()
        {
        }

        public void SetSettingHelper(ISettingHelper settingHelper)
        {
            // On null the throw comes before the assignment, so a helper set earlier stays in
            // place.
            m_SettingHelper = settingHelper ?? ThrowHelper.Throw<ISettingHelper>(ThrowHelper.SettingHelperInvalid);
        }

        public bool Load()
        {
            return Helper.Load();
        }

        public bool Save()
        {
            return Helper.Save();
        }

        public string[]? GetAllSettingNames()
        {
            return Helper.GetAllSettingNames();
        }

        public void GetAllSettingNames(List<string> results)
        {
            // The list goes to the helper as given; filling it is the helper's task.
            Helper.GetAllSettingNames(results);
        }

        public bool HasSetting(string settingName)
        {
            CheckName(settingName);
            // The null-forgiving mark holds because CheckName has already thrown if no helper is
            // set; the same goes for the other named calls.
            return m_SettingHelper!.HasSetting(settingName);
        }

        public bool RemoveSetting(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.RemoveSetting(settingName);
        }

        public void RemoveAllSettings()
        {
            Helper.RemoveAllSettings();
        }

        /// <summary>
        /// Without a default argument, the answer for a name that is not stored is up to the
        /// helper.
        /// </summary>
        public bool GetBool(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetBool(settingName);
        }

        public bool GetBool(string settingName, bool defaultValue)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetBool(settingName, defaultValue);
        }

        public void SetBool(string settingName, bool value)
        {
            CheckName(settingName);
            m_SettingHelper!.SetBool(settingName, value);
        }

        public int GetInt(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetInt(settingName);
        }

        public int GetInt(string settingName, int defaultValue)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetInt(settingName, defaultValue);
        }

        public void SetInt(string settingName, int value)
        {
            CheckName(settingName);
            m_SettingHelper!.SetInt(settingName, value);
        }

        public float GetFloat(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetFloat(settingName);
        }

        public float GetFloat(string settingName, float defaultValue)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetFloat(settingName, defaultValue);
        }

        public void SetFloat(string settingName, float value)
        {
            CheckName(settingName);
            m_SettingHelper!.SetFloat(settingName, value);
        }

        public string? GetString(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetString(settingName);
        }

        public string? GetString(string settingName, string? defaultValue)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetString(settingName, defaultValue);
        }

        public void SetString(string settingName, string? value)
        {
            CheckName(settingName);
            m_SettingHelper!.SetString(settingName, value);
        }

        public T? GetObject<T>(string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetObject<T>(settingName);
        }

        /// <summary>
        /// Only the name is checked here; objectType goes to the helper as given.
        /// </summary>
        public object? GetObject(Type objectType, string settingName)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetObject(objectType, settingName);
        }

        public T? GetObject<T>(string settingName, T? defaultObj)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetObject(settingName, defaultObj);
        }

        public object? GetObject(Type objectType, string settingName, object? defaultObj)
        {
            CheckName(settingName);
            return m_SettingHelper!.GetObject(objectType, settingName, defaultObj);
        }

        public void SetObject<T>(string settingName, T obj)
        {
            CheckName(settingName);
            m_SettingHelper!.SetObject(settingName, obj);
        }

        /// <summary>
        /// Chosen when the argument's static type is object or it is a bare null; other static
        /// types bind to the generic overload, which keeps the exact T.
        /// </summary>
        public void SetObject(string settingName, object? obj)
        {
            CheckName(settingName);
            m_SettingHelper!.SetObject(settingName, obj);
        }

        /// <summary>
        /// Throw is given the helper's type as its result so that it can stand on the right of the
        /// ?? operator.
        /// </summary>
        private ISettingHelper Helper => m_SettingHelper ?? ThrowHelper.Throw<ISettingHelper>(ThrowHelper.SettingHelperInvalid);

        /// <summary>The helper check comes first, as for the calls without a name.</summary>
        private void CheckName(string settingName)
        {
            // With no helper and an empty name, the caller therefore gets the helper error.
            if (m_SettingHelper == null)
            {
                ThrowHelper.Throw(ThrowHelper.SettingHelperInvalid);
            }

            // Only null and zero-length names are refused; a name made of spaces passes through to
            // the helper.
            if (string.IsNullOrEmpty(settingName))
            {
                ThrowHelper.Throw(ThrowHelper.SettingNameInvalid);
            }
        }
    }
}
