using System.IO;

namespace Nimbo.Engine.Tests.Runners
{
    /// <summary>A close asked for from another thread (a signal) ends the loop as the close button does.</summary>
    public sealed class CloseRequestTests : EngineTest
    {
        [Fact]
        public void A_close_asked_from_another_thread_logs_its_reason_runs_the_quit_hooks_and_stops_the_next_frame()
        {
            var runner = new HeadlessRunner();
            int quitHooks = 0;
            Application.Quitting += () => quitHooks++;
            runner.Start();
            Assert.True(runner.Step());

            bool accepted = false;
            var thread = new System.Threading.Thread(() => accepted = EngineRunner.RequestClose("Stopped by signal SIGTERM."));
            thread.Start();
            thread.Join();
            Assert.True(accepted);
            // A second request while the first waits is refused: the caller may then end the process itself.
            Assert.False(EngineRunner.RequestClose("again"));
            Assert.False(runner.Step());
            runner.Stop();

            Assert.Equal(1, runner.FrameCount);
            Assert.Equal(1, quitHooks);
            Assert.Equal(0, Application.ExitCode);
            Assert.Contains("Stopped by signal SIGTERM.", Log.Messages(LogKind.Info));
            Assert.DoesNotContain("again", Log.Messages(LogKind.Info));
        }

        [Fact]
        public void Preferences_are_saved_at_a_clean_stop_only_when_a_value_changed()
        {
            Assert.False(Preferences.SaveIfChanged());
            Assert.False(File.Exists(Paths.PreferencesFilePath));

            Preferences.SetString("k", "v");
            Assert.True(Preferences.SaveIfChanged());
            Assert.Contains("\"k\"", File.ReadAllText(Paths.PreferencesFilePath));
            Assert.False(Preferences.SaveIfChanged());
        }
    }
}
