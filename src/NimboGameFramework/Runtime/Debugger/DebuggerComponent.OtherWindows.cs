/*
 * Holds the two debugger pages that act on something instead of only reporting. The settings page
 * changes the owning component's scale and layout, while the operations page unloads assets,
 * collects garbage or shuts the framework down. Buttons are drawn and tested in the same call, so
 * an action runs in the middle of the draw that sees the click.
 */
using System;
using System.Globalization;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>The debugger's own settings: its scale and layout.</summary>
        private sealed class SettingsWindow : ScrollableDebuggerWindowBase
        {
            private static readonly float[] s_Scales = { 1f, 1.5f, 2f, 2.5f, 3f };
            /// <summary>
            /// Static initializers run in textual order, so this must stay below s_Scales; above
            /// it, the array would still be null. Labels share indexes with the scales: 1.5 becomes
            /// "1.5x".
            /// </summary>
            private static readonly string[] s_ScaleLabels = Array.ConvertAll(s_Scales, s => s.ToString("0.0", CultureInfo.InvariantCulture) + "x");
            private readonly DebuggerComponent m_Owner;

            public SettingsWindow(DebuggerComponent owner) => m_Owner = owner;

            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Window Settings");
                // The two differ when the screen is not the design size: at 960 × 540 the fit is
                // 0.5, so a scale of 3 is drawn at 1.5.
                DrawItem("Window Scale", Text(m_Owner.WindowScale) + " (effective " + Text(m_Owner.EffectiveScale) + ")");
                OverlayGui.BeginHorizontal();
                for (int i = 0; i < s_Scales.Length; i++)
                {
                    // The setter also calls ResetLayout, so the effective scale and rectangles
                    // follow at once.
                    if (OverlayGui.Button(s_ScaleLabels[i], 90f)) m_Owner.WindowScale = s_Scales[i];
                }
                OverlayGui.EndHorizontal();
                // Recomputes the rectangles from the current window scale, which itself stays as
                // chosen.
                if (OverlayGui.Button("Reset Layout")) m_Owner.ResetLayout();
            }
        }

        /// <summary>Operations on the running game.</summary>
        private sealed class OperationsWindow : ScrollableDebuggerWindowBase
        {
            protected override void OnDrawScrollableWindow()
            {
                DrawSection("Operations");
                if (OverlayGui.Button("Unload Unused Assets")) UnusedAssets.Unload();
                if (OverlayGui.Button("Unload Unused Assets and Garbage Collect"))
                {
                    UnusedAssets.Unload();
                    // Runs after the unload, so that objects the unload let go of can be collected
                    // in the same click.
                    GC.Collect();
                }
                if (OverlayGui.Button("Shutdown Game Framework (None)")) GameEntry.Shutdown(ShutdownType.None);
                if (OverlayGui.Button("Shutdown Game Framework (Restart)")) GameEntry.Shutdown(ShutdownType.Restart);
                if (OverlayGui.Button("Shutdown Game Framework (Quit)")) GameEntry.Shutdown(ShutdownType.Quit);
            }
        }
    }
}
