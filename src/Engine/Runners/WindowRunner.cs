using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;

namespace Nimbo.Engine
{
    /// <summary>
    /// Runs the frame loop in a desktop window: real frame time, the target frame rate of
    /// <see cref="FrameTime.TargetFrameRate"/>, focus and dpi reported to <see cref="Application"/> and
    /// <see cref="Screen"/>; the close button ends the loop. The whole loop runs inside the window's drawing frame,
    /// so drawing may happen in any phase (normally <see cref="PlayerLoopPhase.Render"/>).
    /// </summary>
    public sealed class WindowRunner : EngineRunner
    {
        private const int DefaultFrameRate = 60;
        private readonly Stopwatch m_Clock = new Stopwatch();
        private double m_LastFrameStart;
        private int m_AppliedFrameRate = int.MinValue;
        private Image m_LastFrame;
        private bool m_HasLastFrame;
        private string? m_PendingScreenshot;
        private static int s_ContextGeneration;
        private static bool s_GlLibrariesPinned;

        /// <summary>Tries to open the window before giving up.</summary>
        private const int OpenAttempts = 3;

        /// <summary>
        /// Changes whenever a window's graphics context opens or closes; GPU objects made under another value died
        /// with their context and must neither be drawn nor released.
        /// </summary>
        internal static int ContextGeneration => s_ContextGeneration;

        /// <summary>Whether a window's graphics context is open now.</summary>
        internal static bool HasContext { get; private set; }

        public WindowRunner(int width, int height, string title, string? screenshotPath = null)
        {
            if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
            if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
            Width = width;
            Height = height;
            Title = title ?? throw new ArgumentNullException(nameof(title));
            ScreenshotPath = screenshotPath;
        }

        public int Width { get; }

        public int Height { get; }

        public string Title { get; }

        /// <summary>Opens the window hidden (tests that read back render targets).</summary>
        public bool Hidden { get; init; }

        /// <summary>When set, the last frame drawn is saved there as PNG when the runner stops.</summary>
        public string? ScreenshotPath { get; }

        protected override bool OpensAudioDevice => true;

        protected override void OnStart()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            KeepGlLibrariesLoaded();
            for (int attempt = 1; ; attempt++)
            {
                Raylib.SetConfigFlags(Hidden ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
                Raylib.InitWindow(Width, Height, Title);
                if (Raylib.IsWindowReady()) break;
                // Frees what the failed open set up, so the next open starts clean.
                Raylib.CloseWindow();
                if (attempt >= OpenAttempts) ThrowHelper.ThrowInvalidOperation(ThrowHelper.WindowNotOpened);
                EngineLog.Warning("The window could not be opened (attempt " + attempt + " of " + OpenAttempts + "); trying again.");
                Thread.Sleep(100 * attempt);
            }
            // Closing is the close button's job, not the Escape key's.
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowInputHooks.Install();
            s_ContextGeneration++;
            HasContext = true;
            Application.IsHeadless = false;
            ApplyFrameRate();
            UpdateScreen();
            m_Clock.Start();
            m_LastFrameStart = m_Clock.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// Pins the system GL client libraries for the life of the process. Closing a window unloads them, and when
        /// opening the next one fails (a busy display server may refuse it) the window layer still initialises its GL
        /// state through the entry points it looked up for the previous window: unloaded, they would crash the
        /// process; pinned, without a context they do nothing and the failed open is reported.
        /// </summary>
        private static void KeepGlLibrariesLoaded()
        {
            if (s_GlLibrariesPinned || !OperatingSystem.IsLinux()) return;
            s_GlLibrariesPinned = true;
            foreach (string name in new[] { "libGLX.so.0", "libGL.so.1" }) NativeLibrary.TryLoad(name, out _);
        }

        protected override void OnStop()
        {
            if (m_HasLastFrame)
            {
                if (ScreenshotPath != null) SaveScreenshot(ScreenshotPath);
                Raylib.UnloadImage(m_LastFrame);
                m_HasLastFrame = false;
            }
            if (HasContext)
            {
                HasContext = false;
                s_ContextGeneration++;
            }
            WindowInputHooks.Uninstall();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }

        protected override float NextUnscaledDelta()
        {
            double now = m_Clock.Elapsed.TotalSeconds;
            double delta = now - m_LastFrameStart;
            m_LastFrameStart = now;
            return (float)delta;
        }

        protected override bool CloseRequested() => Raylib.WindowShouldClose();

        protected override bool WaitUntilActive()
        {
            bool paused = false;
            while (!Raylib.IsWindowFocused() && !Application.RunInBackground)
            {
                Application.IsFocused = false;
                if (!paused) Application.RaiseApplicationPause(true);
                paused = true;
                Raylib.PollInputEvents();
                if (Raylib.WindowShouldClose() || CloseWaits) return false;
                Raylib.WaitTime(0.05);
            }
            // A pause is not game time: restart the frame clock.
            if (paused) m_LastFrameStart = m_Clock.Elapsed.TotalSeconds;
            return true;
        }

        protected override void BeginFrame()
        {
            ApplyFrameRate();
            Application.IsFocused = Raylib.IsWindowFocused();
            Application.RaiseApplicationPause(!Application.IsFocused || Raylib.IsWindowMinimized());
            UpdateScreen();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        }

        /// <summary>Saves the next frame drawn as PNG at <paramref name="path"/> (once that frame is finished).</summary>
        public void QueueScreenshot(string path) => m_PendingScreenshot = path ?? throw new ArgumentNullException(nameof(path));

        protected override void EndFrame()
        {
            if (ScreenshotPath != null || m_PendingScreenshot != null) CaptureFrame();
            if (m_PendingScreenshot != null)
            {
                SaveScreenshot(m_PendingScreenshot);
                m_PendingScreenshot = null;
            }
            Raylib.EndDrawing();
        }

        private void ApplyFrameRate()
        {
            int wanted = FrameTime.TargetFrameRate > 0 ? FrameTime.TargetFrameRate : DefaultFrameRate;
            if (wanted == m_AppliedFrameRate) return;
            m_AppliedFrameRate = wanted;
            Raylib.SetTargetFPS(wanted);
        }

        private static void UpdateScreen()
        {
            System.Numerics.Vector2 scale = Raylib.GetWindowScaleDPI();
            Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * (scale.X > 0f ? scale.X : 1f));
        }

        /// <summary>Keeps a copy of the finished frame; drawing is batched, so flush the batch before reading pixels.</summary>
        private void CaptureFrame()
        {
            Rlgl.DrawRenderBatchActive();
            Image frame = Raylib.LoadImageFromScreen();
            if (m_HasLastFrame) Raylib.UnloadImage(m_LastFrame);
            m_LastFrame = frame;
            m_HasLastFrame = true;
        }

        private void SaveScreenshot(string path)
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(m_LastFrame, full)) EngineLog.Error("Screenshot could not be saved to '" + full + "'.");
            else EngineLog.Info("Screenshot saved to '" + full + "'.");
        }
    }
}
