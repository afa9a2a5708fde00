/*
 * Checks how config data becomes named values, through the config component and its default helper
 * in a hosted framework. Text and binary input go in through ParseData, and the results are read
 * back through the typed getters. Bad input makes the call return false and leaves one warning,
 * which the tests compare with the expected message.
 */
using System;
using System.IO;
using System.Linq;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Config
{
    /// <summary>
    /// Tests in one xUnit collection do not run in parallel with each other, which matters here
    /// because the framework keeps its state in statics.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class DefaultConfigHelperTests : IDisposable
    {
        private readonly HostedFramework m_Host = new HostedFramework(HostedFramework.Component("NimboGameFramework.Runtime.ConfigComponent"));

        public DefaultConfigHelperTests()
        {
            // One frame is run before the test body, so that the component's start-up is done when
            // data is parsed.
            m_Host.Step();
        }

        public void Dispose() => m_Host.Dispose();

        private ConfigComponent Config => m_Host.Get<ConfigComponent>();

        private string[] Warnings => m_Host.Log.Messages(LogKind.Warning).ToArray();

        [Fact]
        public void Tab_lines_give_names_and_values_in_their_four_forms()
        {
            // The name is the second of four tab-separated columns and the value is the fourth;
            // the # line is skipped, and both line endings are accepted. The text "1" reads as
            // true, 1 and 1f.
            Assert.True(Config.ParseData("# config\nx\tSpeed\ty\t1\r\nx\tTitle\ty\tNimbo\n"));
            Assert.True(Config.GetBool("Speed"));
            Assert.Equal(1, Config.GetInt("Speed"));
            Assert.Equal(1f, Config.GetFloat("Speed"));
            Assert.Equal("Nimbo", Config.GetString("Title"));
            Assert.Empty(Warnings);
        }

        /// <summary>
        /// In order: three columns instead of four, a repeated name, an empty name, an empty line
        /// between two valid ones, and bytes that end too early. The last two messages stop at an
        /// opening quote because the exception text follows, hence the StartsWith below.
        /// </summary>
        public static TheoryData<Func<ConfigComponent, bool>, string> Messages => new TheoryData<Func<ConfigComponent, bool>, string>
        {
            { c => c.ParseData("x\tA\t1"), "Can not parse config line string 'x\tA\t1' which column count is invalid." },
            { c => c.ParseData("x\tA\ty\t1\nx\tA\ty\t2"), "Can not add config with config name 'A' which may be invalid or duplicate." },
            { c => c.ParseData("x\t\ty\t1"), "Can not add config with config name '' which may be invalid or duplicate." },
            { c => c.ParseData("x\tA\ty\t1\n\nx\tB\ty\t2"), "Can not parse config string with exception '" },
            { c => c.ParseData(new byte[] { 5, 0x41 }), "Can not parse config bytes with exception '" },
        };

        [Theory]
        [MemberData(nameof(Messages))]
        public void Bad_config_data_stops_with_its_message(Func<ConfigComponent, bool> parse, string message)
        {
            Assert.False(parse(Config));
            Assert.StartsWith(message, Assert.Single(Warnings), StringComparison.Ordinal);
        }

        [Fact]
        public void Binary_pairs_are_read_and_non_text_assets_refused()
        {
            using var stream = new MemoryStream();
            // Disposing the writer flushes it, and leaveOpen keeps the stream usable after that.
            using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                writer.WriteLengthPrefixedString("Rate");
                writer.WriteLengthPrefixedString("0.5");
            }

            Assert.True(Config.ParseData(stream.ToArray()));
            Assert.Equal(0.5f, Config.GetFloat("Rate"));

            // The helper is called directly with an asset of type int, which is not text, so it
            // has to refuse it with false and a warning.
            ConfigHelperBase helper = SceneObject.Find("Config Helper")!.GetComponent<ConfigHelperBase>()!;
            Assert.False(helper.ReadData(Config.ConfigManager, "Assets/C.txt", 42, null));
            Assert.Equal(new[] { "Config asset 'Assets/C.txt' is invalid." }, Warnings);
        }
    }
}
