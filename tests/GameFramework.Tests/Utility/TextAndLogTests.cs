/*
 * Exercises text formatting, levelled logging and the version values, all reached through static
 * entry points that hand work to a replaceable helper. A test installs a recording helper, calls
 * the static method, then compares what the helper saw with what the caller got; others run with
 * no helper to pin the fallback. The helpers are process-wide, so the class belongs to a shared
 * xUnit collection, whose tests do not run in parallel with one another, and Dispose removes the
 * text and log helpers after each test.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace GameFramework.Tests
{
    [Collection(StaticsCollection.Name)]
    public sealed class TextAndLogTests : IDisposable
    {
        public void Dispose()
        {
            Utility.Text.SetTextHelper(null);
            GameFrameworkLog.SetLogHelper(null);
        }

        private sealed class RecordingLogHelper : GameFrameworkLog.ILogHelper
        {
            public List<(GameFrameworkLogLevel Level, object Message)> Lines { get; } = new List<(GameFrameworkLogLevel, object)>();

            public void Log(GameFrameworkLogLevel level, object message) => Lines.Add((level, message));
        }

        /// <summary>
        /// Throws from ToString, so a single attempt to format this argument fails the test that
        /// passed it.
        /// </summary>
        private sealed class Untouchable
        {
            public override string ToString() => throw new InvalidOperationException("argument was formatted");
        }

        [Fact]
        public void Format_routes_each_argument_count_to_the_helper_form_of_that_count()
        {
            RecordingTextHelper helper = new RecordingTextHelper();
            Utility.Text.SetTextHelper(helper);

            Assert.Equal("a", Utility.Text.Format("{0}", "a"));
            Assert.Equal("1-b", Utility.Text.Format("{0}-{1}", 1, "b"));
            Assert.Equal("1 2 3 4 5", Utility.Text.Format("{0} {1} {2} {3} {4}", 1, 2, 3, 4, 5));
            // Placeholders count from zero, so {15} picks the sixteenth argument, 16, and {0}
            // picks "p".
            Assert.Equal("16:p",
                Utility.Text.Format("{15}:{0}", "p", 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
            // One entry per call, in call order: a form that reached the helper through another
            // form would record a different count.
            Assert.Equal(new[] { 1, 2, 5, 16 }, helper.Arities);
        }

        [Fact]
        public void Format_without_helper_uses_platform_composite_formatting_in_invariant_culture()
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                // German writes a decimal comma, so a dot in the result shows that the current
                // culture is ignored. The width of 6 pads "3.14" with two leading spaces.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
                Assert.Equal("[  3.14]|x", Utility.Text.Format("[{0,6:0.00}]|{1}", 3.14159, "x"));
            }
            finally
            {
                // Restored even when the assertion fails, so later code on this thread does not
                // inherit the German culture.
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Null_format_raises_and_malformed_format_passes_the_standard_error(bool withHelper)
        {
            if (withHelper)
            {
                Utility.Text.SetTextHelper(new RecordingTextHelper());
            }

            Assert.Equal("Format is invalid.", Assert.Throws<GameFrameworkException>(() => Utility.Text.Format(null!, 1)).Message);
            // One argument fills only index 0, so {1} is out of range; the next line leaves the
            // brace open. Both errors arrive as FormatException, not wrapped in the framework's
            // own type.
            Assert.Throws<FormatException>(() => Utility.Text.Format("{1}", 1));
            Assert.Throws<FormatException>(() => Utility.Text.Format("{0", 1));
        }

        [Fact]
        public void Without_log_helper_nothing_happens_and_arguments_are_never_formatted()
        {
            GameFrameworkLog.SetLogHelper(null);
            GameFrameworkLog.Fatal("x");
            GameFrameworkLog.Fatal((object)"x");
            // Passing means that the missing helper is noticed before formatting starts; the last
            // call repeats this with sixteen arguments, the throwing one at index 15.
            GameFrameworkLog.Error("{0}", new Untouchable());
            GameFrameworkLog.Debug("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}",
                1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, new Untouchable());
        }

        [Fact]
        public void Log_helper_gets_messages_as_given_and_formatted_text_at_each_level()
        {
            RecordingLogHelper helper = new RecordingLogHelper();
            GameFrameworkLog.SetLogHelper(helper);
            object message = new object();

            GameFrameworkLog.Debug(message);
            GameFrameworkLog.Info("{0}-{1}", 1, "b");
            GameFrameworkLog.Warning("w");
            GameFrameworkLog.Error("{0}{1}{2}", 'a', 2, 3L);
            GameFrameworkLog.Fatal("{0}", "f");

            // The very same object must arrive: a message given as an object is not turned into
            // text on the way.
            Assert.Same(message, helper.Lines[0].Message);
            // Entry 0 holds the plain object and is checked separately, so the range covers the
            // four text messages that follow it.
            Assert.Equal(
                new (GameFrameworkLogLevel, object)[]
                {
                    (GameFrameworkLogLevel.Info, "1-b"),
                    (GameFrameworkLogLevel.Warning, "w"),
                    (GameFrameworkLogLevel.Error, "a23"),
                    (GameFrameworkLogLevel.Fatal, "f"),
                },
                helper.Lines.GetRange(1, 4));
            Assert.Equal(GameFrameworkLogLevel.Debug, helper.Lines[0].Level);

            // Formatting errors reach the caller.
            Assert.Throws<FormatException>(() => GameFrameworkLog.Info("{2}", 1));
        }

        [Fact]
        public void Version_reports_framework_version_and_helper_values()
        {
            Assert.Equal("2021.05.31", Version.GameFrameworkVersion);
            // Clearing the helper first makes the two game values fall back to an empty string and
            // 0, whatever was installed before. The framework version needs no helper.
            Version.SetVersionHelper(null);
            Assert.Equal(string.Empty, Version.GameVersion);
            Assert.Equal(0, Version.InternalGameVersion);
        }
    }
}
