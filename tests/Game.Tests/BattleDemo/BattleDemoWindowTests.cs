/*
 * Boots the battle in a window with a unit option of 1200, waits for the status line of frame 420,
 * and checks the screenshot by counting pixels per colour class. s_Classes holds the test for each
 * class and s_Least the count it must exceed; the two are joined by key, so a class added to the
 * first needs an entry in the second. BattleDemoRun starts the game and parses its output.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using StbImageSharp;

namespace Nimbo.Game.Tests.BattleDemo
{
    /// <summary>The game booted in its window into the battle, as a child process.</summary>
    [Trait("Category", "Slow")]
    public sealed class BattleDemoWindowTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-battle-window-").FullName;

        [DisplayFact]
        public void After_the_armies_meet_the_screen_shows_both_tints_the_bars_the_digits_and_the_map_tiles()
        {
            string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
            // An empty variable counts as unset. A shot in the temporary folder is gone after the
            // test, because Dispose deletes that folder.
            string shot = Path.Combine(string.IsNullOrEmpty(folder) ? m_TempDir : folder, "battle-demo.png");
            (int code, string output) = BattleDemoRun.RunUntil(Path.Combine(m_TempDir, "data"), BattleDemoRun.LineOfFrame(420), "--battle-units", "1200", "--screenshot", shot);
            Assert.True(code == 0, output);
            // The armies met: damage numbers were up when the battle logged.
            Assert.Contains(BattleDemoRun.Lines(output), l => l.Keys.GetValueOrDefault("numbers") > 0);

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var counts = new Dictionary<string, int>();
            // Starting at 0 keeps a class that matches no pixel in the results, where it fails,
            // and lets the increment below find its key.
            foreach (string key in s_Classes.Keys) counts[key] = 0;
            for (int i = 0; i < image.Data.Length; i += 4)
            {
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                foreach (KeyValuePair<string, Func<int, int, int, bool>> c in s_Classes)
                {
                    // Classes may overlap: (240, 100, 50) counts as both red army and orange
                    // digits.
                    if (c.Value(r, g, b)) counts[c.Key]++;
                }
            }
            // Holds the counts of all classes, so a failure on one shows the others too.
            string all = string.Join(", ", counts.Select(c => c.Key + " " + c.Value));
            // Each is a good part of the screen, not a stray pixel.
            foreach (KeyValuePair<string, int> c in counts) Assert.True(c.Value > s_Least[c.Key], all);
        }

        /// <summary>The armies' tints, the full bars' green, the white and orange digits and three of the map's tile colours.</summary>
        private static readonly Dictionary<string, Func<int, int, int, bool>> s_Classes = new Dictionary<string, Func<int, int, int, bool>>
        {
            ["red army"] = (r, g, b) => r > 120 && r > 2 * g && r > 2 * b,
            ["blue army"] = (r, g, b) => b > 120 && b > r + 60 && b > g + 30,
            ["bar"] = (r, g, b) => g > 180 && r < 120 && b < 120,
            ["white digits"] = (r, g, b) => r > 235 && g > 235 && b > 235,
            ["orange digits"] = (r, g, b) => r > 230 && g > 70 && g < 150 && b < 80,
            ["cyan tiles"] = (r, g, b) => r < 90 && g > 150 && b > 150,
            ["magenta tiles"] = (r, g, b) => r > 150 && g < 90 && b > 150,
            ["yellow tiles"] = (r, g, b) => r > 190 && g > 170 && b < 90,
        };

        /// <summary>
        /// The comparison is strict, so exactly 500 bar pixels still fail.
        /// </summary>
        private static readonly Dictionary<string, int> s_Least = new Dictionary<string, int>
        {
            ["red army"] = 5000, ["blue army"] = 5000, ["bar"] = 500, ["white digits"] = 500, ["orange digits"] = 100,
            ["cyan tiles"] = 500, ["magenta tiles"] = 500, ["yellow tiles"] = 500,
        };

        public void Dispose() => BattleDemoRun.DeleteQuietly(m_TempDir);
    }
}
