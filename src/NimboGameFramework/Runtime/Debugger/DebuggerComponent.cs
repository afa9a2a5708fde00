using System;
using System.Collections.Generic;
using System.Globalization;
using GameFramework;
using GameFramework.Debugger;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The in-game debugger on the framework's scene object: it registers the tool windows (console, information,
    /// profiler, settings and operations pages), draws the floating frame-rate icon or the full window over the game
    /// with the overlay GUI, and carries the manual log-report hooks through which the downloaded logic uploads logs.
    /// </summary>
    public sealed partial class DebuggerComponent : GameFrameworkComponent
    {
        public static readonly Rect DefaultIconRect = new Rect(10f, 10f, 44f, 30f);
        public static readonly Rect DefaultWindowRect = new Rect(10f, 10f, 1420f, 700f);
        public const float DefaultWindowScale = 2f;
        public static readonly Rect DesignResolution = new Rect(0f, 0f, 1920f, 1080f);
        public const float WindowPadding = 20f;
        public const float MinWindowScale = 1f;
        public const float MaxWindowScale = 3f;

#if DEBUG
        private const bool IsDevelopmentBuild = true;
#else
        private const bool IsDevelopmentBuild = false;
#endif

        private IDebuggerManager? m_DebuggerManager;
        private DebuggerActiveWindowType m_ActiveWindow = DebuggerActiveWindowType.AlwaysOpen;
        private bool m_ShowFullWindow;
        private float m_WindowScale = DefaultWindowScale;
        [RuntimeState]
        private readonly ConsoleWindow m_ConsoleWindow = new ConsoleWindow();
        [RuntimeState]
        private Rect m_IconRect = DefaultIconRect;
        [RuntimeState]
        private Rect m_WindowRect = DefaultWindowRect;
        [RuntimeState]
        private float m_EffectiveScale = DefaultWindowScale;
        [RuntimeState]
        private int m_LastScreenWidth = -1;
        [RuntimeState]
        private int m_LastScreenHeight = -1;
        [RuntimeState]
        private FpsCounter? m_FpsCounter;
        [RuntimeState]
        private Action? m_DrawAction;
        [RuntimeState]
        private string[]? m_RootNames;
        [RuntimeState]
        private string[]? m_RootNamesWithClose;
        [RuntimeState]
        private string m_IconText = string.Empty;
        [RuntimeState]
        private float m_IconFps = -1f;

        /// <summary>
        /// Set by the downloaded logic: queues the recent logs for upload; true when something was queued, false when
        /// there was nothing new.
        /// </summary>
        public static Func<bool>? ManualLogReportHandler { get; set; }

        /// <summary>
        /// Set by the downloaded logic: queues the given recent lines for upload; true when queued, false when there is
        /// nothing to upload or a manual upload already waits.
        /// </summary>
        public static Func<List<LogNode>, bool>? ManualAllLogReportHandler { get; set; }

        /// <summary>Whether the debugger is shown (kept by the debugger module).</summary>
        public bool ActiveWindow
        {
            get => m_DebuggerManager != null && m_DebuggerManager.ActiveWindow;
            set
            {
                if (m_DebuggerManager != null) m_DebuggerManager.ActiveWindow = value;
            }
        }

        /// <summary>Whether the full window is shown instead of the floating icon.</summary>
        public bool ShowFullWindow { get => m_ShowFullWindow; set => m_ShowFullWindow = value; }

        /// <summary>The window scale before the screen's own factor (default 2).</summary>
        public float WindowScale
        {
            get => m_WindowScale;
            set
            {
                m_WindowScale = value;
                ResetLayout();
            }
        }

        /// <summary>The scale the overlay is drawn at: the window scale fitted to the screen.</summary>
        public float EffectiveScale => m_EffectiveScale;

        public Rect IconRect => m_IconRect;

        public Rect WindowRect => m_WindowRect;

        /// <summary>The console window, registered under "控制台".</summary>
        public ConsoleWindow Console => m_ConsoleWindow;

        /// <summary>The text the floating icon shows: the current frame rate.</summary>
        internal string IconText => m_IconText;

        protected override void OnCreate()
        {
            base.OnCreate();
            m_DebuggerManager = GameFrameworkEntry.GetModule<IDebuggerManager>();
            if (m_DebuggerManager == null)
            {
                Log.Fatal(ThrowHelper.DebuggerManagerInvalid);
                return;
            }
            m_FpsCounter = new FpsCounter(0.5f);
            m_DrawAction = Draw;
        }

        protected override void OnFirstFrame()
        {
            if (m_DebuggerManager == null) return;
            m_DebuggerManager.ActiveWindow = m_ActiveWindow switch
            {
                DebuggerActiveWindowType.AlwaysOpen => true,
                DebuggerActiveWindowType.OnlyOpenWhenDevelopment => IsDevelopmentBuild,
                DebuggerActiveWindowType.OnlyOpenInEditor => Application.IsEditor,
                _ => false,
            };
            RegisterWindows();
            ResetLayout();
        }

        protected override void OnEnabled()
        {
            if (m_DrawAction != null) OverlayGui.AddDrawer(m_DrawAction);
        }

        protected override void OnDisabled()
        {
            if (m_DrawAction != null) OverlayGui.RemoveDrawer(m_DrawAction);
        }

        protected override void OnUpdate()
        {
            m_FpsCounter?.Update(FrameTime.DeltaTime, FrameTime.UnscaledDeltaTime);
            // Escape closes the full window back to the icon, as its "Close" tab does; with the icon it does nothing.
            if (m_ShowFullWindow && Input.GetKeyDown(Key.Escape)) m_ShowFullWindow = false;
            if (Screen.Width != m_LastScreenWidth || Screen.Height != m_LastScreenHeight) ResetLayout();
        }

        public void RegisterDebuggerWindow(string path, IDebuggerWindow debuggerWindow, params object[] args) => Manager.RegisterDebuggerWindow(path, debuggerWindow, args);

        public bool UnregisterDebuggerWindow(string path) => Manager.UnregisterDebuggerWindow(path);

        public IDebuggerWindow? GetDebuggerWindow(string path) => Manager.GetDebuggerWindow(path);

        public bool SelectDebuggerWindow(string path) => Manager.SelectDebuggerWindow(path);

        public void GetRecentLogs(List<LogNode> results) => m_ConsoleWindow.GetRecentLogs(results);

        public void GetRecentLogs(List<LogNode> results, int count) => m_ConsoleWindow.GetRecentLogs(results, count);

        /// <summary>Fits the scale, the full window and the icon to the current screen.</summary>
        public void ResetLayout()
        {
            m_LastScreenWidth = Screen.Width;
            m_LastScreenHeight = Screen.Height;
            ComputeLayout(Screen.Width, Screen.Height, m_WindowScale, out m_EffectiveScale, out m_WindowRect, out m_IconRect);
        }

        /// <summary>The layout of a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels, in overlay units.</summary>
        internal static void ComputeLayout(int screenWidth, int screenHeight, float windowScale, out float scale, out Rect window, out Rect icon)
        {
            float fit = Math.Min(screenHeight / DesignResolution.Height, screenWidth / DesignResolution.Width);
            scale = Math.Clamp(windowScale * fit, MinWindowScale, MaxWindowScale);
            window = new Rect(5f, 40f, screenWidth / scale - 10f, screenHeight / scale - 45f);
            icon = new Rect(6f, screenHeight / scale - 80f, 80f, 70f);
        }

        private IDebuggerManager Manager => m_DebuggerManager ?? throw new GameFrameworkException(ThrowHelper.DebuggerManagerInvalid);

        private void Draw()
        {
            if (m_DebuggerManager == null || !m_DebuggerManager.ActiveWindow) return;
            OverlayGui.Scale = m_EffectiveScale;
            if (m_ShowFullWindow)
            {
                OverlayGui.BeginWindow(m_WindowRect, "<b>DEBUGGER</b>");
                DrawDebuggerWindowGroup(m_DebuggerManager.DebuggerWindowRoot, root: true);
                OverlayGui.EndWindow();
            }
            else if (OverlayGui.Button(m_IconRect, UpdateIconText()))
            {
                m_ShowFullWindow = true;
            }
        }

        private string UpdateIconText()
        {
            float fps = m_FpsCounter?.CurrentFps ?? 0f;
            if (fps != m_IconFps || m_IconText.Length == 0)
            {
                m_IconFps = fps;
                m_IconText = string.Format(CultureInfo.InvariantCulture, "<b>FPS</b>\n<b>{0:F1}</b>", fps);
            }
            return m_IconText;
        }

        private void DrawDebuggerWindowGroup(IDebuggerWindowGroup group, bool root)
        {
            string[] names = group.GetDebuggerWindowNames();
            if (root)
            {
                if (!ReferenceEquals(names, m_RootNames))
                {
                    m_RootNames = names;
                    m_RootNamesWithClose = new string[names.Length + 1];
                    names.CopyTo(m_RootNamesWithClose, 0);
                    m_RootNamesWithClose[names.Length] = "<b>Close</b>";
                }
                names = m_RootNamesWithClose!;
            }
            int selected = OverlayGui.Toolbar(group.SelectedIndex, names);
            if (root && selected >= group.DebuggerWindowCount)
            {
                m_ShowFullWindow = false;
                return;
            }
            group.SelectedIndex = selected;
            IDebuggerWindow? window = group.SelectedWindow;
            if (window is IDebuggerWindowGroup subGroup) DrawDebuggerWindowGroup(subGroup, root: false);
            else window?.OnDraw();
        }
    }
}
