/*
 * Compares text lookup in the localization manager with a hand-written equivalent on a dictionary.
 * Setup puts the same keys and texts into both, and the benchmarks change neither. The hit, miss
 * and two-argument cases are separate categories with their own baselines, so ratios compare only
 * like with like.
 */
using System.Collections.Generic;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameFramework;
using GameFramework.Localization;

namespace Benchmarks.Localization
{
    /// <summary>
    /// <c>GetString</c> of the localization module on a 2,000-key dictionary (a hit, a miss and a text with two
    /// arguments) against a plain ordinal dictionary lookup plus composite formatting, in the invariant culture. A hit
    /// must allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class LocalizationBenchmarks
    {
        private const int KeyCount = 2000;
        /// <summary>
        /// Must name one of the keys added in setup, which run from Key.0 to Key.1999; a lower key
        /// count could turn the hit into a miss.
        /// </summary>
        private const string HitKey = "Key.1234";
        /// <summary>
        /// Must stay out of setup, or the miss benchmarks would measure a hit.
        /// </summary>
        private const string MissKey = "Key.Missing";
        private const string FormatKey = "Key.Format";

        private readonly LocalizationManager m_Manager = new LocalizationManager();
        private readonly Dictionary<string, string> m_Plain = new Dictionary<string, string>(System.StringComparer.Ordinal);
        private int m_Level = 42;
        private string m_Name = "goblin";

        [GlobalSetup]
        public void Setup()
        {
            // The text helper is static, so it is cleared to keep one set elsewhere from affecting
            // the formatting.
            Utility.Text.SetTextHelper(null);
            for (int i = 0; i < KeyCount; i++)
            {
                string key = "Key." + i.ToString(CultureInfo.InvariantCulture);
                string value = "Text of key " + i.ToString(CultureInfo.InvariantCulture);
                m_Manager.AddRawString(key, value);
                m_Plain.Add(key, value);
            }

            // The placeholders are in reverse order: 42 and goblin give "goblin reached level 42".
            m_Manager.AddRawString(FormatKey, "{1} reached level {0}");
            m_Plain.Add(FormatKey, "{1} reached level {0}");
        }

        /// <summary>
        /// The fallback after the colon does not run here, since the key is present; the cost is
        /// the lookup alone.
        /// </summary>
        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Hit")]
        public string PlainHit() => m_Plain.TryGetValue(HitKey, out string? value) ? value : string.Format(CultureInfo.InvariantCulture, "<NoKey>{0}", HitKey);

        [Benchmark]
        [BenchmarkCategory("Hit")]
        public string GetStringHit() => m_Manager.GetString(HitKey);

        /// <summary>
        /// The lookup fails, so the time includes formatting "&lt;NoKey&gt;Key.Missing".
        /// </summary>
        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Miss")]
        public string PlainMiss() => m_Plain.TryGetValue(MissKey, out string? value) ? value : string.Format(CultureInfo.InvariantCulture, "<NoKey>{0}", MissKey);

        [Benchmark]
        [BenchmarkCategory("Miss")]
        public string GetStringMiss() => m_Manager.GetString(MissKey);

        /// <summary>
        /// Passing the level to string.Format boxes the integer, so this baseline allocates more
        /// than the finished text.
        /// </summary>
        [Benchmark(Baseline = true)]
        [BenchmarkCategory("TwoArguments")]
        public string PlainTwoArguments() =>
            m_Plain.TryGetValue(FormatKey, out string? value) ? string.Format(CultureInfo.InvariantCulture, value, m_Level, m_Name) : string.Empty;

        [Benchmark]
        [BenchmarkCategory("TwoArguments")]
        public string GetStringTwoArguments() => m_Manager.GetString(FormatKey, m_Level, m_Name);
    }
}
