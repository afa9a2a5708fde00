using System.Numerics;

namespace Nimbo.Engine.Audio
{
    /// <summary>
    /// The velocity of a moving object from its positions frame to frame, on unscaled time (sound runs in real
    /// time). Sampling twice in one frame gives that frame's velocity again; the first sample is at rest. A plain
    /// value: each owner keeps its own.
    /// </summary>
    internal struct MotionSample
    {
        private Vector3 m_LastPosition;
        private double m_LastTime;
        private bool m_HasLast;
        private Vector3 m_Velocity;

        public Vector3 Sample(Vector3 position)
        {
            double now = FrameTime.UnscaledTimeAsDouble;
            if (m_HasLast && now == m_LastTime) return m_Velocity;
            m_Velocity = m_HasLast && now > m_LastTime ? (position - m_LastPosition) / (float)(now - m_LastTime) : Vector3.Zero;
            m_LastPosition = position;
            m_LastTime = now;
            m_HasLast = true;
            return m_Velocity;
        }
    }
}
