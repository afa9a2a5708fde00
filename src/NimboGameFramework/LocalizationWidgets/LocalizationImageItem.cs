using System.Collections.Generic;
using GameFramework.Localization;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>The picture an image element shows in one language.</summary>
    public sealed class LocalizationImageItem
    {
        public Language Language;

        /// <summary>The picture, or null to keep the element's.</summary>
        public Sprite? Sprite;

        /// <summary>Appends the missing preset languages with the element's current picture.</summary>
        public static void Init(List<LocalizationImageItem> items, UiImage? element)
        {
            foreach (Language preset in LocalizationPresets.Languages)
            {
                if (items.Exists(i => i != null && i.Language == preset)) continue;
                items.Add(new LocalizationImageItem { Language = preset, Sprite = element?.Sprite });
            }
        }
    }
}
