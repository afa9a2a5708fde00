using System;
using System.Collections.Generic;
using GameFramework.Localization;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Base of the widgets that make a UI element follow the current language. A language change reaches every widget
    /// of the open UI through <see cref="UpdataScenesAllLanguage"/>.
    /// </summary>
    public abstract class LocalizationBase : Component
    {
        [ThreadStatic]
        private static List<LocalizationBase>? t_Widgets;

        /// <summary>Applies the current language to this widget.</summary>
        public virtual void UpdataLanguage()
        {
        }

        /// <summary>Every widget below the UI component's instance root, inactive ones included, applies the current language.</summary>
        public static void UpdataScenesAllLanguage()
        {
            Transform? root = GameEntry.GetComponent<UIComponent>()?.InstanceRoot;
            if (root?.SceneObject == null) return;
            List<LocalizationBase> widgets = t_Widgets ??= new List<LocalizationBase>();
            root.SceneObject.GetComponentsInChildren(includeInactive: true, widgets);
            try
            {
                foreach (LocalizationBase widget in widgets) widget.UpdataLanguage();
            }
            finally
            {
                widgets.Clear();
            }
        }

        /// <summary>
        /// The item of <paramref name="language"/>; else the last Chinese (Simplified) item, else the first item; null
        /// for no list, no selector or an empty list. Missing items are skipped.
        /// </summary>
        public static T? GetLanguageDataOrDefault<T>(IList<T>? items, Func<T, Language>? selector, Language language) where T : class?
        {
            if (items == null || selector == null || items.Count == 0) return null;
            T? fallback = null;
            foreach (T item in items)
            {
                if (item == null) continue;
                Language itemLanguage = selector(item);
                if (itemLanguage == language) return item;
                if (itemLanguage == Language.ChineseSimplified || fallback == null) fallback = item;
            }
            return fallback;
        }

        /// <summary>The current language of the localization component, or unspecified without one.</summary>
        protected static Language CurrentLanguage => GameEntry.GetComponent<LocalizationComponent>()?.Language ?? Language.Unspecified;

        /// <summary>
        /// The dictionary text of <paramref name="key"/> with every backslash-n made a line break, composite-formatted
        /// with <paramref name="args"/> when they are given. A text whose braces do not fit the arguments is shown as it
        /// is after one warning: dictionaries are downloaded, and one bad entry must not stop the language walk.
        /// </summary>
        protected string DictionaryText(string key, string[]? args)
        {
            LocalizationComponent? localization = GameEntry.GetComponent<LocalizationComponent>();
            string text = (localization != null ? localization.GetString(key) : key).Replace("\\n", "\n", StringComparison.Ordinal);
            if (args == null) return text;
            try
            {
                return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, args);
            }
            catch (FormatException)
            {
                Log.Warning("Localized text of key '{0}' on '{1}' does not fit its {2} argument(s); shown unformatted.", key, Name, args.Length);
                return text;
            }
        }
    }
}
