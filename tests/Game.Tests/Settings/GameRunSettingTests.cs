/*
 * Checks that a setting written by one run of the game survives into another, and that malformed
 * setting options are rejected. The persistence test starts three processes in a fixed order on
 * one data folder: read while absent, write, read again. Nothing but that folder links the
 * processes, so the value can only have come back from disk.
 */
using System;
using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Settings
{
    /// <summary>The built game, run headless twice on one data folder, as a player would start it twice.</summary>
    [Trait("Category", "Slow")]
    public sealed class GameRunSettingTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-game-settings-").FullName;

        private static string Game => GameProcess.PathFor(typeof(GameRunSettingTests).Assembly);

        [Fact]
        public void A_setting_set_in_one_run_is_read_back_in_the_next()
        {
            // Shared by the three runs below; a separate folder for any of them would break the
            // chain.
            string data = Path.Combine(m_TempDir, "data");
            (int code, string output) = GameProcess.RunUntil(Game, "Setting 'Game.Check' is", "--headless", "--data-dir", data, "--get-setting", "Game.Check");
            Assert.True(code == 0, output);
            // Proves the folder starts without the setting, so the later value must come from the
            // second run.
            Assert.Contains("Setting 'Game.Check' is absent.", output);

            (code, output) = GameProcess.RunUntil(Game, "Setting 'Game.Check' set to", "--headless", "--data-dir", data, "--set-setting", "Game.Check=chosen value");
            Assert.True(code == 0, output);
            Assert.True(File.Exists(Path.Combine(data, "setting.dat")));

            (code, output) = GameProcess.RunUntil(Game, "Setting 'Game.Check' is", "--headless", "--data-dir", data, "--get-setting", "Game.Check");
            Assert.True(code == 0, output);
            // The value contains a space, so this also shows that it passes through the command
            // line and the file whole.
            Assert.Contains("Setting 'Game.Check' is 'chosen value'.", output);
            Assert.DoesNotContain("Load settings failure", output);
            Assert.DoesNotContain("Save settings failure", output);
        }

        /// <summary>
        /// The cases are a pair without "=", a pair with nothing before "=", and a read without a
        /// name.
        /// </summary>
        [Theory]
        [InlineData("--set-setting", "novalue")]
        [InlineData("--set-setting", "=x")]
        [InlineData("--get-setting")]
        public void Bad_setting_options_exit_with_usage(params string[] args)
        {
            (int code, string output) = GameProcess.Run(Game, args);
            Assert.Equal(2, code);
            Assert.Contains("usage: Game", output);
        }

        /// <summary>
        /// Runs after each test, failed ones included; a folder that cannot be deleted because of
        /// an IOException is left behind.
        /// </summary>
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
