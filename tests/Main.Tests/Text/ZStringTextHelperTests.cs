/*
 * Exercises ZStringTextHelper.Format, which renders composite formats in the style of
 * string.Format, mostly through one shared instance. The Rendered and Refused tables feed two
 * theories that compare the text or the exception, while single facts cover culture, nesting,
 * buffer growth, allocation and errors raised by arguments. Small private types supply arguments
 * that never fit, that throw or that format again. Several failure tests end with a plain Format
 * call, because a builder left taken or dirty by the error would show up there. The last class
 * goes through the static Utility.Text with a helper installed.
 */
using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using GameFramework;
using HotFix.Game;
using NimboGameFramework.Runtime;

namespace Main.Tests.Text
{
    public sealed class ZStringTextHelperTests
    {
        /// <summary>
        /// Shared by the tests of this class, so state left behind by one Format call can be seen
        /// by the next.
        /// </summary>
        private static readonly ZStringTextHelper Helper = new ZStringTextHelper();

        /// <summary>
        /// High is 200, which fits a byte but not an sbyte; read with the wrong sign it would be
        /// -56 and the name would not be found.
        /// </summary>
        private enum Small : byte
        {
            Low = 1,
            High = 200,
        }

        /// <summary>
        /// Head | Tail is 3, a value without a member of its own, so it must render as the list
        /// "Head, Tail".
        /// </summary>
        [Flags]
        private enum Parts
        {
            None = 0,
            Head = 1,
            Tail = 2,
        }

        /// <summary>
        /// Each row holds a label, a call and the expected text. The call is a delegate rather than
        /// an argument array, which keeps the static type of each argument and so the generic path
        /// it takes. Spaces around index, width and colon are accepted: "{0 , -4 :D2}" with 5 gives
        /// "05" padded on the right to four characters, and "{0,003}" reads its width as 3.
        /// </summary>
        public static TheoryData<string, Func<ZStringTextHelper, string>, string> Rendered => new TheoryData<string, Func<ZStringTextHelper, string>, string>
        {
            { "empty format", h => h.Format("", 1), "" },
            { "no placeholder", h => h.Format("plain text", 1), "plain text" },
            { "escaped braces", h => h.Format("{{{0}}}", 7), "{7}" },
            { "right and left alignment", h => h.Format("{0,5}|{0,-5}|", 42), "   42|42   |" },
            { "spaces and leading zeros", h => h.Format("{0 , -4 :D2}|{0,003}|", 5), "05  |  5|" },
            { "value wider than width", h => h.Format("{0,2}", 12345), "12345" },
            { "null object", h => h.Format("[{0}]", (object?)null), "[]" },
            { "null text aligned", h => h.Format("[{0,3}]", (string?)null), "[   ]" },
            { "negative integer", h => h.Format("{0}", -12), "-12" },
            { "integer specifier", h => h.Format("{0:X4}|{1:D3}", 255, (byte)7), "00FF|007" },
            { "every integer width", h => h.Format("{0}{1}{2}{3}{4}{5}{6}{7}", (sbyte)-1, (byte)2, (short)-3, (ushort)4, -5, 6u, -7L, 8ul), "-12-34-56-78" },
            { "long beyond int", h => h.Format("{0}", 4294967296L), "4294967296" },
            { "bool and char", h => h.Format("{0}{1}", true, 'x'), "Truex" },
            { "enum name, specifier ignored", h => h.Format("{0}|{0:D}|{1}", DayOfWeek.Monday, Small.High), "Monday|Monday|High" },
            { "enum without a member", h => h.Format("{0}", (DayOfWeek)42), "42" },
            { "flags enum", h => h.Format("{0}", Parts.Head | Parts.Tail), "Head, Tail" },
            { "enum boxed", h => h.Format("{0:D}", (object)DayOfWeek.Friday), "Friday" },
            { "nullable value and null", h => h.Format("{0}|{1}", (int?)3, (int?)null), "3|" },
            { "date-time specifier", h => h.Format("{0:yyyy-MM-dd}", new DateTime(2024, 2, 29)), "2024-02-29" },
            { "float and double", h => h.Format("{0}|{1:0.00}", 1.5f, 2.0), "1.5|2.00" },
            { "vector", h => h.Format("{0}|{1:F1}", new Vector3(1f, 2.5f, -3f), new Vector2(1f, 2f)), "<1, 2.5, -3>|<1.0, 2.0>" },
            { "span-formattable struct", h => h.Format("{0:N}", new Guid("00000000-0000-0000-0000-000000000001")), "00000000000000000000000000000001" },
            { "formattable object with specifier", h => h.Format("{0:x}|{0}", new Hex(255)), "ff|Hex" },
            { "unnamed type pair", h => h.Format("{0}", new TypeNamePair(typeof(string))), "System.String" },
            { "16 arguments", h => h.Format("{15}{0}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16), "161" },
            { "width 9999", h => h.Format("{0,9999}", 1).Length.ToString(CultureInfo.InvariantCulture), "9999" },
        };

        /// <summary>
        /// The scope is opened before the delegate runs, because decimal points and vector
        /// separators follow the current culture. The message argument is built even when the
        /// assertion holds, so each row is rendered twice.
        /// </summary>
        [Theory]
        [MemberData(nameof(Rendered))]
        public void Renders_composite_formats(string name, Func<ZStringTextHelper, string> format, string expected)
        {
            using var culture = new CultureScope("");
            Assert.True(expected == format(Helper), name + ": " + format(Helper));
        }

        /// <summary>
        /// The theory passes a single argument, 1, so index 1 is already out of range. The width
        /// 10000 is refused, while the Rendered table accepts 9999, which pins the limit from both
        /// sides. A lone closing brace reports the index text, and an opening brace at the very end
        /// has a message of its own.
        /// </summary>
        public static TheoryData<string, Type, string> Refused => new TheoryData<string, Type, string>
        {
            { "{1}", typeof(FormatException), "Index (zero based) must be greater than or equal to zero and less than the size of the argument list." },
            { "{16}", typeof(FormatException), "Index (zero based) must be greater than or equal to zero and less than the size of the argument list." },
            { "a}b", typeof(FormatException), "Index (zero based) must be greater than or equal to zero and less than the size of the argument list." },
            { "{0", typeof(FormatException), "Input string was not in a correct format." },
            { "{0:abc", typeof(FormatException), "Input string was not in a correct format." },
            { "ends in {", typeof(FormatException), "invalid format" },
            { "{a}", typeof(FormatException), "Input string was not in a correct format." },
            { "{ 0}", typeof(FormatException), "Input string was not in a correct format." },
            { "{0,}", typeof(FormatException), "Input string was not in a correct format." },
            { "{0,-}", typeof(FormatException), "Input string was not in a correct format." },
            { "{0,10000}", typeof(FormatException), "Input string was not in a correct format." },
            { "{0x}", typeof(FormatException), "Input string was not in a correct format." },
            { "{0:a{b}", typeof(FormatException), "Input string was not in a correct format." },
        };

        /// <summary>
        /// Assert.Throws compares the exact exception type, so a derived exception fails too. The
        /// second Format call proves that the failed one gave its builder back and left no partial
        /// text in it.
        /// </summary>
        [Theory]
        [MemberData(nameof(Refused))]
        public void Malformed_formats_fail_with_the_fixed_texts_and_free_the_builder(string format, Type error, string message)
        {
            Exception thrown = Assert.Throws(error, () => Helper.Format(format, 1));
            Assert.Equal(message, thrown.Message);
            Assert.Equal("ok 2", Helper.Format("ok {0}", 2));
        }

        /// <summary>
        /// Sixteen arguments have the indexes 0 to 15, so 16 is the first one outside even the
        /// longest argument list used here.
        /// </summary>
        [Fact]
        public void Sixteen_placeholders_of_sixteen_arguments_fail_at_index_16()
        {
            Assert.Throws<FormatException>(() => Helper.Format("{16}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16));
        }

        /// <summary>
        /// A null format gives the framework's own exception type, not ArgumentNullException, and
        /// the helper must still work afterwards.
        /// </summary>
        [Fact]
        public void Null_format_is_refused_before_the_builder_is_taken()
        {
            var error = Assert.Throws<GameFrameworkException>(() => Helper.Format(null!, 1));
            Assert.Equal("Format is invalid.", error.Message);
            Assert.Equal("[1]", Helper.Format("[{0}]", 1));
        }

        /// <summary>
        /// The parameter name counts from one while the placeholder counts from zero: {1} fails as
        /// "arg2" and {0} as "arg1". The struct and the class check the value and the reference
        /// case, and the last call shows that the text already written, the "1", is not carried
        /// over.
        /// </summary>
        [Fact]
        public void A_value_that_never_has_room_names_its_argument()
        {
            var error = Assert.Throws<ArgumentException>(() => Helper.Format("{0}{1}", 1, new NoRoom()));
            Assert.Equal("arg2", error.ParamName);
            Assert.StartsWith("Can't format argument.", error.Message);
            error = Assert.Throws<ArgumentException>(() => Helper.Format("{0}", new NoRoomObject()));
            Assert.Equal("arg1", error.ParamName);
            Assert.Equal("ok", Helper.Format("{0}", "ok"));
        }

        /// <summary>
        /// Because Assert.Throws wants the exact type, wrapping the argument's exception in another
        /// one would fail here.
        /// </summary>
        [Fact]
        public void An_argument_conversion_error_passes_unchanged()
        {
            Assert.Throws<InvalidDataException>(() => Helper.Format("{0}", new Throwing()));
            Assert.Equal("ok", Helper.Format("{0}", "ok"));
        }

        /// <summary>
        /// In de-DE the comma is the decimal sign and the dot the group separator. A vector puts
        /// the group separator and a space between its components, hence "&lt;1,5. 2&gt;". A plain
        /// integer gets no grouping until N0 asks for it: 1234567 against 1.234.567.
        /// </summary>
        [Fact]
        public void Current_culture_rules_numbers_but_not_plain_integers()
        {
            using var culture = new CultureScope("de-DE");
            Assert.Equal("1,50|1234567|1.234.567|<1,5. 2>", Helper.Format("{0:F2}|{1}|{1:N0}|{2}", 1.5f, 1234567, new Vector2(1.5f, 2f)));
            Assert.Equal(new Vector3(1.5f, 2f, 3f).ToString(), Helper.Format("{0}", new Vector3(1.5f, 2f, 3f)));
        }

        /// <summary>
        /// Reentrant calls Format on the same helper while the outer call has already written "[".
        /// With one common buffer the inner call would disturb that text; the expected result is
        /// "&lt;5&gt;" placed inside the outer brackets.
        /// </summary>
        [Fact]
        public void A_nested_format_renders_into_a_buffer_of_its_own()
        {
            Assert.Equal("[<5>|6]", Helper.Format("[{0}|{1}]", new Reentrant(Helper), 6));
            Assert.Equal("7", Helper.Format("{0}", 7));
        }

        /// <summary>
        /// The expected length is 100000 for the text, 5 for the left-aligned 1, 1 for the bar and
        /// 9000 for the right-aligned 2, whose padding is 8999 spaces. Both the copied text and the
        /// padding must therefore be able to enlarge the buffer.
        /// </summary>
        [Fact]
        public void Long_results_grow_the_buffer()
        {
            string text = new string('a', 100000);
            string result = Helper.Format("{0}{1,-5}|{2,9000}", text, 1, 2);
            Assert.Equal(100000 + 5 + 1 + 9000, result.Length);
            Assert.EndsWith("1    |" + new string(' ', 8999) + "2", result, StringComparison.Ordinal);
        }

        /// <summary>
        /// DefaultTextHelper serves as the reference, so no expected texts are written out. The
        /// comparison is made under the invariant culture only.
        /// </summary>
        [Fact]
        public void Invariant_culture_gives_the_default_helpers_results()
        {
            using var culture = new CultureScope("");
            var reference = new DefaultTextHelper();
            Assert.Equal(reference.Format("{0}", 3.25f), Helper.Format("{0}", 3.25f));
            Assert.Equal(reference.Format("{0}-{1:0.00}", "a", 1.005), Helper.Format("{0}-{1:0.00}", "a", 1.005));
            Assert.Equal(reference.Format("{0,6}|{1,-6}|", 1.5, "x"), Helper.Format("{0,6}|{1,-6}|", 1.5, "x"));
            Assert.Equal(
                reference.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}", 1, 2L, 3f, 4.0, "5", '6', true, (byte)8, DayOfWeek.Monday, 10m, 11u, (short)12, 13ul, (object?)null, new DateTime(2024, 1, 2), 16),
                Helper.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}{12}{13}{14}{15}", 1, 2L, 3f, 4.0, "5", '6', true, (byte)8, DayOfWeek.Monday, 10m, 11u, (short)12, 13ul, (object?)null, new DateTime(2024, 1, 2), 16));
        }

        /// <summary>
        /// The bytes allocated by Format must equal those of a new string with the same length, 18
        /// characters here. Any boxed argument or temporary string would make the first number
        /// larger.
        /// </summary>
        [Fact]
        public void Value_arguments_are_not_boxed()
        {
            // An unmeasured first call with the same argument types, so that one-time allocations
            // such as caches are not counted below.
            Helper.Format("{0} {1:F1} {2} {3}", 42, 1.5f, "text", DayOfWeek.Monday);
            long before = GC.GetAllocatedBytesForCurrentThread();
            string result = Helper.Format("{0} {1:F1} {2} {3}", 42, 1.5f, "text", DayOfWeek.Monday);
            long formatBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            string same = new string(' ', result.Length);
            long textBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("42 1.5 text Monday", result);
            Assert.Equal(same.Length, result.Length);
            Assert.Equal(textBytes, formatBytes);
        }

        /// <summary>
        /// Reports failure for any destination size, so enlarging the buffer never helps and Format
        /// has to give up. A fallback to ToString would yield "never" instead of the expected
        /// exception.
        /// </summary>
        private readonly struct NoRoom : ISpanFormattable
        {
            public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
            {
                charsWritten = 0;
                return false;
            }

            public string ToString(string? format, IFormatProvider? formatProvider) => "never";
        }

        /// <summary>
        /// The reference type counterpart of the struct above, with the same refusal.
        /// </summary>
        private sealed class NoRoomObject : ISpanFormattable
        {
            public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
            {
                charsWritten = 0;
                return false;
            }

            public string ToString(string? format, IFormatProvider? formatProvider) => "never";
        }

        /// <summary>
        /// Implements IFormattable without ISpanFormattable. The two ToString methods return
        /// different texts, which reveals the one used: "{0:x}" with 255 gives "ff", and "{0}"
        /// without a specifier gives "Hex".
        /// </summary>
        private sealed class Hex : IFormattable
        {
            private readonly int m_Value;

            public Hex(int value) => m_Value = value;

            public string ToString(string? format, IFormatProvider? formatProvider) => m_Value.ToString(format, formatProvider);

            public override string ToString() => "Hex";
        }

        private sealed class Throwing
        {
            public override string ToString() => throw new InvalidDataException("conversion failed");
        }

        /// <summary>
        /// Keeps the helper under test so that converting this argument starts a second Format
        /// before the first has finished.
        /// </summary>
        private sealed class Reentrant
        {
            private readonly ZStringTextHelper m_Helper;

            public Reentrant(ZStringTextHelper helper) => m_Helper = helper;

            public override string ToString() => m_Helper.Format("<{0}>", 5);
        }
    }

    /// <summary>
    /// Unlike the tests above, this one replaces the helper held statically by Utility.Text.
    /// </summary>
    public sealed class TextHelperThroughFrameworkTests : MainStaticsTest
    {
        /// <summary>
        /// With the name "hp" the pair renders as type, dot and name; with an empty name the dot
        /// disappears as well. The last call checks that ordinary formatting still works after the
        /// pairs.
        /// </summary>
        [Fact]
        public void A_named_type_pair_formats_through_the_installed_helper()
        {
            Utility.Text.SetTextHelper(new ZStringTextHelper());
            Assert.Equal("[System.Int32.hp]", Utility.Text.Format("[{0}]", new TypeNamePair(typeof(int), "hp")));
            Assert.Equal("[System.Int32]", Utility.Text.Format("[{0}]", new TypeNamePair(typeof(int), "")));
            Assert.Equal("next 1", Utility.Text.Format("next {0}", 1));
        }
    }
}
