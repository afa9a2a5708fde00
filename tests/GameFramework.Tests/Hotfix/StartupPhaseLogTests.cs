/*
 * Checks the exact lines StartupPhaseLog writes as phases begin and end. A small log helper
 * collects the info messages, and the test compares them by position, so the order of calls
 * matters. The helper and the phase records are static: both are reset at the end, and the shared
 * collection keeps its tests from running in parallel.
 */
using System.Collections.Generic;
using System.Text.RegularExpressions;
using Main.Procedure;

namespace GameFramework.Tests.Hotfix
{
    [Collection(StaticsCollection.Name)]
    public sealed class StartupPhaseLogTests
    {
        private sealed class Lines : GameFrameworkLog.ILogHelper
        {
            public List<string> Info { get; } = new List<string>();

            public void Log(GameFrameworkLogLevel level, object message)
            {
                // Other levels are dropped, so the count of six covers info lines only.
                if (level == GameFrameworkLogLevel.Info) Info.Add(message.ToString()!);
            }
        }

        [Fact]
        public void Phases_log_their_begin_and_end_and_unknown_or_early_ends_count_zero()
        {
            var lines = new Lines();
            GameFrameworkLog.SetLogHelper(lines);
            StartupPhaseLog.ResetForTests();
            try
            {
                // Ending a phase before any has begun must not throw: both its elapsed time and
                // the boot time read 0.
                StartupPhaseLog.End("Early");
                StartupPhaseLog.Begin("Launch");
                StartupPhaseLog.Begin("Splash", "mode=package");
                // Launch ends while Splash is still open, so phases may overlap.
                StartupPhaseLog.End("Launch");
                StartupPhaseLog.End("Splash", "next=InitResources mode=package");
                StartupPhaseLog.End("Splash");

                Assert.Equal(6, lines.Info.Count);
                Assert.Equal("[Startup] end Early elapsed=0ms boot=0ms", lines.Info[0]);
                Assert.Equal("[Startup] begin Launch", lines.Info[1]);
                Assert.Equal("[Startup] begin Splash mode=package", lines.Info[2]);
                // Real times vary from run to run, so only their form is matched.
                Assert.Matches(new Regex(@"^\[Startup\] end Launch elapsed=\d+ms boot=\d+ms$"), lines.Info[3]);
                Assert.Matches(new Regex(@"^\[Startup\] end Splash elapsed=\d+ms boot=\d+ms next=InitResources mode=package$"), lines.Info[4]);
                // The first end removed the phase: a second end has nothing to measure.
                Assert.Matches(new Regex(@"^\[Startup\] end Splash elapsed=0ms boot=\d+ms$"), lines.Info[5]);
            }
            finally
            {
                GameFrameworkLog.SetLogHelper(null);
                StartupPhaseLog.ResetForTests();
            }
        }
    }
}
