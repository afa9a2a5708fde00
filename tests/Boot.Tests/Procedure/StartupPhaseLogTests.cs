using System;
using System.Collections.Generic;
using GameFramework;
using Main.Procedure;

namespace Boot.Tests.Procedure
{
    internal sealed class InfoLog : GameFrameworkLog.ILogHelper
    {
        public List<string> Lines { get; } = new List<string>();

        public void Log(GameFrameworkLogLevel level, object message)
        {
            if (level == GameFrameworkLogLevel.Info) Lines.Add(message.ToString()!);
        }
    }

    [Collection(StaticsCollection.Name)]
    public sealed class StartupPhaseLogTests : IDisposable
    {
        private readonly InfoLog m_Log = new InfoLog();
        private float m_Now;

        public StartupPhaseLogTests()
        {
            GameFrameworkLog.SetLogHelper(m_Log);
            StartupPhaseLog.ResetForTests(() => m_Now);
        }

        public void Dispose()
        {
            StartupPhaseLog.ResetForTests();
            GameFrameworkLog.SetLogHelper(null);
        }

        // Each step: the clock in seconds, then Begin ("+") or End ("-") of a phase with an optional detail.
        public static TheoryData<(float At, string Step, string Name, string? Detail)[], string[]> Sequences => new()
        {
            {
                new[] { (2.0f, "+", "Launch", (string?)null), (2.25f, "-", "Launch", null) },
                new[] { "[Startup] begin Launch", "[Startup] end Launch elapsed=250ms boot=250ms" }
            },
            {
                // The first phase begun marks the boot start; later phases count from it.
                new[] { (1.0f, "+", "Launch", (string?)null), (1.5f, "-", "Launch", null), (1.5f, "+", "Splash", "x"), (3.0f, "-", "Splash", "next=QueryVer mode=updatable") },
                new[]
                {
                    "[Startup] begin Launch", "[Startup] end Launch elapsed=500ms boot=500ms",
                    "[Startup] begin Splash x", "[Startup] end Splash elapsed=1500ms boot=2000ms next=QueryVer mode=updatable",
                }
            },
            {
                // Ending before any begin: no elapsed and no boot time.
                new[] { (5.0f, "-", "CheckVersion", (string?)"M2 local=3") },
                new[] { "[Startup] end CheckVersion elapsed=0ms boot=0ms M2 local=3" }
            },
            {
                // A phase never begun has no elapsed time but the boot time still runs; an end removes the begin.
                new[] { (1.0f, "+", "Launch", (string?)null), (2.0f, "-", "QueryVer", ""), (2.0f, "-", "Launch", null), (4.0f, "-", "Launch", null) },
                new[]
                {
                    "[Startup] begin Launch", "[Startup] end QueryVer elapsed=0ms boot=1000ms",
                    "[Startup] end Launch elapsed=1000ms boot=1000ms", "[Startup] end Launch elapsed=0ms boot=3000ms",
                }
            },
            {
                // A second begin of the same phase overwrites its begin time.
                new[] { (1.0f, "+", "Splash", (string?)null), (3.0f, "+", "Splash", null), (3.5f, "-", "Splash", null) },
                new[] { "[Startup] begin Splash", "[Startup] begin Splash", "[Startup] end Splash elapsed=500ms boot=2500ms" }
            },
        };

        [Theory]
        [MemberData(nameof(Sequences))]
        public void Phases_log_their_elapsed_and_boot_times(
            (float At, string Step, string Name, string? Detail)[] steps, string[] lines)
        {
            foreach ((float at, string step, string name, string? detail) in steps)
            {
                m_Now = at;
                if (step == "+") StartupPhaseLog.Begin(name, detail);
                else StartupPhaseLog.End(name, detail);
            }

            Assert.Equal(lines, m_Log.Lines);
        }
    }
}
