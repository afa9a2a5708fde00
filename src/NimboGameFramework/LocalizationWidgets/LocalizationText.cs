using System;
using System.Collections.Generic;
using GameFramework.Localization;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>Makes the plain text element on its object show the dictionary text of <see cref="key"/> in the current language.</summary>
    public sealed class LocalizationText : LocalizationBase
    {
        public List<LocalizationTextItem>? Data = new List<LocalizationTextItem>();
        [RuntimeState]
        public UiLabel? text;
        public string? key;
        public string[]? stringArgs;

        protected override void OnCreate()
        {
            text = GetComponent<UiLabel>();
            key = text?.Text;
            UpdataLanguage();
        }

        /// <summary>Stores the key only; the text changes at the next language update.</summary>
        public void SetKey(string? newKey) => key = newKey;

        public override void UpdataLanguage()
        {
            text ??= GetComponent<UiLabel>();
            if (key == null || text == null) return;
            text.Text = DictionaryText(key, stringArgs);
            ApplyLanguageSettings(CurrentLanguage);
        }

        /// <summary>Replaces the key (when <paramref name="newKey"/> is given and differs) and the arguments, and shows the text formatted.</summary>
        public void OnKeyOrParametersChange(string? newKey, string[]? args)
        {
            if (newKey != null && newKey != key) key = newKey;
            if (key == null) return;
            stringArgs = args;
            if (text == null) return;
            text.Text = DictionaryText(key, args ?? Array.Empty<string>());
            ApplyLanguageSettings(CurrentLanguage);
        }

        /// <summary>The font and size of <paramref name="language"/>'s item.</summary>
        public void ApplyLanguageSettings(Language language)
        {
            if (text == null) return;
            LocalizationTextItem? item = GetLanguageDataOrDefault(Data, i => i.Language, language);
            if (item == null) return;
            if (item.Font != null) text.Font = item.Font;
            if (item.fontSize > 0) text.FontSize = item.fontSize;
        }

        /// <summary>Fills in the preset languages missing from <see cref="Data"/> (authoring).</summary>
        public void Init()
        {
            text ??= GetComponent<UiLabel>();
            Data ??= new List<LocalizationTextItem>();
            LocalizationTextItem.Init(Data, text);
        }
    }
}
