using System.Numerics;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace NimboGameFramework.Extension
{
    /// <summary>
    /// Fits the UI root's canvas scaler to a standard design resolution and the device's safe area, and publishes the
    /// resulting sizes: the screen in pixels and the UI root in canvas units.
    /// </summary>
    public sealed class ScreenComponent : GameFrameworkComponent
    {
        private UiScaler? m_UIRootCanvasScaler = null;
        private int m_DefaultStandardWidth = 1080;
        private int m_DefaultStandardHeight = 1920;
        [RuntimeState]
        private UiRect? m_UIRootRectTransform;

        public UiScaler? UIRootCanvasScaler => m_UIRootCanvasScaler;

        public int StandardWidth { get; private set; }

        public int StandardHeight { get; private set; }

        /// <summary>Screen width in pixels at the last <see cref="Set"/>.</summary>
        public int Width { get; private set; }

        public int Height { get; private set; }

        /// <summary>The safe area in pixels at the last <see cref="Set"/>.</summary>
        public Rect SafeArea { get; private set; }

        /// <summary>Width of the UI root in canvas units after the last <see cref="Set"/>.</summary>
        public float UIWidth { get; private set; }

        public float UIHeight { get; private set; }

        /// <summary>Standard height over standard width.</summary>
        public float StandardVerticalRatio { get; private set; }

        /// <summary>Standard width over standard height.</summary>
        public float StandardHorizontalRatio { get; private set; }

        protected override void OnCreate()
        {
            base.OnCreate();
            m_UIRootRectTransform = m_UIRootCanvasScaler?.GetComponent<UiRect>();
        }

        /// <summary>Applies a standard resolution: the scaler's reference resolution and whether it matches width or height.</summary>
        public void Set(int standardWidth, int standardHeight)
        {
            Rect safeArea = Screen.SafeArea;
            SafeArea = safeArea;
            Log.Info("设置屏幕安全区域 x:{0} ,y:{1} ,width:{2} ,height:{3} .", safeArea.X, safeArea.Y, safeArea.Width, safeArea.Height);
            StandardWidth = standardWidth;
            StandardHeight = standardHeight;
            Log.Info("设置屏幕标准宽高:{0} ,高:{1} .", standardWidth, standardHeight);
            if (m_UIRootCanvasScaler != null) m_UIRootCanvasScaler.ReferenceResolution = new Vector2(standardWidth, standardHeight);
            // Floating-point division: 1920 / 1080 in integers is 1 and would flip the match for every phone.
            StandardVerticalRatio = (float)standardHeight / standardWidth;
            StandardHorizontalRatio = (float)standardWidth / standardHeight;
            Width = Screen.Width;
            Height = Screen.Height;
            Log.Info("屏幕宽高:{0} ,高:{1} .", Width, Height);
            bool widerThanDesign = safeArea.Height / safeArea.Width <= StandardVerticalRatio;
            if (m_UIRootCanvasScaler != null) m_UIRootCanvasScaler.MatchWidthOrHeight = widerThanDesign ? 1f : 0f;
            UiSystem.Layout();
            Rect root = m_UIRootRectTransform != null ? m_UIRootRectTransform.ScreenRect : new Rect(0f, 0f, Screen.Width, Screen.Height);
            float scale = m_UIRootCanvasScaler != null && m_UIRootCanvasScaler.Enabled ? m_UIRootCanvasScaler.ScaleFactor(Screen.Width, Screen.Height) : 1f;
            UIWidth = root.Width / scale;
            UIHeight = root.Height / scale;
        }

        /// <summary>Sets the scaler's reference resolution to the default standard size.</summary>
        public void OnDefaultStandardSizeChange()
        {
            if (m_UIRootCanvasScaler != null) m_UIRootCanvasScaler.ReferenceResolution = new Vector2(m_DefaultStandardWidth, m_DefaultStandardHeight);
        }
    }
}
