using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// Runs the frame loop with no window and a fixed time step, as fast as it can (it never sleeps). Used by
    /// tests, CI, benchmarks and the game's "--headless" mode. Nothing is drawn.
    /// </summary>
    public sealed class HeadlessRunner : EngineRunner
    {
        public HeadlessRunner(float deltaSeconds = 1f / 60f, int screenWidth = 1280, int screenHeight = 720)
        {
            if (!(deltaSeconds > 0f) || float.IsInfinity(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "The time step must be a finite value above 0.");
            DeltaSeconds = deltaSeconds;
            ScreenWidth = screenWidth;
            ScreenHeight = screenHeight;
        }

        /// <summary>Unscaled seconds per frame.</summary>
        public float DeltaSeconds { get; set; }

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
