/*
 * Times three formatters on the same inputs: the platform's string.Format, ZStringTextHelper and
 * DefaultTextHelper. The benchmarks form three categories by argument count, and the platform call
 * is the baseline of each, so ratios compare only calls with equal formats and arguments. Each
 * returns its text, which keeps the formatting from being optimised away.
 */
using System;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using HotFix.Game;
using NimboGameFramework.Runtime;

namespace Benchmarks.TextHelper
{
    /// <summary>
    /// Format with 1, 3 and 8 arguments (int, float, text, enum) through the game's text helper, the platform's
    /// composite formatting and the default helper, all in the invariant culture. The game's helper must be no
    /// slower than the platform and allocate only the result text.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    public class TextHelperBenchmarks
    {
        private const string Format1 = "Level {0}";
        private const string Format3 = "{0} hp {1:F1} of {2}";
        /// <summary>
        /// Covers precision and both alignments. With the values below it gives "12345 67.25 goblin
        /// Wednesday | 12345 67.25 goblin  | Wednesday": width 5 adds nothing to 12345, and -8 pads
        /// goblin with two spaces on the right.
        /// </summary>
        private const string Format8 = "{0} {1:F2} {2} {3} | {4,5} {5} {6,-8}| {7}";

        private readonly ZStringTextHelper m_ZString = new ZStringTextHelper();
        private readonly DefaultTextHelper m_Default = new DefaultTextHelper();
        /// <summary>
        /// Instance fields instead of constants, so the arguments are loaded at run time and cannot
        /// be folded into the format calls.
        /// </summary>
        private int m_Int = 12345;
        private float m_Float = 67.25f;
        private string m_Text = "goblin";
        private DayOfWeek m_Enum = DayOfWeek.Wednesday;

        [GlobalSetup]
        public void Setup()
        {
            // The helpers receive no culture argument, so the thread's culture is set for all. One
            // with a decimal comma would print 67,25.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("1")]
        public string Platform1() => string.Format(CultureInfo.CurrentCulture, Format1, m_Int);

        [Benchmark]
        [BenchmarkCategory("1")]
        public string ZString1() => m_ZString.Format(Format1, m_Int);

        [Benchmark]
        [BenchmarkCategory("1")]
        public string Default1() => m_Default.Format(Format1, m_Int);

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("3")]
        public string Platform3() => string.Format(CultureInfo.CurrentCulture, Format3, m_Text, m_Float, m_Int);

        [Benchmark]
        [BenchmarkCategory("3")]
        public string ZString3() => m_ZString.Format(Format3, m_Text, m_Float, m_Int);

        [Benchmark]
        [BenchmarkCategory("3")]
        public string Default3() => m_Default.Format(Format3, m_Text, m_Float, m_Int);

        /// <summary>
        /// string.Format takes objects, so the ints, floats and enums are boxed: six of the eight
        /// arguments here.
        /// </summary>
        [Benchmark(Baseline = true)]
        [BenchmarkCategory("8")]
        public string Platform8() =>
            string.Format(CultureInfo.CurrentCulture, Format8, m_Int, m_Float, m_Text, m_Enum, m_Int, m_Float, m_Text, m_Enum);

        [Benchmark]
        [BenchmarkCategory("8")]
        public string ZString8() => m_ZString.Format(Format8, m_Int, m_Float, m_Text, m_Enum, m_Int, m_Float, m_Text, m_Enum);

        [Benchmark]
        [BenchmarkCategory("8")]
        public string Default8() => m_Default.Format(Format8, m_Int, m_Float, m_Text, m_Enum, m_Int, m_Float, m_Text, m_Enum);
    }
}
