/*
 * Checks how dictionary data gets into the localization component, both as text (four
 * tab-separated columns a line) and as binary (length-prefixed key and text pairs). xUnit builds
 * the class anew for each test, so each has its own host, stepped one frame in the constructor and
 * disposed at the end. The parsing tests call ParseData, then compare the returned bool, the
 * stored keys and the logged warnings. They pin one rule throughout: parsing stops at the first
 * bad entry, and the entries added before it stay.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework;
using GameFramework.Localization;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Localization
{
    /// <summary>The tab and binary dictionaries, read through the localization component and its default helper.</summary>
    [Collection(StaticsCollection.Name)]
    public sealed class DefaultLocalizationHelperTests : IDisposable
    {
        private readonly HostedFramework m_Host = new HostedFramework(
            HostedFramework.Component("NimboGameFramework.Runtime.EventComponent"),
            HostedFramework.Component("NimboGameFramework.Runtime.LocalizationComponent"));

        public DefaultLocalizationHelperTests()
        {
            // One frame runs before the test body, so the component has been through start-up
            // while its dictionary is still empty.
            m_Host.Step();
        }

        public void Dispose() => m_Host.Dispose();

        private LocalizationComponent Localization => m_Host.Get<LocalizationComponent>();

        /// <summary>
        /// Builds a new array at each use, so read it after the call under test. Comparing the
        /// whole array also proves that no second warning was logged.
        /// </summary>
        private string[] Warnings => m_Host.Log.Messages(LogKind.Warning).ToArray();

        /// <summary>
        /// The cases end their lines with nothing, \n, \r\n and a lone \r. Lines starting with #
        /// are skipped, and a break at the very end does not count as an empty last line. The key
        /// is the second column and the text the fourth.
        /// </summary>
        [Theory]
        [InlineData("a\tHello.Key\tb\t你好")]
        [InlineData("# comment\na\tHello.Key\tb\t你好\n")]
        [InlineData("#\r\na\tHello.Key\tb\t你好\r\n")]
        [InlineData("# only\ra\tHello.Key\tb\t你好\r")]
        public void A_four_column_line_adds_its_key_and_text_whatever_the_line_breaks(string text)
        {
            Assert.True(Localization.ParseData(text));
            Assert.Equal("你好", Localization.GetString("Hello.Key"));
            Assert.Equal(1, Localization.DictionaryCount);
            Assert.Empty(Warnings);
        }

        [Fact]
        public void Three_columns_stop_the_parse_with_the_column_count_warning_and_keep_the_keys_before()
        {
            // The second line splits into a, Two and 2, one column short. The third line is well
            // formed, so the absence of its key shows that parsing stopped and did not just skip
            // the bad line.
            Assert.False(Localization.ParseData("a\tOne\tb\t1\na\tTwo\t2\na\tThree\tb\t3"));
            Assert.Equal("1", Localization.GetRawString("One"));
            Assert.False(Localization.HasRawString("Three"));
            Assert.Equal(new[] { "Can not parse dictionary line string 'a\tTwo\t2' which column count is invalid." }, Warnings);
        }

        [Fact]
        public void An_empty_line_mid_file_fails_through_the_exception_path_and_keeps_the_keys_before_it()
        {
            Assert.False(Localization.ParseData("a\tOne\tb\t1\n\na\tTwo\tb\t2\n"));
            Assert.True(Localization.HasRawString("One"));
            Assert.False(Localization.HasRawString("Two"));
            string warning = Assert.Single(Warnings);
            Assert.StartsWith("Can not parse dictionary string with exception '", warning, StringComparison.Ordinal);
            Assert.Contains("Line 2 is empty.", warning, StringComparison.Ordinal);
        }

        /// <summary>
        /// In the first case the second K is refused because the key is already there. In the
        /// second case two tabs in a row leave the key column empty, so the warning quotes an empty
        /// key.
        /// </summary>
        [Theory]
        [InlineData("a\tK\tb\t1\na\tK\tb\t2", "K")]
        [InlineData("a\t\tb\t1", "")]
        public void A_duplicate_or_empty_key_stops_the_parse_with_the_add_warning(string text, string key)
        {
            Assert.False(Localization.ParseData(text));
            Assert.Equal(new[] { "Can not add raw string with dictionary key '" + key + "' which may be invalid or duplicate." }, Warnings);
        }

        /// <summary>
        /// Builds binary input as strings that each follow their own length, with keys and texts
        /// alternating, so pass an even number of strings. The writer is flushed before the copy so
        /// that no buffered bytes are left out.
        /// </summary>
        private static byte[] Pairs(params string[] strings)
        {
            using var stream = new MemoryStream();
            using var writer = new BinaryWriter(stream);
            foreach (string s in strings) writer.WriteLengthPrefixedString(s);
            writer.Flush();
            return stream.ToArray();
        }

        [Fact]
        public void Binary_pairs_are_read_from_the_given_range()
        {
            // Each one-letter key takes 2 bytes and each Chinese character 4 (a length and three
            // UTF-8 bytes), so the pairs fill 12 bytes. They sit at offset 2 of a 16-byte array,
            // and a parser that ignored the offset or the length would read the zero padding.
            byte[] pairs = Pairs("A", "甲", "B", "乙");
            byte[] framed = new byte[pairs.Length + 4];
            pairs.CopyTo(framed, 2);
            Assert.True(Localization.ParseData(framed, 2, pairs.Length));
            Assert.Equal("甲", Localization.GetString("A"));
            Assert.Equal("乙", Localization.GetString("B"));
        }

        [Fact]
        public void A_truncated_pair_fails_with_the_bytes_warning_and_keeps_the_pairs_before()
        {
            byte[] pairs = Pairs("A", "1", "B", "2");
            // The pairs take 8 bytes and 7 are passed. The last text still declares length 1 with
            // no byte left, so B is dropped even though its key was complete.
            Assert.False(Localization.ParseData(pairs, 0, pairs.Length - 1));
            Assert.True(Localization.HasRawString("A"));
            Assert.False(Localization.HasRawString("B"));
            Assert.StartsWith("Can not parse dictionary bytes with exception '", Assert.Single(Warnings), StringComparison.Ordinal);
        }

        [Fact]
        public void A_lying_length_is_refused_before_anything_is_allocated()
        {
            // Key length 0x7FFFFFFF in five 7-bit bytes, then one byte.
            byte[] lying = { 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x41 };
            // The first four bytes give 28 set bits and 0x07 adds three more above them, which
            // makes 2147483647. The check compares that with the single byte left, so the message
            // must quote both numbers.
            Assert.False(Localization.ParseData(lying));
            string warning = Assert.Single(Warnings);
            Assert.Contains("String length '2147483647' is invalid, only 1 bytes remain.", warning, StringComparison.Ordinal);
        }

        [Fact]
        public void Random_damage_to_a_binary_dictionary_only_ever_gives_false_or_true()
        {
            byte[] pairs = Pairs("Key.One", "first", "Key.Two", "second", "Key.Three", "third");
            Assert.True(Localization.ParseData(pairs, 0, pairs.Length));
            Assert.Equal(3, Localization.DictionaryCount);
            // The fixed seed makes each run damage the same bytes, so a failure can be repeated.
            var random = new Random(20240611);
            var outcomes = new HashSet<bool>();
            for (int round = 0; round < 300; round++)
            {
                byte[] damaged = (byte[])pairs.Clone();
                for (int i = 0; i < 3; i++) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                // Emptied each round, since keys left from the round before would be refused as
                // duplicates and would blur the count below.
                Localization.RemoveAllRawStrings();
                // The length runs from 0 to the whole array, so rounds mix cut-off data with
                // changed bytes. An exception escaping ParseData would fail the test here.
                outcomes.Add(Localization.ParseData(damaged, 0, random.Next(damaged.Length + 1)));
                // Damage never makes entries up: at most the three pairs there were.
                Assert.InRange(Localization.DictionaryCount, 0, 3);
            }

            // Both results must have occurred, otherwise the rounds would have exercised just one
            // path. Sorting puts false before true, as a set promises no order.
            Assert.Equal(new[] { false, true }, outcomes.OrderBy(o => o));
        }

        [Fact]
        public void A_non_text_asset_is_refused_with_the_asset_warning()
        {
            // Calls the helper directly, because the asset object has to be passed in by hand. The
            // refused object comes first, so its warning can be compared before the two good
            // assets, one binary and one text, are read under different keys.
            var helper = SceneObject.Find("Localization Helper")!.GetComponent<DefaultLocalizationHelper>()!;
            var manager = GameFrameworkEntry.GetModule<ILocalizationManager>()!;
            Assert.False(helper.ReadData(manager, "Assets/D.txt", new object(), null));
            Assert.Equal(new[] { "Dictionary asset 'Assets/D.txt' is invalid." }, Warnings);
            Assert.True(helper.ReadData(manager, "Assets/D.bytes", new TextAsset("D", Pairs("K", "V")), null));
            Assert.True(helper.ReadData(manager, "Assets/E.txt", new TextAsset("E", "a\tT\tb\tt"), null));
            Assert.Equal("V", manager.GetString("K"));
            Assert.Equal("t", manager.GetString("T"));
        }

        /// <summary>
        /// Chinese without a script maps to the simplified form, and names with no counterpart give
        /// Unspecified. The case "8" matters because .NET enum parsing accepts numbers as well as
        /// names, and a number must not select a language here.
        /// </summary>
        [Theory]
        [InlineData("ChineseSimplified", Language.ChineseSimplified)]
        [InlineData("Chinese", Language.ChineseSimplified)]
        [InlineData("ChineseTraditional", Language.ChineseTraditional)]
        [InlineData("French", Language.French)]
        [InlineData("Unknown", Language.Unspecified)]
        [InlineData("Klingon", Language.Unspecified)]
        [InlineData("8", Language.Unspecified)]
        [InlineData("", Language.Unspecified)]
        public void The_device_language_maps_by_member_name(string name, Language expected)
        {
            Assert.Equal(expected, DefaultLocalizationHelper.ToLanguage(name));
        }
    }
}
