using System.Diagnostics;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Running totals of the render host's work since start-up, for debug overlays that sample them: draw commands
    /// issued, instances drawn, bytes uploaded to instance buffers and time spent in culling callbacks. Both backends
    /// count. Main thread only.
    /// </summary>
    public static class RenderCounters
    {
        public static long DrawCommands { get; private set; }

        public static long Instances { get; private set; }

        public static long UploadBytes { get; private set; }

        /// <summary>Stopwatch ticks spent in culling callbacks.</summary>
        public static long CallbackTicks { get; private set; }

        internal static void CountDraw(uint instances)
        {
            DrawCommands++;
            Instances += instances;
        }

        internal static void CountUpload(int float4Count) => UploadBytes += (long)float4Count * 16;

        internal static long Now() => Stopwatch.GetTimestamp();

        internal static void CountCallback(long startTicks) => CallbackTicks += Stopwatch.GetTimestamp() - startTicks;

        internal static void ResetForTests()
        {
            DrawCommands = 0;
            Instances = 0;
            UploadBytes = 0;
            CallbackTicks = 0;
        }
    }
}
