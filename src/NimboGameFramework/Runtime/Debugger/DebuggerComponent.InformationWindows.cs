/*
 * Builds the read-only information pages of the debugger, along with the helpers that turn
 * numbers, flags and byte counts into text. Each page overrides OnDrawScrollableWindow and is
 * called from the base class's OnDraw, inside a scroll view. The pages read their values anew on
 * every draw and keep no copy, so what they show follows the running game. Text and Bytes are
 * static members of the outer component, which lets the nested pages in its other parts call them
 * too.
 */
using System;
using System.Globalization;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>
        /// The invariant culture keeps digits and signs the same on every machine, whatever its
        /// regional settings.
        /// </summary>
        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Rounds to at most three decimals and drops trailing zeros: 0.016667 gives "0.017" and 2
        /// gives "2". A nonzero value that rounds away, such as 0.0001, shows as "0".
        /// </summary>
        private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

        private static string Text(bool value) => value ? "True" : "False";

        /// <summary>
        /// Picks the unit by powers of 1024: 1023 gives "1023 B", 1536 gives "1.50 KB" and 1048576
        /// gives "1.00 MB". Megabytes are the largest unit, so a gigabyte reads "1024.00 MB". The
        /// division is done in float, which is precise enough for two decimals of display but not
        /// for exact accounting.
        /// </summary>
        private static string Bytes(long bytes) => bytes < 1024 ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
            : bytes < 1024 * 1024 ? (bytes / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + " KB"
            : (bytes / 1024f / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + " MB";

        private sealed class SystemInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("System Information");
                DrawItem("Device Name", Environment.MachineName);
                DrawItem("Operating System", RuntimeInformation.OSDescription);
                // This is the architecture of the operating system, which can differ from that of
                // the process, for example when an x64 process runs under emulation.
                DrawItem("Architecture", RuntimeInformation.OSArchitecture.ToString());
                DrawItem("Processor Count", Text(Environment.ProcessorCount));
                DrawItem("Runtime", RuntimeInformation.FrameworkDescription);
                // The working set is the physical memory mapped to the whole process, so it covers
                // more than the managed heap.
                DrawItem("Process Memory", Bytes(Environment.WorkingSet));
            }
        }

        private sealed class EnvironmentInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Environment Information");
                DrawItem("Product Name", Application.ProductName);
                DrawItem("Game Version", Application.Version);
                DrawItem("Game Framework Version", GameFramework.Version.GameFrameworkVersion);
                DrawItem("Platform", Application.Platform.ToString());
                DrawItem("System Language", Application.SystemLanguage);
                DrawItem("Is Editor", Text(Application.IsEditor));
                DrawItem("Is Headless", Text(Application.IsHeadless));
                DrawItem("Is Focused", Text(Application.IsFocused));
                DrawItem("Run In Background", Text(Application.RunInBackground));
                // A compile-time constant chosen by the DEBUG symbol, so it tells how this
                // assembly was built and cannot change at run time.
                DrawItem("Development Build", Text(IsDevelopmentBuild));
            }
        }

        private sealed class ScreenInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Screen Information");
                DrawItem("Width", Text(Screen.Width));
                DrawItem("Height", Text(Screen.Height));
                DrawItem("DPI", Text(Screen.Dpi));
                DrawItem("Safe Area", Screen.SafeArea.ToString());
                DrawItem("Sleep Timeout", Text(Screen.SleepTimeout));
            }
        }

        private sealed class GraphicsInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Graphics Information");
                DrawItem("Device Available", Text(GraphicsDevice.IsAvailable));
                DrawItem("Device Version", GraphicsDevice.Version);
                // Not queried from the device: the text is fixed and only the availability flag
                // chooses between it and "None". Keep it in step with the shaders if their
                // language version changes.
                DrawItem("Shading Language", GraphicsDevice.IsAvailable ? "GLSL 330" : "None");
            }
        }

        /// <summary>A page about hardware a desktop does not have.</summary>
        private sealed class UnsupportedInformationWindow : ScrollableDebuggerWindowBase
        {
            /// <summary>
            /// The title is all that differs between instances, so one class serves several pages,
            /// such as touch, location and compass.
            /// </summary>
            private readonly string m_Title;

            public UnsupportedInformationWindow(string title) => m_Title = title;

            protected override void OnDrawScrollableWindow()
            {
                DrawSection(m_Title);
                OverlayGui.Label(DebuggerTexts.NotSupported);
            }
        }

        private sealed class SceneInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Scene Information");
                // Read once, so the name, path and build index rows all describe the same scene,
                // and null is handled for each of them by showing "None".
                Scene? scene = Scenes.Active;
                DrawItem("Scene Count", Text(Scenes.Count));
                DrawItem("Active Scene Name", scene?.Name ?? "None");
                DrawItem("Active Scene Path", scene?.Path ?? "None");
                // The index needs an explicit null test because Text takes a plain number; a
                // null-conditional access would yield a nullable one.
                DrawItem("Active Scene Build Index", scene != null ? Text(scene.BuildIndex) : "None");
                // Fetches the root objects on each draw just to count them, so the cost is paid
                // only while this page is shown.
                DrawItem("Root Object Count", Text(SceneObject.GetRootObjects().Length));
            }
        }

        private sealed class PathInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Path Information");
                DrawItem("Content Path", Paths.ContentPath);
                DrawItem("Persistent Data Path", Paths.PersistentDataPath);
                DrawItem("Temporary Cache Path", Paths.TemporaryCachePath);
                DrawItem("Preferences File", Paths.PreferencesFilePath);
            }
        }

        private sealed class TimeInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Time Information");
                // Scaled and unscaled values are listed side by side, so a paused or slowed game
                // can be told from a slow frame.
                DrawItem("Time Scale", Text(FrameTime.TimeScale));
                DrawItem("Frame Count", Text(FrameTime.FrameCount));
                DrawItem("Time", Text(FrameTime.Time));
                DrawItem("Delta Time", Text(FrameTime.DeltaTime));
                DrawItem("Unscaled Time", Text(FrameTime.UnscaledTime));
                DrawItem("Unscaled Delta Time", Text(FrameTime.UnscaledDeltaTime));
                DrawItem("Realtime Since Startup", Text(FrameTime.RealtimeSinceStartup));
                DrawItem("Target Frame Rate", Text(FrameTime.TargetFrameRate));
            }
        }

        private sealed class QualityInformationWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Quality Information");
                // The same value as on the time page, repeated here because it also bears on
                // quality.
                DrawItem("Target Frame Rate", Text(FrameTime.TargetFrameRate));
                // A fixed description, not a setting read from the engine; it must be edited by
                // hand if the drawing or font filtering changes.
                DrawItem("Graphics", GraphicsDevice.IsAvailable ? "2D drawing, bilinear font filtering" : "None");
            }
        }
    }
}
