/*
 * Covers what the base component does when it is created, how its settings reach the engine, and
 * how it answers a low-memory signal. A test writes a scene with chosen field values and starts
 * it, then compares the component with engine statics such as FrameTime and Screen and with the
 * captured log. Field values have to be in the scene before the start, because creation reads
 * them. Helper failures split into two kinds: some are logged and creation goes on, others end it
 * with an exception.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Tests.Kernel
{
    public sealed class BaseComponentTests : FrameworkTest
    {
        /// <summary>
        /// Missing names no existing type and NotCreatable names a type that cannot be constructed,
        /// which leads to the two different messages for each helper.
        /// </summary>
        private const string Missing = "No.Such.HelperType";
        private static readonly string NotCreatable = typeof(NoDefaultConstructor).FullName!;

        [Fact]
        public void Creation_installs_the_helpers_and_logs_the_version_lines()
        {
            Start(Component<BaseComponent>());

            string[] infos = Infos;
            Assert.Equal("Game Framework Version: 2021.05.31", infos[0]);
            Assert.Equal("Game Version: " + new DefaultVersionHelper().GameVersion + " (0)", infos[1]);
            Assert.StartsWith("Nimbo Version: ", infos[2]);
            // StartsWith alone would also accept an empty version, so the length shows that
            // something follows the prefix.
            Assert.True(infos[2].Length > "Nimbo Version: ".Length);
            Assert.Empty(Errors);
            // Formatting through the framework's own utility shows that a working text helper is
            // in place.
            Assert.Equal("x1", Utility.Text.Format("x{0}", 1));
            Assert.NotNull(GameEntry.GetComponent<BaseComponent>());
        }

        /// <summary>
        /// Each row holds the scene field, the type name put into it, the expected message, and
        /// whether creation stops. The last value is true for the version and log helpers and false
        /// for text, compression and JSON.
        /// </summary>
        public static IEnumerable<object[]> HelperFailures()
        {
            yield return new object[] { "m_TextHelperTypeName", Missing, "Can not find text helper type 'No.Such.HelperType'.", false };
            yield return new object[] { "m_TextHelperTypeName", NotCreatable, "Can not create text helper instance '" + NotCreatable + "'.", false };
            yield return new object[] { "m_VersionHelperTypeName", Missing, "Can not find version helper type 'No.Such.HelperType'.", true };
            yield return new object[] { "m_VersionHelperTypeName", NotCreatable, "Can not create version helper instance '" + NotCreatable + "'.", true };
            yield return new object[] { "m_LogHelperTypeName", Missing, "Can not find log helper type 'No.Such.HelperType'.", true };
            yield return new object[] { "m_LogHelperTypeName", NotCreatable, "Can not create log helper instance '" + NotCreatable + "'.", true };
            yield return new object[] { "m_CompressionHelperTypeName", Missing, "Can not find compression helper type 'No.Such.HelperType'.", false };
            yield return new object[] { "m_CompressionHelperTypeName", NotCreatable, "Can not create compression helper instance '" + NotCreatable + "'.", false };
            yield return new object[] { "m_JsonHelperTypeName", Missing, "Can not find JSON helper type 'No.Such.HelperType'.", false };
            yield return new object[] { "m_JsonHelperTypeName", NotCreatable, "Can not create JSON helper instance '" + NotCreatable + "'.", false };
        }

        [Theory]
        [MemberData(nameof(HelperFailures))]
        public void A_helper_that_cannot_be_installed_is_reported_and_only_version_and_log_stop_the_creation(string field, string typeName, string message, bool stopsCreation)
        {
            Start(Component<BaseComponent>("\"" + field + "\": \"" + typeName + "\""));

            // Exactly one error is expected in both cases, so a failing helper must not set off
            // further errors.
            string error = Assert.Single(Errors);
            bool versionLogged = Infos.Any(l => l.StartsWith("Game Framework Version: ", StringComparison.Ordinal));
            if (stopsCreation)
            {
                // Raised as a framework exception out of the creation hook; the rest of the start-up never runs.
                Assert.Contains(typeof(GameFrameworkException).FullName + ": " + message, error);
                Assert.False(versionLogged);
                // -1 is the rate before the component has set one, so creation ended before the
                // engine settings were applied; in the other branch the component's 30 has
                // arrived.
                Assert.Equal(-1, FrameTime.TargetFrameRate);
            }
            else
            {
                Assert.Equal(message, error);
                Assert.True(versionLogged);
                Assert.Equal(30, FrameTime.TargetFrameRate);
            }
        }

        /// <summary>
        /// The type exists and can be constructed, so neither of the two messages applies; it fails
        /// at the cast to the JSON helper, and the exception ends up in the log.
        /// </summary>
        [Fact]
        public void A_helper_of_the_wrong_kind_raises_the_invalid_cast()
        {
            Start(Component<BaseComponent>("\"m_JsonHelperTypeName\": \"NimboGameFramework.Runtime.DefaultTextHelper\""));

            Assert.Contains(typeof(InvalidCastException).FullName!, Assert.Single(Errors));
        }

        [Fact]
        public void Engine_settings_come_from_the_scene_data()
        {
            Start(Component<BaseComponent>("\"m_FrameRate\": 45, \"m_GameSpeed\": 0.5, \"m_RunInBackground\": false, \"m_NeverSleep\": false, \"m_EditorResourceMode\": true"));
            BaseComponent baseComponent = GameEntry.GetComponent<BaseComponent>()!;

            Assert.Equal(45, FrameTime.TargetFrameRate);
            Assert.Equal(0.5f, FrameTime.TimeScale);
            Assert.False(Application.RunInBackground);
            Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
            // The scene data asks for true, yet the property reads false here, so the stored field
            // alone does not decide it.
            Assert.False(baseComponent.EditorResourceMode);

            baseComponent.NeverSleep = true;
            baseComponent.RunInBackground = true;
            Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
            Assert.True(Application.RunInBackground);

            // The engine value is changed behind the component's back. Setting 45 again equals the
            // component's stored rate and is ignored, so 99 stays; 60 differs and is written
            // through.
            FrameTime.TargetFrameRate = 99;
            baseComponent.FrameRate = 45;
            Assert.Equal(99, FrameTime.TargetFrameRate);
            baseComponent.FrameRate = 60;
            Assert.Equal(60, FrameTime.TargetFrameRate);
        }

        [Fact]
        public void A_screen_without_dpi_gives_the_default_dpi()
        {
            // The scene is written and loaded in two steps because the screen has to report a dpi
            // of 0 before the component is created.
            WriteScene(new[] { Component<BaseComponent>() });
            Screen.Set(800, 600, 0f);

            Scenes.LoadNow(0);

            Assert.Equal(BaseComponent.DefaultDpi, Utility.Converter.ScreenDpi);
        }

        /// <summary>
        /// Negative and NaN speeds become 0, which counts as paused. Pausing remembers the current
        /// speed and a second pause must not overwrite it: "set 3;pause;pause;resume" gives 3, not
        /// 0. Setting 0 while paused does not lose it either. Resume without a pause leaves the
        /// speed at 2, and reset gives 1 even from a pause.
        /// </summary>
        [Theory]
        [InlineData("set -1", 0f, true)]
        [InlineData("set NaN", 0f, true)]
        [InlineData("set 2", 2f, false)]
        [InlineData("set 2;pause", 0f, true)]
        [InlineData("set 2;pause;resume", 2f, false)]
        [InlineData("set 3;pause;pause;resume", 3f, false)]
        [InlineData("set 3;pause;set 0;pause;resume", 3f, false)]
        [InlineData("set 2;resume", 2f, false)]
        [InlineData("set 0.5;reset", 1f, false)]
        [InlineData("pause;reset", 1f, false)]
        public void Game_speed_pause_and_resume_follow_their_rules(string steps, float speed, bool paused)
        {
            Start(Component<BaseComponent>());
            BaseComponent baseComponent = GameEntry.GetComponent<BaseComponent>()!;

            foreach (string step in steps.Split(';'))
            {
                string[] parts = step.Split(' ');
                switch (parts[0])
                {
                    // The invariant culture keeps "0.5" readable on machines that use a decimal
                    // comma.
                    case "set": baseComponent.GameSpeed = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture); break;
                    case "pause": baseComponent.PauseGame(); break;
                    case "resume": baseComponent.ResumeGame(); break;
                    case "reset": baseComponent.ResetNormalGameSpeed(); break;
                }
            }

            // The component and the engine's time scale must agree after the last step, and the
            // speed counts as normal exactly when it is 1.
            Assert.Equal(speed, baseComponent.GameSpeed);
            Assert.Equal(speed, FrameTime.TimeScale);
            Assert.Equal(paused, baseComponent.IsGamePaused);
            Assert.Equal(speed == 1f, baseComponent.IsNormalGameSpeed);
        }

        /// <summary>
        /// The base component together with the pool and resource components that the default
        /// low-memory handling works on.
        /// </summary>
        private static readonly string[] s_LowMemoryScene =
        {
            Component<BaseComponent>(), Component<ObjectPoolComponent>(), Component<ResourceComponent>(),
        };

        /// <summary>
        /// The effect is read from the resource component's two request flags, which are checked
        /// straight after the signal without stepping a frame.
        /// </summary>
        [Fact]
        public void Low_memory_releases_pooled_objects_and_unused_assets_by_default()
        {
            Start(s_LowMemoryScene);

            Application.RaiseLowMemory();

            ResourceComponent resource = GameEntry.GetComponent<ResourceComponent>()!;
            Assert.Contains("Low memory reported...", Infos);
            Assert.True(resource.ForceUnloadRequested);
            Assert.True(resource.GCCollectRequested);
        }

        [Fact]
        public void Low_memory_override_replaces_the_default_handling()
        {
            Start(s_LowMemoryScene);
            int calls = 0;
            // The override is static and takes the place of the default handling, so the unload
            // flag must stay false; the report line is still logged.
            BaseComponent.LowMemoryHandlerOverride = () => calls++;

            Application.RaiseLowMemory();

            Assert.Equal(1, calls);
            Assert.Contains("Low memory reported...", Infos);
            Assert.False(GameEntry.GetComponent<ResourceComponent>()!.ForceUnloadRequested);
        }

        /// <summary>
        /// A failing override does not fall back to the default handling. The exception is turned
        /// into one error line with its type name and message, and does not reach the code that
        /// raised the signal.
        /// </summary>
        [Fact]
        public void A_throwing_low_memory_override_is_logged_and_nothing_else_runs()
        {
            Start(s_LowMemoryScene);
            BaseComponent.LowMemoryHandlerOverride = () => throw new InvalidOperationException("boom");

            Application.RaiseLowMemory();

            Assert.Equal(new[] { "Low memory handler override threw 'InvalidOperationException': boom" }, Errors);
            Assert.False(GameEntry.GetComponent<ResourceComponent>()!.ForceUnloadRequested);
        }

        /// <summary>
        /// The handler has to cope with a scene that lacks both components it would otherwise call:
        /// the report is logged and no error follows.
        /// </summary>
        [Fact]
        public void Low_memory_without_pool_or_resource_components_only_logs()
        {
            Start(Component<BaseComponent>());

            Application.RaiseLowMemory();

            Assert.Contains("Low memory reported...", Infos);
            Assert.Empty(Errors);
        }
    }
}
