using System;
using System.Diagnostics;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;

namespace BRG
{
    /// <summary>
    /// A debug overlay of the render host's counters summed over one second and shown per frame: draw commands,
    /// instances, uploaded bytes and culling-callback time (our renderer has no render thread, so no idle time).
    /// Shown while <see cref="m_Enable"/> is set; nothing in the game creates it.
    /// </summary>
    public sealed class SRPBatcherProfiler : Component
    {
        public bool m_Enable = true;

        /// <summary>Seconds summed before the text is rebuilt.</summary>
        public float m_UpdateInterval = 1f;

        private long m_DrawStart, m_InstanceStart, m_UploadStart, m_CallbackStart;
        private float m_Elapsed;
        private int m_Frames;
        private Action? m_Drawer;

        /// <summary>The last summary (empty until the first interval has passed).</summary>
        public string Text { get; private set; } = string.Empty;

        protected override void OnEnabled()
        {
            Restart();
            m_Drawer ??= Draw;
            OverlayGui.AddDrawer(m_Drawer);
        }

        protected override void OnDisabled()
        {
            if (m_Drawer != null) OverlayGui.RemoveDrawer(m_Drawer);
        }

        private void Restart()
        {
            m_DrawStart = RenderCounters.DrawCommands;
            m_InstanceStart = RenderCounters.Instances;
            m_UploadStart = RenderCounters.UploadBytes;
            m_CallbackStart = RenderCounters.CallbackTicks;
            m_Elapsed = 0f;
            m_Frames = 0;
        }

        protected override void OnUpdate()
        {
            m_Elapsed += FrameTime.UnscaledDeltaTime;
            m_Frames++;
            if (m_Elapsed < m_UpdateInterval) return;
            float frames = Math.Max(m_Frames, 1);
            double callbackMs = (RenderCounters.CallbackTicks - m_CallbackStart) * 1000.0 / Stopwatch.Frequency / frames;
            Text = string.Format(CultureInfo.InvariantCulture,
                "Accumulated over {0:0.00} s, per frame ({1} frames):\nDraw commands: {2:0.0}\nInstances: {3:0.0}\nUploaded: {4:0.0} KB\nCulling callbacks: {5:0.000} ms\nFrame: {6:0.00} ms",
                m_Elapsed, m_Frames, (RenderCounters.DrawCommands - m_DrawStart) / frames, (RenderCounters.Instances - m_InstanceStart) / frames,
                (RenderCounters.UploadBytes - m_UploadStart) / 1024.0 / frames, callbackMs, m_Elapsed * 1000f / frames);
            Restart();
        }

        private void Draw()
        {
            if (!m_Enable || Text.Length == 0) return;
            OverlayGui.BeginArea(new Rect(10f, 10f, 420f, OverlayGui.LineHeight * 8f));
            OverlayGui.Label(Text);
            OverlayGui.EndArea();
        }
    }
}
