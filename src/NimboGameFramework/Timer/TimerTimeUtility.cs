using System;

namespace NimboGameFramework.Extension
{
    /// <summary>The timer component's clock: Unix time in milliseconds (the same wall clock as the delay queue's).</summary>
    public static class TimerTimeUtility
    {
        /// <summary>Ticks (100 ns) of 1970-01-01 00:00:00 UTC.</summary>
        public static readonly long Epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

        /// <summary>Now, in whole milliseconds since 1970 UTC.</summary>
        public static long Now() => global::DelayQueue.WallClock.NowMs();
    }
}
