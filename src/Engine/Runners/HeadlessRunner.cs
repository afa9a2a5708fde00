using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Runs the frame loop with no window and a fixed time step, as fast as it can (it never sleeps). Used by
    /// tests, CI, benchmarks and the game's "--headless" mode. Nothing is drawn, and
    /// <see cref="FrameTime.TargetFrameRate"/> does not slow it down.
    /// </summary>
    public sealed class HeadlessRunner : EngineRunner
    {
        private float m_DeltaSeconds;
        private readonly System.Diagnostics.Stopwatch m_Clock = new System.Diagnostics.Stopwatch();
        private double m_LastFrameSeconds;

        public HeadlessRunner(float deltaSeconds = 1f / 60f, int screenWidth = 1280, int screenHeight = 720)
        {
            DeltaSeconds = deltaSeconds;
            ScreenWidth = screenWidth;
            ScreenHeight = screenHeight;
        }

        /// <summary>Unscaled seconds per frame.</summary>
        public float DeltaSeconds
        {
            get => m_DeltaSeconds;
            set
            {
                if (!(value > 0f) || float.IsInfinity(value)) ThrowHelper.ThrowArgumentOutOfRange(nameof(value), value, ThrowHelper.TimeStepNotFinite);
                m_DeltaSeconds = value;
            }
        }

        /// <summary>
        /// When true, each frame waits until its time step has passed on the wall clock, so time-outs counted in frame
        /// time (web requests, downloads) match real time against a real server. Off by default.
        /// </summary>
        public bool PaceToRealTime { get; set; }

        public int ScreenWidth { get; }

        public int ScreenHeight { get; }

        protected override void OnStart()
        {
            Application.IsHeadless = true;
            Application.IsFocused = true;
            Screen.Set(ScreenWidth, ScreenHeight, 96f);
        }

        protected override float NextUnscaledDelta()
        {
            if (!PaceToRealTime) return DeltaSeconds;
            if (!m_Clock.IsRunning) m_Clock.Start();
            double due = m_LastFrameSeconds + DeltaSeconds;
            double now = m_Clock.Elapsed.TotalSeconds;
            if (now < due)
            {
                System.Threading.Thread.Sleep(TimeSpan.FromSeconds(due - now));
                now = m_Clock.Elapsed.TotalSeconds;
            }

            // A slow frame is not made up for later: the step stays fixed, the clock just moves on.
            m_LastFrameSeconds = now;
            return DeltaSeconds;
        }
    }
}
