using System.Collections.Generic;
using Nimbo.Engine;

namespace NimboGameFramework.Extension
{
    /// <summary>Makes the image element on its object show the picture of the current language.</summary>
    public sealed class LocalizationImage : LocalizationBase
    {
        public List<LocalizationImageItem>? Data = new List<LocalizationImageItem>();
        [RuntimeState]
        public UiImage? image;

        /// <summary>Kept with the authored data; the widget itself does not read it.</summary>
        public string? key;

        /// <summary>Whether the element is sized to the picture it is given.</summary>
        public bool autoSetNativeSize = true;

        protected override void OnCreate()
        {
            image = GetComponent<UiImage>();
            UpdataLanguage();
        }

        public override void UpdataLanguage()
        {
            image ??= GetComponent<UiImage>();
            if (image == null) return;
            LocalizationImageItem? item = GetLanguageDataOrDefault(Data, i => i.Language, CurrentLanguage);
            if (item?.Sprite == null) return;
            image.Sprite = item.Sprite;
            if (autoSetNativeSize) image.SetNativeSize();
        }

        /// <summary>Fills in the preset languages missing from <see cref="Data"/> (authoring).</summary>
        public void Init()
        {
            image ??= GetComponent<UiImage>();
            Data ??= new List<LocalizationImageItem>();
            LocalizationImageItem.Init(Data, image);
        }
    }
}
