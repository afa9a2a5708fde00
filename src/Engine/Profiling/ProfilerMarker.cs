using System;
using System.Diagnostics;

namespace Nimbo.Engine
{
    /// <summary>
    /// A named profiler scope: <see cref="Begin"/> and <see cref="End"/> bracket one sample. The marker keeps the
    /// samples and ticks of the current frame and of the last finished frame. Main thread only; no allocation.
    /// </summary>
    public sealed class ProfilerMarker
    {
        private long m_Start;
        private int m_Depth;
        private int m_Frame = -1;

        public ProfilerMarker(string name)
        {
            Name = name ?? throw new ArgumentNullException(nameof(name));
        }

        public string Name { get; }

        /// <summary>Samples begun in the current frame.</summary>
        public int SampleCount { get; private set; }

        /// <summary>Samples ended in the current frame that were not closed (a sample left open is a fault of the caller).</summary>
        public int OpenSamples => m_Depth;

        /// <summary>Stopwatch ticks spent in outermost samples of the current frame.</summary>
        public long ElapsedTicks { get; private set; }

        /// <summary>Samples of the last frame that had any.</summary>
        public int LastFrameSampleCount { get; private set; }

        public long LastFrameElapsedTicks { get; private set; }

        public void Begin()
        {
            Roll();
            SampleCount++;
            if (m_Depth++ == 0) m_Start = Stopwatch.GetTimestamp();
        }

        public void End()
        {
            if (m_Depth == 0) return;
            if (--m_Depth == 0) ElapsedTicks += Stopwatch.GetTimestamp() - m_Start;
        }

        /// <summary>Begins a sample that ends when the scope is disposed (<c>using (marker.Auto())</c>).</summary>
        public Scope Auto()
        {
            Begin();
            return new Scope(this);
        }

        private void Roll()
        {
            int frame = FrameTime.FrameCount;
            if (frame == m_Frame) return;
            if (SampleCount > 0)
            {
                LastFrameSampleCount = SampleCount;
                LastFrameElapsedTicks = ElapsedTicks;
            }
            m_Frame = frame;
            SampleCount = 0;
            ElapsedTicks = 0;
        }

        /// <summary>Ends its marker's sample once.</summary>
        public struct Scope : IDisposable
        {
            private ProfilerMarker? m_Marker;

            internal Scope(ProfilerMarker marker)
            {
                m_Marker = marker;
            }

            public void Dispose()
            {
                m_Marker?.End();
                m_Marker = null;
            }
        }
    }
}
