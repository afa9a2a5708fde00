using System.Diagnostics;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine's clocks, as seen by the frame loop. Frame values change once per frame, at the start of the
    /// frame; between frames they keep the last frame's values. Main thread only, except <see cref="RealtimeSinceStartup"/>.
    /// </summary>
    public static class FrameTime
    {
        private static readonly Stopwatch s_Startup = Stopwatch.StartNew();
        private static float s_PendingDelta;
        private static float s_DeltaTime;
        private static float s_UnscaledDeltaTime;
        private static double s_Time;
        private static double s_UnscaledTime;
        private static int s_FrameCount;
        private static float s_TimeScale = 1f;
        private static int s_TargetFrameRate = -1;

        /// <summary>Seconds of real time since start-up, unaffected by time scale or pauses.</summary>
        public static float RealtimeSinceStartup => (float)s_Startup.Elapsed.TotalSeconds;

        /// <summary>Seconds the current frame advances game time: the unscaled delta times <see cref="TimeScale"/>.</summary>
        public static float DeltaTime => s_DeltaTime;

        /// <summary>Seconds of real frame time (the window runner) or the fixed step (the headless runner).</summary>
        public static float UnscaledDeltaTime => s_UnscaledDeltaTime;

        /// <summary>Scaled seconds since the first frame.</summary>
        public static float Time => (float)s_Time;

        /// <summary>Unscaled seconds since the first frame: the sum of <see cref="UnscaledDeltaTime"/>.</summary>
        public static float UnscaledTime => (float)s_UnscaledTime;

        /// <summary>Frames started so far; 1 during the first frame.</summary>
        public static int FrameCount => s_FrameCount;

        internal static void SetFrameCountForTests(int frame) => s_FrameCount = frame;

        /// <summary>Factor from real to game time; 0 pauses scaled time. Negative or non-finite values are refused.</summary>
        public static float TimeScale
        {
            get => s_TimeScale;
            set
            {
                if (!(value >= 0f) || float.IsInfinity(value)) ThrowHelper.ThrowArgumentOutOfRange(nameof(value), value, ThrowHelper.TimeScaleNotFinite);
                s_TimeScale = value;
            }
        }

        /// <summary>Frames per second the window runner aims for; 0 or less means the runner's default (60).</summary>
        public static int TargetFrameRate
        {
            get => s_TargetFrameRate;
            set => s_TargetFrameRate = value;
        }

        // Double precision keeps long sessions' waits exact; the public floats are for callers.
        internal static double TimeAsDouble => s_Time;

        internal static double UnscaledTimeAsDouble => s_UnscaledTime;

        /// <summary>The runner hands over the next frame's unscaled delta; the loop's time step applies it.</summary>
        internal static void SetPendingDelta(float unscaledDelta)
        {
            s_PendingDelta = float.IsFinite(unscaledDelta) && unscaledDelta > 0f ? unscaledDelta : 0f;
        }

        internal static void BeginFrame()
        {
            s_UnscaledDeltaTime = s_PendingDelta;
            s_DeltaTime = s_PendingDelta * s_TimeScale;
            s_UnscaledTime += s_UnscaledDeltaTime;
            s_Time += s_DeltaTime;
            s_FrameCount++;
        }

        internal static void ResetForTests()
        {
            s_PendingDelta = 0f;
            s_DeltaTime = 0f;
            s_UnscaledDeltaTime = 0f;
            s_Time = 0d;
            s_UnscaledTime = 0d;
            s_FrameCount = 0;
            s_TimeScale = 1f;
            s_TargetFrameRate = -1;
        }
    }
}
