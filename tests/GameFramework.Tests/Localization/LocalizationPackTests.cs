/*
 * Builds packs from dictionary sources with the content packer and reads them back through the
 * localization component, so that writer and reader are checked against each other. A loading test
 * writes its sources with Source, calls Pack, and then StartData, which starts the loader, adds
 * the components and subscribes the events that fill Fired. ReadData reports its outcome through
 * those events, so the test runs frames with RunUntil until the expected number has arrived. The
 * remaining tests stop at the packer and check what it refuses and which bytes it writes.
 */
using System;
using System.IO;
using System.Linq;
using GameFramework.Localization;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.Localization
{
    public sealed class LocalizationPackTests : PackedDataFixture
    {
        /// <summary>
        /// An entry has four tab-separated columns, with the key in the second and the text in the
        /// fourth. The first line has two columns and is accepted because a line starting with # is
        /// not treated as an entry.
        /// </summary>
        private const string Tab = "# key\ttext\na\tHello.Key\tb\tHello\na\tBye.Key\tb\tBye\n";

        private static AssetEntry Dictionary(string name, string source, string kind, bool toBinary = false) =>
            new AssetEntry { Name = name, Source = source, Type = "text", Dictionary = kind, DictionaryToBinary = toBinary };

        [Fact]
        public void Tab_binary_and_packed_binary_dictionaries_load_through_the_real_loader()
        {
            Source("en.txt", Tab);
            Source("zh.txt", "a\t你好.Key\tb\t你好\n");
            Source("raw.txt", "a\tRaw.Key\tb\tRaw\n");
            // Three ways of storing a dictionary in one run: text inside a pack, a tab source
            // converted to binary inside a pack, and a converted binary listed on its own under
            // Binaries.
            var manifest = new PackManifest
            {
                Packs = { PackOf("loc", "LoadFromFile", false, Dictionary("Assets/Loc/en.txt", "en.txt", DictionaryChecker.Tab), Dictionary("Assets/Loc/zh.bytes", "zh.txt", DictionaryChecker.Tab, toBinary: true)) },
                Binaries = { new BinarySpec { Name = "raw", Asset = "Assets/Loc/raw.bytes", Source = "raw.txt", Dictionary = DictionaryChecker.Tab, DictionaryToBinary = true } },
            };
            Pack(manifest);
            StartData();

            Localization.ReadData("Assets/Loc/en.txt", "en");
            Localization.ReadData("Assets/Loc/zh.bytes", "zh");
            Localization.ReadData("Assets/Loc/raw.bytes", 0, "raw");
            RunUntil(() => Fired.Count == 3);

            // Sorted by user data, so the check does not depend on which of the three loads
            // finishes first.
            Assert.Equal(new[] { "en", "raw", "zh" }, Fired.Select(f => (string)f.UserData!).OrderBy(s => s, StringComparer.Ordinal));
            Assert.All(Fired, f => Assert.Equal("dictionary", f.Kind));
            Assert.Equal("Hello", Localization.GetString("Hello.Key"));
            Assert.Equal("你好", Localization.GetString("你好.Key"));
            Assert.Equal("Raw", Localization.GetString("Raw.Key"));
            Assert.Equal("<NoKey>Missing", Localization.GetString("Missing"));
        }

        [Fact]
        public void An_xml_dictionary_loads_the_current_language_through_the_boot_helper()
        {
            // Both languages define the same key with different text, so the lookup at the end
            // shows which one was read.
            Source("all.xml", "<Dictionaries><Dictionary Language=\"English\"><String Key=\"Hello.Key\" Value=\"Hello\" /></Dictionary>"
                + "<Dictionary Language=\"ChineseSimplified\"><String Key=\"Hello.Key\" Value=\"你好\" /></Dictionary></Dictionaries>");
            Pack(new PackManifest { Packs = { PackOf("xml", "LoadFromMemory", false, Dictionary("Assets/Loc/all.xml", "all.xml", DictionaryChecker.Xml)) } });
            StartData(localizationHelper: "Main.XmlLocalizationHelper");
            // Set before ReadData, so the helper finds the wanted language when it parses the
            // document.
            Localization.Language = Language.ChineseSimplified;

            Localization.ReadData("Assets/Loc/all.xml", "xml");
            RunUntil(() => Fired.Count == 1);
            Assert.Equal(new GameEventArgsRecord("dictionary", "Assets/Loc/all.xml", null, "xml"), Fired[0]);
            Assert.Equal("你好", Localization.GetString("Hello.Key"));
            Assert.Equal(1, Localization.DictionaryCount);
        }

        [Fact]
        public void A_dictionary_asset_that_is_missing_from_its_pack_fails_with_the_warning_and_event()
        {
            Source("en.txt", Tab);
            Pack(new PackManifest { Packs = { PackOf("loc", "LoadFromFile", false, Dictionary("Assets/Loc/en.txt", "en.txt", DictionaryChecker.Tab)) } });
            // Deleted after packing and before the start: the asset stays listed in what the
            // packer wrote, but the file holding it is gone.
            File.Delete(Path.Combine(Nimbo.Engine.Paths.ContentPath, "loc.pack"));
            Bridge.RepairStarts = false;
            StartData();

            Localization.ReadData("Assets/Loc/en.txt", "ud");
            RunUntil(() => Fired.Count == 1);
            Assert.Equal("dictionary failure", Fired[0].Kind);
            Assert.Equal("ud", Fired[0].UserData);
            Assert.StartsWith("Load data failure, data asset name 'Assets/Loc/en.txt', status '", Fired[0].Error, StringComparison.Ordinal);
            // The failure surfaces twice, as the event checked above and as a logged warning that
            // embeds the same error message.
            Assert.Contains(Warnings, w => w.StartsWith("Load dictionary failure, asset name 'Assets/Loc/en.txt', error message 'Load data failure", StringComparison.Ordinal));
        }

        /// <summary>
        /// Entries are counted from 1 and a blank line counts as one, so "One", blank, "Two" is
        /// reported at entry 2. The newline that ends the last entry adds no blank entry. In the
        /// binary row the leading 5 announces five bytes of key, but one follows, so pair 1 is
        /// damaged.
        /// </summary>
        [Theory]
        [InlineData("a\tOne\tb\t1\n\na\tTwo\tb\t2\n", "tab", "entry 2 is blank")]
        [InlineData("a\tOne\tb\n", "tab", "entry 1 has 3 columns instead of 4")]
        [InlineData("a\tOne\tb\t1\na\tOne\tb\t2\n", "tab", "entry 2 repeats the key 'One'")]
        [InlineData("a\t\tb\t1\n", "tab", "entry 1 has an empty key")]
        [InlineData("<!DOCTYPE d [<!ENTITY e \"x\">]><Dictionaries />", "xml", "is not a plain XML document")]
        [InlineData("<Other />", "xml", "has no root element 'Dictionaries'")]
        [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"K\" /></Dictionary></Dictionaries>", "xml", "string 1 has no 'Value'")]
        [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"K\" Value=\"1\" /><String Key=\"K\" Value=\"2\" /></Dictionary></Dictionaries>", "xml", "entry 2 repeats the key 'K'")]
        [InlineData("\u0005A", "binary", "pair 1 is damaged")]
        [InlineData("a\tK\tb\t1", "sql", "unknown dictionary kind 'sql'")]
        public void The_packer_refuses_a_dictionary_the_game_would_read_only_in_part(string source, string kind, string reason)
        {
            Source("d.txt", source);
            var manifest = new PackManifest { Packs = { PackOf("d", "LoadFromFile", false, Dictionary("Assets/D.txt", "d.txt", kind)) } };
            var error = Assert.Throws<InvalidDataException>(() => Pack(manifest));
            Assert.StartsWith("Dictionary 'Assets/D.txt", error.Message, StringComparison.Ordinal);
            Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void The_packer_writes_the_binary_form_the_default_helper_reads_back()
        {
            // The byte order mark and the CRLF endings must both be dropped. A mark left in place
            // would hide the # of the first line, and a kept carriage return would make the text
            // "Hello" six bytes long instead of five.
            byte[] binary = DictionaryChecker.ToBinary(DictionaryChecker.CheckTab(System.Text.Encoding.UTF8.GetBytes("\uFEFF" + Tab.Replace("\n", "\r\n", StringComparison.Ordinal)), "t"));
            // Each string is preceded by its length: 9 for "Hello.Key", its nine bytes, then 5 for
            // "Hello", which makes the 11 bytes compared here.
            Assert.Equal(new byte[] { 9, (byte)'H', (byte)'e', (byte)'l', (byte)'l', (byte)'o', (byte)'.', (byte)'K', (byte)'e', (byte)'y', 5 }, binary[..11]);
            // No assertion is needed, since a damaged pair would make this call throw.
            DictionaryChecker.CheckBinary(binary, "t");
            // The root element is the expected one, so the refusal comes from asking for the
            // binary form of an XML dictionary.
            Source("x.xml", "<Dictionaries />");
            var manifest = new PackManifest { Packs = { PackOf("d", "LoadFromFile", false, Dictionary("Assets/D.bytes", "x.xml", DictionaryChecker.Xml, toBinary: true)) } };
            Assert.Contains("only a tab dictionary", Assert.Throws<InvalidDataException>(() => Pack(manifest)).Message, StringComparison.Ordinal);
        }
    }
}
