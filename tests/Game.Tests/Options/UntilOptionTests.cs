using System;
using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Options
{
    /// <summary>"--until": the built game runs until a log line, and a cap reached first is a failure of its own.</summary>
    [Trait("Category", "Slow")]
    public sealed class UntilOptionTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-until-").FullName;

        private static string Game => GameProcess.PathFor(typeof(UntilOptionTests).Assembly);

        [Fact]
        public void Game_quits_once_the_awaited_line_is_written()
        {
            (int code, string output) = GameProcess.RunUntil(Game, "ProcedurePreload entered", "--headless", "--data-dir", Path.Combine(m_TempDir, "data"));

            Assert.True(code == 0, output);
            Assert.Contains("[HotFix] ProcedurePreload entered", output);
            // It stopped there: the battle the preload procedure goes on to never started.
            Assert.DoesNotContain("ProcedureBattle entered", output);
        }

        [Fact]
        public void Cap_reached_first_exits_4_with_the_last_line()
        {
            (int code, string output) = GameProcess.Run(Game, "--headless", "--frames", "1", "--until", "a line no game writes", "--data-dir", Path.Combine(m_TempDir, "data"));

            Assert.Equal(GameProcess.UntilMissedExitCode, code);
            Assert.Contains("--until: the game stopped before a log line containing \"a line no game writes\" was written; last line: ", output);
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
