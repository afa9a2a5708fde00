/*
 * Checks how the engine deals with its host: the data folder option, the language name, low-memory
 * signals, frame time and the values reported without a window. The tests set static engine state
 * directly or start a HeadlessRunner and step it by hand, so time and polling advance by a known
 * number of frames.
 */
using System;
using System.Globalization;
using System.IO;

namespace Nimbo.Engine.Tests.Platform
{
    public sealed class PlatformTests : EngineTest
    {
        [Theory]
        [InlineData("--data-dir", true)]
        [InlineData("--data-dir=", false)]
        public void Data_dir_option_moves_the_persistent_folder_and_the_preferences_file_beside_it(string form, bool separate)
        {
            string target = Path.Combine(TempDir, "moved", "data");
            // The folder may follow as its own argument, here after an unrelated option, or be
            // joined to the option by an equals sign.
            string[] args = separate ? new[] { "--headless", form, target } : new[] { form + target };

            Assert.True(Paths.ApplyCommandLine(args));

            Assert.Equal(target, Paths.PersistentDataPath);
            // The test does not create this folder itself, so applying the option has to.
            Assert.True(Directory.Exists(target));
            // The file name is the folder's name plus a suffix, which puts the file next to the
            // folder, not in it.
            Assert.Equal(Path.Combine(TempDir, "moved", "data.preferences.json"), Paths.PreferencesFilePath);
        }

        [Fact]
        public void Data_dir_option_without_a_folder_is_refused()
        {
            // A missing folder on the command line is reported by false, while setting a root
            // folder directly throws.
            Assert.False(Paths.ApplyCommandLine(new[] { "--data-dir" }));
            Assert.False(Paths.ApplyCommandLine(new[] { "--data-dir=" }));
            Assert.Throws<ArgumentException>(() => Paths.SetPersistentDataPath(Path.GetPathRoot(TempDir)!));
        }

        [Theory]
        [InlineData("en-US", "English")]
        [InlineData("de", "German")]
        [InlineData("zh-CN", "ChineseSimplified")]
        [InlineData("zh-Hans", "ChineseSimplified")]
        [InlineData("zh-TW", "ChineseTraditional")]
        [InlineData("zh-Hant-HK", "ChineseTraditional")]
        [InlineData("ja-JP", "Japanese")]
        [InlineData("pt-BR", "Portuguese")]
        [InlineData("", "Unknown")]
        public void System_language_is_named_from_the_culture(string culture, string expected)
        {
            // Chinese is split by script, which may be given outright (Hans, Hant) or follow from
            // the region: CN is simplified, TW traditional. For the other languages the region
            // makes no difference.
            Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
        }

        [Fact]
        public void Low_memory_raised_by_hand_reaches_every_handler_even_after_one_throws()
        {
            int calls = 0;
            // The throwing handler is added first on purpose: a plain delegate call would stop
            // there and never reach the counter.
            Application.LowMemory += () => throw new InvalidOperationException("handler failed");
            Application.LowMemory += () => calls++;

            Application.RaiseLowMemory();

            Assert.Equal(1, calls);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("handler failed"));
        }

        [Fact]
        public void Polled_memory_load_signals_low_memory_once_per_crossing_of_the_threshold()
        {
            long load = 10;
            // The lambda reads the local on each call, so changing load below changes what the
            // next poll sees, here as used and total amounts.
            Application.s_MemoryLoad = () => (load, 100);
            int signals = 0;
            Application.LowMemory += () => signals++;
            var runner = new HeadlessRunner();
            runner.Start();
            void Frames(int n)
            {
                for (int i = 0; i < n; i++) runner.Step();
            }

            // Memory is polled once per this many frames, so stepping that many gives the poll a
            // chance to see the current load.
            Frames(Application.LowMemoryPollInterval);
            Assert.Equal(0, signals);
            load = 100;
            // Three intervals at full load must give one signal, because it marks the crossing and
            // not the state.
            Frames(Application.LowMemoryPollInterval * 3);
            Assert.Equal(1, signals);
            // Falling to 50 of 100 arms the signal again, so the next rise counts as a second
            // crossing. A load above the total is accepted too.
            load = 50;
            Frames(Application.LowMemoryPollInterval);
            load = 120;
            Frames(Application.LowMemoryPollInterval);
            Assert.Equal(2, signals);
        }

        [Fact]
        public void Frame_time_scales_the_delta_and_refuses_a_negative_scale()
        {
            // Each step lasts 0.5 s, so at scale 0.5 the scaled delta is 0.25 s, and after one
            // step the scaled clock shows the same.
            var runner = new HeadlessRunner(0.5f);
            runner.Start();
            FrameTime.TimeScale = 0.5f;
            runner.Step();

            Assert.Equal(0.5f, FrameTime.UnscaledDeltaTime);
            Assert.Equal(0.25f, FrameTime.DeltaTime);
            Assert.Equal(0.25f, FrameTime.Time);
            Assert.Equal(1, FrameTime.FrameCount);
            Assert.Throws<ArgumentOutOfRangeException>(() => FrameTime.TimeScale = -1f);
            // NaN compares false with every number, so a check for values below zero alone would
            // let it through.
            Assert.Throws<ArgumentOutOfRangeException>(() => FrameTime.TimeScale = float.NaN);
            // A refused value must leave the earlier scale in place.
            Assert.Equal(0.5f, FrameTime.TimeScale);
        }

        [Fact]
        public void Headless_screen_and_application_report_desktop_values()
        {
            // These values must be there after Start alone, with no frame stepped.
            new HeadlessRunner(screenWidth: 800, screenHeight: 600).Start();

            Assert.Equal(800, Screen.Width);
            Assert.Equal(600, Screen.Height);
            Assert.Equal(96f, Screen.Dpi);
            Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
            Assert.True(Application.IsHeadless);
            Assert.False(Application.IsEditor);
            Assert.NotEqual(AppPlatform.Unknown, Application.Platform);
            Assert.False(string.IsNullOrEmpty(Application.Version));
        }
    }
}
