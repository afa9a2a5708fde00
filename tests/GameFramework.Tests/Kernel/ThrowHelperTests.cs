/*
 * Checks how the framework's error messages are formatted and where their stack traces begin.
 * Messages with arguments must go through the installed text helper, or use the invariant culture
 * when there is none. The text helper is static, so Dispose removes it after each test, and the
 * shared collection prevents parallel use.
 */
using System;
using System.Globalization;
using System.IO;

namespace GameFramework.Tests.Kernel
{
    [Collection(StaticsCollection.Name)]
    public sealed class ThrowHelperTests : IDisposable
    {
        public void Dispose()
        {
            Utility.Text.SetTextHelper(null);
        }

        /// <summary>
        /// Neither an interface nor an IReference, so one type triggers both the pool error and the
        /// module error.
        /// </summary>
        private sealed class NotAReference
        {
        }

        private static BinaryReader Reader(int length) => new BinaryReader(new MemoryStream(new byte[length]));

        /// <summary>
        /// The last column is the number of format arguments: a name and a length make 2, the
        /// remaining byte count makes 3, and a type name alone makes 1.
        /// </summary>
        public static TheoryData<Action, string, int> FormattedErrors => new TheoryData<Action, string, int>
        {
            { () => Reader(0).CheckLength(-1, "Setting count"), "Setting count length '-1' is invalid.", 2 },
            { () => Reader(3).CheckLength(5, "Name"), "Name length '5' is invalid, only 3 bytes remain.", 3 },
            { () => ReferencePool.Acquire(typeof(NotAReference)), "Reference type '" + typeof(NotAReference).FullName + "' is invalid.", 1 },
            { () => GameFrameworkEntry.GetModule<NotAReference>(), "You must get module by interface, but '" + typeof(NotAReference).FullName + "' is not.", 1 },
        };

        [Theory]
        [MemberData(nameof(FormattedErrors))]
        public void Errors_with_arguments_are_formatted_by_the_installed_text_helper(Action fail, string message, int arity)
        {
            RecordingTextHelper helper = new RecordingTextHelper();
            Utility.Text.SetTextHelper(helper);

            Assert.Equal(message, Assert.Throws<GameFrameworkException>(fail).Message);
            // A single recorded entry also proves that the message was formatted only once.
            Assert.Equal(new[] { arity }, helper.Arities);
        }

        [Fact]
        public void Errors_with_arguments_are_formatted_in_the_invariant_culture_without_a_helper()
        {
            CultureInfo saved = CultureInfo.CurrentCulture;
            try
            {
                // This culture writes negative numbers with U+2212, not the ASCII hyphen.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
                GameFrameworkException exception = Assert.Throws<GameFrameworkException>(() => Reader(0).CheckLength(-1, "Setting count"));
                Assert.Equal("Setting count length '-1' is invalid.", exception.Message);
            }
            finally
            {
                // Restored even when an assertion fails, so later code on this thread doesn't
                // inherit the Swedish culture.
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void The_stack_trace_starts_at_the_failed_check_not_in_the_helper()
        {
            GameFrameworkException exception = Assert.Throws<GameFrameworkException>(() => Utility.Text.Format<int>(null!, 1));

            // The first line of a trace is the innermost frame, where the exception was thrown. It
            // must name the method that got the null format, because a helper frame on top would
            // hide which check failed.
            string firstFrame = exception.StackTrace!.Split('\n')[0];
            Assert.Contains("Utility.Text.Format", firstFrame, StringComparison.Ordinal);
            Assert.DoesNotContain("GameFramework.ThrowHelper.", exception.StackTrace, StringComparison.Ordinal);
        }
    }
}
