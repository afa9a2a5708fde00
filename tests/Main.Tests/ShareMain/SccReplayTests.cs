/*
 * Checks that a large movement replay ends in one known hash however it is run: in process,
 * sequentially or in parallel, and as a separate program under different .NET runtime settings.
 * The in-process tests call the scenario or the tool's Run method directly, while RunTool starts
 * the built tool and returns its trimmed output. Both routes are held against the same golden
 * line.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using SccReplay;

namespace Main.Tests.ShareMain
{
    public sealed class SccReplayTests
    {
        private const string GoldenHash = "4d915da215a7c9a7";
        private static readonly string s_goldenLine = "scc-replay circles=1000 ticks=600 hash=" + GoldenHash;

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Replay_in_process_gives_the_golden_hash(bool parallel)
        {
            ulong hash = ReplayScenario.Run(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, parallel);
            // Comparing the formatted line also pins the defaults to 1000 circles and 600 ticks.
            Assert.Equal(s_goldenLine, ReplayScenario.FormatLine(ReplayScenario.DefaultCircles, ReplayScenario.DefaultTicks, hash));
        }

        [Theory]
        [InlineData("--paralel")]
        [InlineData("--ticks")]
        [InlineData("extra")]
        public void Replay_tool_refuses_an_unknown_option_with_the_usage_and_runs_nothing(string option)
        {
            var output = new StringWriter();
            var error = new StringWriter();

            // A valid option comes first, so the empty output checked below shows that the
            // arguments are refused before any replay starts.
            int code = SccReplay.Program.Run(new[] { "--parallel", option }, output, error);

            Assert.Equal(2, code);
            Assert.Equal("unknown option '" + option + "'.\nusage: SccReplay [--parallel]\n", error.ToString().Replace("\r\n", "\n"));
            Assert.Equal(string.Empty, output.ToString());
        }

        [Fact]
        public async Task Replay_tool_prints_the_golden_hash_under_every_runtime_setting()
        {
            // The tool must have been built into the test's own output folder.
            string tool = Path.Combine(AppContext.BaseDirectory, "SccReplay.dll");
            Assert.True(File.Exists(tool), tool);
            var settings = new (string, string)?[]
            {
                null,
                ("DOTNET_TieredCompilation", "0"),
                ("DOTNET_EnableHWIntrinsic", "0"),
                ("DOTNET_EnableAVX", "0"),
            };
            // The four processes run at the same time; WhenAll keeps the input order, so lines[i]
            // belongs to settings[i].
            string[] lines = await Task.WhenAll(Array.ConvertAll(settings, s => RunTool(tool, s)));
            for (int i = 0; i < lines.Length; i++) Assert.True(s_goldenLine == lines[i], $"setting {settings[i]}: {lines[i]}");
        }

        private static async Task<string> RunTool(string tool, (string name, string value)? setting)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(tool);
            // Changes only the child's environment; null does not match the pattern and leaves it
            // as inherited.
            if (setting is (string name, string value)) info.Environment[name] = value;
            using Process process = Process.Start(info)!;
            // Both reads start before the wait. Otherwise a child that fills a redirected pipe
            // would block, and the wait would not end.
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            string output = (await stdout).Trim();
            // The message is built before the check runs, so stderr is awaited on success too.
            Assert.True(process.ExitCode == 0, "exit " + process.ExitCode + ": " + await stderr);
            return output;
        }
    }
}
