/*
 * Shows a panel of framework figures by hooking a draw callback into the player loop while the
 * component is enabled. OnUpdate keeps a smoothed frame rate that Draw only reads, so measuring
 * goes on even when nothing is drawn. The system name made on enabling is the key for removal on
 * disabling.
 */
using System;
using System.Globalization;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Game
{
    /// <summary>
    /// Draws the framework's status in the window: framework version, modules created, components registered, frames
    /// and frames per second. Draws in the loop's render phase, and only when there is a window.
    /// </summary>
    public sealed class FrameworkStatus : Component
    {
        private string m_Title = "Nimbo";
        private int m_FontSize = 24;
        /// <summary>
        /// Zero means no frame has been measured yet.
        /// </summary>
        private float m_SmoothedFps;
        private string m_SystemName = string.Empty;

        protected override void OnEnabled()
        {
            if (Application.IsHeadless) return;
            // Removal goes by name, so the hash code helps keep several instances apart.
            m_SystemName = "Game.FrameworkStatus#" + GetHashCode().ToString(CultureInfo.InvariantCulture);
            PlayerLoop.Append(typeof(PlayerLoopPhase.Render), new PlayerLoopSystem(null, m_SystemName, Draw));
        }

        protected override void OnDisabled()
        {
            // The name is still empty after a headless start, when nothing was appended.
            if (m_SystemName.Length > 0) PlayerLoop.Remove(m_SystemName);
            m_SystemName = string.Empty;
        }

        protected override void OnUpdate()
        {
            float dt = FrameTime.UnscaledDeltaTime;
            // A zero step would give an infinite rate, which the running average could never shed.
            if (dt <= 0f) return;
            float fps = 1f / dt;
            // The first sample is taken whole; later ones move the average a tenth of the way, so
            // 60 followed by a 30 sample gives 57.
            m_SmoothedFps = m_SmoothedFps <= 0f ? fps : m_SmoothedFps + (fps - m_SmoothedFps) * 0.1f;
        }

        private void Draw()
        {
            int size = Math.Max(8, m_FontSize);
            int small = Math.Max(8, size * 2 / 3);
            // Must equal the number of DrawLine calls below, or the panel no longer fits its text.
            int lines = 5;
            // At font size 24 the small size is 16, giving 24 + 80 + 20 + 30 = 154 pixels.
            int height = size + small * lines + 20 + lines * 6;
            Raylib.DrawRectangle(20, 20, 420, height, new Color(40, 44, 56, 230));
            Raylib.DrawRectangleLines(20, 20, 420, height, new Color(90, 160, 255, 255));
            Raylib.DrawText(m_Title, 34, 30, size, Color.RayWhite);
            int y = 30 + size + 8;
            DrawLine("Game Framework " + GameFramework.Version.GameFrameworkVersion, ref y, small, new Color(200, 200, 210, 255));
            DrawLine("Modules created: " + GameFrameworkEntry.ModuleCount.ToString(CultureInfo.InvariantCulture), ref y, small, new Color(140, 220, 140, 255));
            DrawLine("Components: " + GameEntry.ComponentCount.ToString(CultureInfo.InvariantCulture), ref y, small, new Color(140, 220, 140, 255));
            DrawLine("Frame: " + FrameTime.FrameCount.ToString(CultureInfo.InvariantCulture), ref y, small, new Color(230, 200, 120, 255));
            DrawLine("FPS: " + m_SmoothedFps.ToString("0", CultureInfo.InvariantCulture), ref y, small, new Color(230, 200, 120, 255));
        }

        /// <summary>
        /// Moves y past the drawn line, so the order of calls sets the order on screen.
        /// </summary>
        private static void DrawLine(string text, ref int y, int size, Color color)
        {
            Raylib.DrawText(text, 34, y, size, color);
            y += size + 6;
        }
    }
}
