/*
 * Turns per-frame real time into a frame rate that changes once per interval: Update counts frames
 * and seconds, then publishes their quotient in CurrentFps.
 */
namespace NimboGameFramework.Runtime
{
    public sealed partial class DebuggerComponent
    {
        /// <summary>Frames per second over a short interval of real time, so the number on the icon stays readable.</summary>
        private sealed class FpsCounter
        {
            private readonly float m_UpdateInterval;
            private int m_Frames;
            private float m_Accumulator;
            private float m_TimeLeft;

            public FpsCounter(float updateInterval)
            {
                m_UpdateInterval = updateInterval > 0f ? updateInterval : 0.5f;
                m_TimeLeft = m_UpdateInterval;
            }

            public float CurrentFps { get; private set; }

            /// <summary>
            /// Only real time is used, so time scale has no effect: 30 frames over 0.5 s give 60.
            /// </summary>
            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                m_Frames++;
                m_Accumulator += realElapseSeconds;
                m_TimeLeft -= realElapseSeconds;
                if (m_TimeLeft > 0f) return;
                CurrentFps = m_Accumulator > 0f ? m_Frames / m_Accumulator : 0f;
                m_Frames = 0;
                m_Accumulator = 0f;
                // Adding, not assigning, carries the overshoot into the next interval: -0.01
                // becomes 0.49.
                m_TimeLeft += m_UpdateInterval;
            }
        }
    }
}
