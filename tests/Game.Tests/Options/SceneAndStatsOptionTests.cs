/*
 * Starts the built game headless with one option under test and checks the exit code and the text
 * it printed. The unknown scene ends the run by itself, so it goes through Run, while the stats
 * run needs RunUntil to stop at the first frame line. Each test instance has its own temporary
 * data folder, removed in Dispose.
 */
using System;
using System.IO;
using System.Text.RegularExpressions;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Options
{
    /// <summary>"--scene" with a name the content has not, and "--stats" in a headless run.</summary>
    [Trait("Category", "Slow")]
    public sealed class SceneAndStatsOptionTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-options-").FullName;

        private static string Game => GameProcess.PathFor(typeof(SceneAndStatsOptionTests).Assembly);

        [Fact]
        public void An_unknown_scene_lists_the_scenes_and_exits_2_without_a_stack_trace()
        {
            (int code, string output) = GameProcess.Run(Game, "--headless", "--scene", "no-such-scene", "--data-dir", Path.Combine(m_TempDir, "data"));

            Assert.Equal(2, code);
            Assert.Contains("unknown scene 'no-such-scene'; the scenes are: Main, map-demo, passes-demo, render-demo, units-demo.", output);
            Assert.DoesNotContain("Exception", output);
            // Three spaces and "at" is how .NET prints a stack frame, so this catches a trace even
            // where no exception type is named.
            Assert.DoesNotContain("   at ", output);
        }

        [Fact]
        public void Stats_log_a_frame_line_of_the_documented_shape_headless_too()
        {
            (int code, string output) = GameProcess.RunUntil(Game, "[Frame] fps=", "--headless", "--stats", "--scene", "render-demo", "--data-dir", Path.Combine(m_TempDir, "data"));

            Assert.True(code == 0, output);
            // Group 1 is the frame rate and groups 2 to 5 are p50, p95, p99 and max; gc0 and alloc
            // are matched for shape but not captured.
            Match line = Regex.Match(output, @"\[Info\] \[Frame\] fps=(\d+\.\d) ms p50=(\d+\.\d\d) p95=(\d+\.\d\d) p99=(\d+\.\d\d) max=(\d+\.\d\d) gc0=\d+ alloc=\d+KB\r?\n");
            Assert.True(line.Success, output);
            // The pattern demands a dot as decimal separator, so parsing must not depend on the
            // machine's culture.
            double[] ms = { double.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), double.Parse(line.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(line.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture), double.Parse(line.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture) };
            // Percentiles of one sample can only rise: 4.00, 6.50, 9.00, 12.00 passes, while a p99
            // above max fails.
            Assert.True(ms[0] <= ms[1] && ms[1] <= ms[2] && ms[2] <= ms[3], line.Value);
            Assert.True(double.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, line.Value);
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
