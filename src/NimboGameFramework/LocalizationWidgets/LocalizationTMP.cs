using System;
using System.Collections.Generic;
using Assets.HotFix.Scripts.Logic.Base;
using GameFramework.Localization;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>Makes the rich text element on its object show the dictionary text of <see cref="key"/> in the current language.</summary>
    public sealed class LocalizationTMP : LocalizationBase
    {
        public List<LocalizationTMPItem>? Data = new List<LocalizationTMPItem>();
        [RuntimeState]
        public UiRichLabel? tmp;
        public string? key;
        public string[]? stringArgs;

        /// <summary>While set, language updates leave the element alone (its text is set by code).</summary>
        public bool skipUpdate;

        protected override void OnCreate()
        {
            tmp = GetComponent<UiRichLabel>();
            key = tmp?.Text;
            UpdataLanguage();
        }

        public override void UpdataLanguage()
        {
            if (skipUpdate) return;
            if (tmp != null && !string.IsNullOrEmpty(key)) tmp.Text = DictionaryText(key, stringArgs);
            ChangeLanguageSettings();
        }

        /// <summary>Replaces the key (when given and different) and the arguments, then updates.</summary>
        public void SetTextWithKey(string? newKey, string[]? args)
        {
            if (string.IsNullOrEmpty(newKey)) MutilLog.LogWarning("没有传入有效的键");
            if (newKey != null && newKey != key) key = newKey;
            stringArgs = args;
            UpdataLanguage();
        }

        public void SetText(string? value)
        {
            if (tmp != null) tmp.Text = value ?? string.Empty;
        }

        /// <summary>Sets the text colour from components between 0 and 1.</summary>
        public void SetColor(float r, float g, float b, float a)
        {
            if (tmp != null) tmp.Color = new Color32(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
        }

        /// <summary>Shows <paramref name="value"/> with the font and size of <paramref name="language"/> instead of the current language.</summary>
        public void SetTextWithSpecifiedLanguage(string? value, Language language)
        {
            SetText(value);
            ApplyLanguageSettings(language);
        }

        /// <summary>Applies the current language's item, when there is a localization component.</summary>
        public void ChangeLanguageSettings()
        {
            LocalizationComponent? localization = GameEntry.GetComponent<LocalizationComponent>();
            if (localization != null) ApplyLanguageSettings(localization.Language);
        }

        public void ApplyLanguageSettings(Language language)
        {
            if (tmp == null) return;
            LocalizationTMPItem? item = GetLanguageDataOrDefault(Data, i => i.Language, language);
            if (item == null) return;
            if (item.Font != null) tmp.Font = item.Font;
            if (item.fontSize > 0) tmp.FontSize = item.fontSize;
        }

        /// <summary>Fills in the preset languages missing from <see cref="Data"/> (authoring).</summary>
        public void Init()
        {
            tmp ??= GetComponent<UiRichLabel>();
            Data ??= new List<LocalizationTMPItem>();
            LocalizationTMPItem.Init(Data, tmp);
        }

        private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
    }
}
