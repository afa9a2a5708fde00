using System;

namespace DelayQueue
{
    /// <summary>
    /// The wall clock of the delay queue in whole milliseconds since 1970-01-01 UTC. It follows the device clock
    /// (not monotonic). Tests replace it; nothing else does.
    /// </summary>
    internal static class WallClock
    {
        private static volatile Func<long>? s_Override;

        internal static long NowMs()
        {
            Func<long>? clock = s_Override;
            return clock != null ? clock() : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }

        internal static void SetForTests(Func<long> clock) => s_Override = clock;

        internal static void ResetForTests() => s_Override = null;
    }
}
