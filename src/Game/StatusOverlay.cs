using System;
using System.Globalization;
using Nimbo.Engine;
using Raylib_cs;

namespace Game
{
    /// <summary>
    /// Draws a small status panel (title, frames per second, frame count) and a moving marker, so that a person
    /// sees the frame loop running. Draws in the loop's render phase, and only when there is a window.
    /// </summary>
    public sealed class StatusOverlay : Component
    {
        private string m_Title = "Nimbo";
        private int m_FontSize = 24;
        private float m_SmoothedFps;
        private string m_SystemName = string.Empty;

        protected override void OnEnabled()
        {
            if (Application.IsHeadless) return;
            m_SystemName = "Game.StatusOverlay#" + GetHashCode().ToString(CultureInfo.InvariantCulture);
            PlayerLoop.Append(typeof(PlayerLoopPhase.Render), new PlayerLoopSystem(null, m_SystemName, Draw));
        }

        protected override void OnDisabled()
        {
            if (m_SystemName.Length > 0) PlayerLoop.Remove(m_SystemName);
            m_SystemName = string.Empty;
        }

        protected override void OnUpdate()
        {
            float dt = FrameTime.UnscaledDeltaTime;
            if (dt <= 0f) return;
            float fps = 1f / dt;
            m_SmoothedFps = m_SmoothedFps <= 0f ? fps : m_SmoothedFps + (fps - m_SmoothedFps) * 0.1f;
        }

        private void Draw()
        {
            int size = Math.Max(8, m_FontSize);
            int small = Math.Max(8, size * 2 / 3);
            int width = Screen.Width;
            int height = Screen.Height;

            Raylib.DrawRectangle(20, 20, 360, size + small * 2 + 40, new Color(40, 44, 56, 230));
            Raylib.DrawRectangleLines(20, 20, 360, size + small * 2 + 40, new Color(90, 160, 255, 255));
            Raylib.DrawText(m_Title, 34, 30, size, Color.RayWhite);
            string fps = "FPS: " + m_SmoothedFps.ToString("0", CultureInfo.InvariantCulture);
            string frames = "Frame: " + FrameTime.FrameCount.ToString(CultureInfo.InvariantCulture);
            Raylib.DrawText(fps, 34, 30 + size + 8, small, new Color(140, 220, 140, 255));
            Raylib.DrawText(frames, 34, 30 + size + small + 14, small, new Color(230, 200, 120, 255));

            // A marker sweeping along the bottom shows the loop is alive even when the numbers are not read.
            float phase = (FrameTime.UnscaledTime * 0.5f) % 1f;
            int x = (int)(phase * (width - 40)) + 20;
            Raylib.DrawRectangle(20, height - 30, width - 40, 6, new Color(60, 64, 80, 255));
            Raylib.DrawCircle(x, height - 27, 10f, new Color(90, 160, 255, 255));
        }
    }
}
