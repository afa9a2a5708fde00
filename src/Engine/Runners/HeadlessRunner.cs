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
                if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time step must be a finite value above 0.");
                m_DeltaSeconds = value;
            }
        }

        public int ScreenWidth { get; }

        public int ScreenHeight { get; }

        protected override void OnStart()
        {
            Application.IsHeadless = true;
            Application.IsFocused = true;
            Screen.Set(ScreenWidth, ScreenHeight, 96f);
        }

        protected override float NextUnscaledDelta() => DeltaSeconds;
    }
}
