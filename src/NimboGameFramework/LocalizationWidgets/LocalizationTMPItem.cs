using System.Collections.Generic;
using GameFramework.Localization;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>The font and size a rich text element takes in one language.</summary>
    public sealed class LocalizationTMPItem
    {
        public Language Language;

        /// <summary>The font, or null to keep the element's.</summary>
        public Font? Font;

        /// <summary>The size; 0 or less keeps the element's.</summary>
        public int fontSize;

        /// <summary>Appends the missing preset languages with no font and the element's size (whole units).</summary>
        public static void Init(List<LocalizationTMPItem> items, UiRichLabel? element)
        {
            foreach (Language preset in LocalizationPresets.Languages)
            {
                if (items.Exists(i => i != null && i.Language == preset)) continue;
                items.Add(new LocalizationTMPItem { Language = preset, Font = null, fontSize = element?.FontSize ?? 0 });
            }
        }
    }
}
