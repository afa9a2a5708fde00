using GameFramework.Localization;

namespace NimboGameFramework.Extension
{
    /// <summary>The languages every widget's item list is authored with.</summary>
    internal static class LocalizationPresets
    {
        internal static readonly Language[] Languages = { Language.ChineseSimplified, Language.English };
    }
}
