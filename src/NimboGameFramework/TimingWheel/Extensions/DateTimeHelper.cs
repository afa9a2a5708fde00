using System;
using System.Globalization;

namespace NimboGameFramework.Extension
{
    /// <summary>The wall clock of the timers in Unix time (the delay queue's clock), and small time formatting helpers.</summary>
    public static class DateTimeHelper
    {
        /// <summary>Now, in milliseconds since 1970 UTC, or whole seconds when <paramref name="isSecond"/>.</summary>
        public static long GetTimestamp(bool isSecond = false)
        {
            long ms = global::DelayQueue.WallClock.NowMs();
            return isSecond ? ms / 1000 : ms;
        }

        /// <summary>The local date-time of a Unix timestamp in milliseconds (seconds when <paramref name="isSecond"/>).</summary>
        public static DateTime FromTimestamp(long timestamp, bool isSecond = false)
        {
            DateTimeOffset utc = isSecond ? DateTimeOffset.FromUnixTimeSeconds(timestamp) : DateTimeOffset.FromUnixTimeMilliseconds(timestamp);
            return utc.LocalDateTime;
        }

        /// <summary>"{0}秒" under a minute, else "{0}分{1}秒" with whole minutes and the remaining seconds.</summary>
        public static string FormatTime(int seconds)
        {
            if (seconds < 60)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0}秒", seconds);
            }

            return string.Format(CultureInfo.InvariantCulture, "{0}分{1}秒", seconds / 60, seconds % 60);
        }
    }
}
