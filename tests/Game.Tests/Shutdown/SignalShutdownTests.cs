/*
 * Starts the built game headless, signals it once its output shows the battle running, and checks
 * the exit code, the output and the log file. A second start on the same data folder reads back
 * the setting given to the first, which shows that it outlived the stopped process. xUnit makes a
 * new instance for each signal, so the two cases use separate temporary folders, and Dispose
 * removes them.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Shutdown
{
    /// <summary>SIGINT and SIGTERM end the game through the close button's clean path: logged, flushed, exit code 0.</summary>
    [Trait("Category", "Slow")]
    public sealed class SignalShutdownTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-signal-").FullName;

        private static string Game => GameProcess.PathFor(typeof(SignalShutdownTests).Assembly);

        [Theory]
        [InlineData(2, "SIGINT")]
        [InlineData(15, "SIGTERM")]
        public void A_signal_stops_the_game_cleanly_with_its_last_line_and_the_settings_written(int signal, string name)
        {
            // On Windows the case returns here and counts as passed, not as skipped.
            if (OperatingSystem.IsWindows()) return;
            string data = Path.Combine(m_TempDir, "data");

            // The battle's first status line: the module runs, and the setting was stored long before.
            (int code, string output) = GameProcess.RunAndSignal(Game, "[BattleDemo] frame=", signal, TimeSpan.FromMinutes(5),
                "--headless", "--frames", GameProcess.UntilFrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--set-setting", "signal.probe=kept");

            Assert.True(code == 0, output);
            Assert.Contains("[Info] Stopped by signal " + name + ".", output);
            // .NET starts each stack trace line this way, so an exception printed during shutdown
            // fails the test even when the exit code is 0.
            Assert.DoesNotContain("   at ", output);
            string[] log = File.ReadAllLines(Path.Combine(data, "Logs", "game.log"));
            // The modules shut down after the signal, and the log's last line is the stop.
            int signalled = Array.FindIndex(log, l => l.Contains("Stopped by signal " + name, StringComparison.Ordinal));
            // FindIndex gives -1 when no line matches, and Skip(-1) would skip nothing, so the
            // next check would then search the whole log.
            Assert.True(signalled >= 0, string.Join("\n", log.TakeLast(5)));
            Assert.Contains(log.Skip(signalled), l => l.Contains("成功释放ECS系统", StringComparison.Ordinal));
            Assert.Matches(new Regex(@"\[Info\] Stopped after \d+ frames\.$"), log[^1]);

            (int readCode, string readOutput) = GameProcess.RunUntil(Game, "Setting 'signal.probe'", "--headless", "--data-dir", data, "--get-setting", "signal.probe");
            Assert.True(readCode == 0, readOutput);
            Assert.Contains("Setting 'signal.probe' is 'kept'.", readOutput);
        }

        public void Dispose()
        {
            try
            {
                // An IOException from the delete is swallowed, so leftover files do not fail the
                // test.
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
