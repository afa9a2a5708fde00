/*
 * Runs the built game as a separate process and checks what a user can observe: the exit code, the
 * printed output, the log file and the screenshot. Headless runs cover the frame limit and
 * rejected options, while the window test needs a display and decodes the image it saved. Files go
 * to a temporary folder for each test instance, deleted in Dispose.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Nimbo.TestSupport;
using StbImageSharp;

namespace Nimbo.Game.Tests.Runners
{
    /// <summary>Runs the built game as its own process, as a player would.</summary>
    [Trait("Category", "Slow")]
    public sealed class GameProcessTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-game-").FullName;

        private static string Game => GameProcess.PathFor(typeof(GameProcessTests).Assembly);

        [Fact]
        public void Headless_game_runs_the_requested_frames_and_exits_zero()
        {
            string data = Path.Combine(m_TempDir, "data");
            (int code, string output) = GameProcess.Run(Game, "--headless", "--frames", "120", "--data-dir", data);

            Assert.True(code == 0, output);
            Assert.Contains("Stopped after 120 frames.", output);
            Assert.True(File.Exists(Path.Combine(data, "Logs", "game.log")));
        }

        /// <summary>
        /// Covers a value that is not a number, an unknown option, a screenshot asked for without a
        /// window, and two options whose value is missing.
        /// </summary>
        [Theory]
        [InlineData("--frames", "many")]
        [InlineData("--bogus")]
        [InlineData("--headless", "--screenshot", "x.png")]
        [InlineData("--data-dir")]
        [InlineData("--until")]
        public void Bad_options_exit_with_usage(params string[] args)
        {
            (int code, string output) = GameProcess.Run(Game, args);
            Assert.Equal(2, code);
            Assert.Contains("usage: Game", output);
        }

        [DisplayFact]
        public void Window_game_shows_the_loading_form_and_its_screenshot_is_not_blank()
        {
            string shot = Path.Combine(m_TempDir, "shot.png");
            (int code, string output) = GameProcess.RunUntil(Game, "[HotFix] LoadingUI opened", "--screenshot", shot, "--data-dir", Path.Combine(m_TempDir, "data"));

            Assert.True(code == 0, output);
            // Asking for four channels fixes the layout at 4 bytes per pixel, whatever the PNG
            // stores; the loop below relies on that.
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<int>();
            // Each step packs one pixel into an int, so equal colours collapse in the set. A 1280
            // by 720 image has 3,686,400 bytes, hence 921,600 steps, and a blank one would leave a
            // single entry.
            for (int i = 0; i < image.Data.Length; i += 4) colours.Add(BitConverter.ToInt32(image.Data, i));
            // Background, panel, border, three text colours and the marker at the least.
            Assert.True(colours.Count >= 6, "only " + colours.Count + " distinct colours");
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
