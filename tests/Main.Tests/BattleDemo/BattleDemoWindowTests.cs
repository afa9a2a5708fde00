using System;
using System.IO;
using StbImageSharp;

namespace Main.Tests.BattleDemo
{
    /// <summary>A fact that needs a display; skipped, with the reason, when DISPLAY is unset.</summary>
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' to include window tests.";
            }
        }
    }

    /// <summary>The game booted in its window into the battle, as a child process.</summary>
    public sealed class BattleDemoWindowTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-battle-window-").FullName;

        [DisplayFact]
        public void The_battle_shows_both_armies_in_their_tints()
        {
            string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
            string shot = Path.Combine(string.IsNullOrEmpty(folder) ? m_TempDir : folder, "battle-demo.png");
            (int code, string output) = BattleDemoRun.Run(Path.Combine(m_TempDir, "data"), "--frames", "400", "--battle-units", "1200", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.NotEmpty(BattleDemoRun.Lines(output));

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            int red = 0, blue = 0;
            for (int i = 0; i < image.Data.Length; i += 4)
            {
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (r > 120 && r > 2 * g && r > 2 * b) red++;
                if (b > 120 && b > r + 60 && b > g + 30) blue++;
            }
            // Each army covers a good part of the screen, not a stray pixel.
            Assert.True(red > 5000 && blue > 5000, "red " + red + ", blue " + blue);
        }

        public void Dispose() => BattleDemoRun.DeleteQuietly(m_TempDir);
    }
}
