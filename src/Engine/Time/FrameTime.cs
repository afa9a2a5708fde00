using System.Diagnostics;

namespace Nimbo.Engine
{
    /// <summary>The engine's clocks, as seen by the frame loop.</summary>
    public static class FrameTime
    {
        private static readonly Stopwatch s_Startup = Stopwatch.StartNew();

        /// <summary>Seconds of real time since start-up, unaffected by time scale or pauses.</summary>
        public static float RealtimeSinceStartup => (float)s_Startup.Elapsed.TotalSeconds;
    }
}
