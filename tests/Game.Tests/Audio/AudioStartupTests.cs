using System;
using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Game.Tests.Audio
{
    /// <summary>Start-up of the built game says nothing about sound libraries on the console, with or without a sound card.</summary>
    [Trait("Category", "Slow")]
    public sealed class AudioStartupTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-audio-start-").FullName;

        private static string Game => GameProcess.PathFor(typeof(AudioStartupTests).Assembly);

        private string DataDir => Path.Combine(m_TempDir, "data");

        private string GameLog => File.ReadAllText(Path.Combine(DataDir, "Logs", "game.log"));

        [Fact]
        public void A_headless_run_never_opens_the_audio_device()
        {
            (int code, string output) = GameProcess.RunUntil(Game, "ProcedurePreload entered", "--headless", "--data-dir", DataDir);

            Assert.True(code == 0, output);
            Assert.DoesNotContain("ALSA", output);
            Assert.DoesNotContain("AUDIO:", output);
            Assert.DoesNotContain("Audio:", output);
            Assert.DoesNotContain("ALSA", GameLog);
        }

        [GameDisplayFact]
        public void In_a_window_the_audio_libraries_speak_only_in_the_debug_log()
        {
            (int code, string output) = GameProcess.RunUntil(Game, "Audio: ", "--data-dir", DataDir);

            Assert.True(code == 0, output);
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("AUDIO:", output);
            string log = GameLog;
            // Without a sound card the window layer's own failure notice is there, at the debug level.
            if (output.Contains("Audio: no audio device opened", StringComparison.Ordinal)) Assert.Contains("[Debug] Audio device: AUDIO: ", log);
            else Assert.Contains("Audio: the audio device is open.", output);
            Assert.DoesNotContain("[Info] ALSA", log);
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

    /// <summary>A fact that opens the game's window; skipped, with the reason, when DISPLAY is unset.</summary>
    public sealed class GameDisplayFactAttribute : FactAttribute
    {
        public GameDisplayFactAttribute()
        {
            if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Skip = "Needs a display: DISPLAY is unset. Run the tests under 'xvfb-run -a' to include window tests.";
            }
        }
    }
}
