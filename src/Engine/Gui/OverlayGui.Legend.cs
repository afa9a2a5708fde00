using System;
using System.Globalization;
using System.Text;

namespace Nimbo.Engine
{
    public static partial class OverlayGui
    {
        private static readonly Action s_LegendDrawer = DrawLegend;
        private static readonly StringBuilder s_LegendBuilder = new StringBuilder();
        private static Func<string>? s_LegendSubject;
        private static string s_LegendKeys = string.Empty;
        private static string s_LegendLine = string.Empty;
        private static float s_LegendFps;
        private static float s_LegendClock;
        private static int s_LegendFrames;

        /// <summary>
        /// Shows one line at the top left of the window until <see cref="HideLegend"/>: what <paramref name="subject"/>
        /// says the scene holds (asked twice a second), the frame rate, and <paramref name="keys"/>, the keys that do
        /// something, so a person watching knows what the scene is and how to drive it.
        /// </summary>
        public static void ShowLegend(Func<string>? subject, string keys)
        {
            s_LegendSubject = subject;
            s_LegendKeys = keys ?? string.Empty;
            s_LegendClock = 0f;
            s_LegendFrames = 0;
            s_LegendFps = 0f;
            ComposeLegend();
            AddDrawer(s_LegendDrawer);
        }

        public static void HideLegend()
        {
            RemoveDrawer(s_LegendDrawer);
            s_LegendSubject = null;
            s_LegendLine = string.Empty;
        }

        /// <summary>The legend line as last drawn (empty while none is shown).</summary>
        public static string LegendLine => s_LegendLine;

        private static void DrawLegend()
        {
            s_LegendFrames++;
            s_LegendClock += FrameTime.UnscaledDeltaTime;
            if (s_LegendClock >= 0.5f)
            {
                s_LegendFps = s_LegendFrames / s_LegendClock;
                s_LegendFrames = 0;
                s_LegendClock = 0f;
                ComposeLegend();
            }
            float width = MeasureText(s_LegendLine) + 2f * Padding;
            var rect = new Rect(Padding, Padding, width, LineHeight);
            DrawRect(rect, new Color32(12, 14, 18, 190));
            DrawText(s_LegendLine, new Rect(rect.X + Padding, rect.Y + 2f, width, LineHeight), White, center: false);
        }

        private static void ComposeLegend()
        {
            StringBuilder line = s_LegendBuilder.Clear();
            string subject = s_LegendSubject?.Invoke() ?? string.Empty;
            if (subject.Length > 0) line.Append(subject).Append("  |  ");
            line.Append(s_LegendFps.ToString("0.0", CultureInfo.InvariantCulture)).Append(" fps");
            if (s_LegendKeys.Length > 0) line.Append("  |  ").Append(s_LegendKeys);
            s_LegendLine = line.ToString();
        }
    }
}
