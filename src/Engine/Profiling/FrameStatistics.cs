using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;

namespace Nimbo.Engine
{
    /// <summary>
    /// Frame rate and frame times over a window of real time: every <see cref="IntervalSeconds"/> it logs
    /// "[Frame] fps=F ms p50=A p95=B p99=C max=D gc0=N alloc=KB" over the frames of that window, a frame's time being
    /// the wall-clock time from its start to the next frame's start (so waits for the target frame rate count), with
    /// the generation-0 collections and the kilobytes allocated (all threads) during the window. Main thread only.
    /// </summary>
    public sealed class FrameStatistics
    {
        private readonly List<double> m_FrameMilliseconds = new List<double>();
        private long m_LastFrameStart;
        private double m_WindowSeconds;
        private int m_WindowGen0;
        private long m_WindowAllocated;

        public FrameStatistics(double intervalSeconds = 5.0)
        {
            if (!(intervalSeconds > 0.0) || double.IsInfinity(intervalSeconds)) ThrowHelper.ThrowArgumentOutOfRange(nameof(intervalSeconds), intervalSeconds, ThrowHelper.IntervalNotFinite);
            IntervalSeconds = intervalSeconds;
        }

        /// <summary>Seconds of frames each line covers.</summary>
        public double IntervalSeconds { get; }

        /// <summary>Called by the runner as each frame starts.</summary>
        internal void FrameStarted()
        {
            long now = Stopwatch.GetTimestamp();
            if (m_LastFrameStart == 0)
            {
                m_LastFrameStart = now;
                m_WindowGen0 = GC.CollectionCount(0);
                m_WindowAllocated = GC.GetTotalAllocatedBytes(false);
                return;
            }
            double seconds = Stopwatch.GetElapsedTime(m_LastFrameStart, now).TotalSeconds;
            m_LastFrameStart = now;
            string? line = AddFrame(seconds, GC.CollectionCount(0), GC.GetTotalAllocatedBytes(false));
            if (line != null) EngineLog.Info(line);
        }

        /// <summary>
        /// Adds one frame of <paramref name="seconds"/>, with the process's generation-0 collection count and allocated
        /// bytes so far; returns the line once the window is full (and starts the next window), else null.
        /// </summary>
        internal string? AddFrame(double seconds, int gen0Collections, long allocatedBytes)
        {
            m_FrameMilliseconds.Add(seconds * 1000.0);
            m_WindowSeconds += seconds;
            if (m_WindowSeconds < IntervalSeconds) return null;
            m_FrameMilliseconds.Sort();
            int count = m_FrameMilliseconds.Count;
            string line = string.Format(CultureInfo.InvariantCulture, "[Frame] fps={0:F1} ms p50={1:F2} p95={2:F2} p99={3:F2} max={4:F2} gc0={5} alloc={6}KB",
                count / m_WindowSeconds, Percentile(0.50), Percentile(0.95), Percentile(0.99), m_FrameMilliseconds[count - 1],
                Math.Max(0, gen0Collections - m_WindowGen0), Math.Max(0L, allocatedBytes - m_WindowAllocated) / 1024);
            m_FrameMilliseconds.Clear();
            m_WindowSeconds = 0.0;
            m_WindowGen0 = gen0Collections;
            m_WindowAllocated = allocatedBytes;
            return line;
        }

        /// <summary>Nearest rank over the sorted window.</summary>
        private double Percentile(double fraction)
        {
            int rank = (int)Math.Ceiling(fraction * m_FrameMilliseconds.Count);
            return m_FrameMilliseconds[Math.Clamp(rank - 1, 0, m_FrameMilliseconds.Count - 1)];
        }
    }
}
