using System;
using System.Globalization;
using Main;

namespace HotFix.Game
{
    /// <summary>
    /// Conversions between Unix timestamps, local calendar dates and fixed date texts: day, week (Monday to Sunday)
    /// and month boundaries. "Now" and the local zone come from one <see cref="System.TimeProvider"/> (the
    /// system's clock and zone unless a test sets its own); every calendar boundary is local to that zone. Local
    /// results carry the local kind for the system's own zone and the unspecified kind for any other zone; input
    /// dates of either kind are read as wall times of that zone. Texts use the current culture.
    /// </summary>
    public static partial class TimeUtility
    {
        private const long EpochTicks = 621355968000000000;
        private const long TicksPerSecond = 10000000;
        private const long TicksPerMillisecond = 10000;
        private const long TicksPerDay = 864000000000;
        private const int SecondsPerHourPeriod = 7200;

        private static TimeProvider s_TimeProvider = TimeProvider.System;

        /// <summary>The clock and zone behind every operation. Tests only.</summary>
        internal static TimeProvider TimeProvider
        {
            get => s_TimeProvider;
            set => s_TimeProvider = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>Current UTC time as Unix seconds, truncated.</summary>
        public static long GetTimeStamp() => (UtcNow.Ticks - EpochTicks) / TicksPerSecond;

        /// <summary>Current UTC time as Unix milliseconds, truncated.</summary>
        public static long GetTimeStampMS() => (UtcNow.Ticks - EpochTicks) / TicksPerMillisecond;

        /// <summary>The local date-time of the instant <paramref name="timeStamp"/> Unix seconds, with that instant's own offset.</summary>
        /// <param name="timeStamp">Seconds since 1970-01-01 00:00:00 UTC; negative before it.</param>
        /// <exception cref="ArgumentOutOfRangeException">The instant is outside the date-time range.</exception>
        public static DateTime GetTime(long timeStamp)
        {
            if (timeStamp < -EpochTicks / TicksPerSecond || timeStamp > (DateTime.MaxValue.Ticks - EpochTicks) / TicksPerSecond)
            {
                ThrowHelper.ThrowTimeStampOutOfRange(timeStamp);
            }

            return FromUtcTicks(EpochTicks + timeStamp * TicksPerSecond, nameof(timeStamp));
        }

        /// <summary>As <see cref="GetTime(long)"/>, the seconds given as a decimal integer text.</summary>
        /// <param name="timeStamp">A whole number of seconds in the current culture; "1.5" is refused.</param>
        /// <exception cref="FormatException">The text is not an integer (also when it is empty or a bare sign).</exception>
        /// <exception cref="OverflowException">The number does not fit 64 bits.</exception>
        /// <exception cref="ArgumentOutOfRangeException">The instant is outside the date-time range.</exception>
        public static DateTime GetTime(string timeStamp)
        {
            // Parsed as seconds, not as the text with seven zeros appended: that reading took "", "-" and "+" for 0.
            return GetTime(long.Parse(timeStamp, NumberStyles.Integer, CultureInfo.CurrentCulture));
        }

        /// <summary>Unix seconds of <paramref name="time"/> (a UTC value as it is, any other as a local wall time), truncated.</summary>
        /// <param name="time">The date-time.</param>
        public static long GetTime(DateTime time) => (ToUtc(time).Ticks - EpochTicks) / TicksPerSecond;

        /// <summary>True when the year and the day of the year are equal.</summary>
        public static bool IsSameDay(DateTime date1, DateTime date2) => date1.Year == date2.Year && date1.DayOfYear == date2.DayOfYear;

        /// <summary>Whole days from <paramref name="start"/> to <paramref name="end"/>, truncated toward zero (23:00 to 01:00 is 0).</summary>
        public static int GetDayPass(DateTime start, DateTime end) => (int)((end.Ticks - start.Ticks) / TicksPerDay);

        /// <summary>Unix seconds of the next local midnight.</summary>
        public static long GetDayEndStamp() => GetTime(GetDayEndTime());

        /// <summary>The next local midnight.</summary>
        public static DateTime GetDayEndTime() => Now.Date.AddDays(1);

        public static DateTime GetMin(DateTime time1, DateTime time2) => time1 < time2 ? time1 : time2;

        public static DateTime GetMax(DateTime time1, DateTime time2) => time1 < time2 ? time2 : time1;

        /// <summary>The period of the day, 1 for every 7200 seconds started: 0 and 7199 give 1, 7200 gives 2.</summary>
        public static int GetHour(int todaySec) => todaySec / SecondsPerHourPeriod + 1;

        /// <summary>Whole seconds from <paramref name="dt"/> to now, truncated toward zero.</summary>
        public static int GetTimeSpanSecond(DateTime dt) => (int)((Now.Ticks - dt.Ticks) / TicksPerSecond);

        /// <summary>Whole calendar days from the date of <paramref name="start"/> to the date of <paramref name="end"/> (23:00 to 01:00 is 1).</summary>
        public static int GetDays(DateTime start, DateTime end) => (end.Date - start.Date).Days;

        /// <summary>Back to the system's clock and zone. Tests only.</summary>
        internal static void ResetForTests() => s_TimeProvider = TimeProvider.System;

        private static DateTime UtcNow => s_TimeProvider.GetUtcNow().UtcDateTime;

        private static DateTime Now => TimeZoneInfo.ConvertTime(UtcNow, s_TimeProvider.LocalTimeZone);

        private static DateTime FromUtcTicks(long utcTicks, string parameterName)
        {
            try
            {
                return TimeZoneInfo.ConvertTime(new DateTime(utcTicks, DateTimeKind.Utc), s_TimeProvider.LocalTimeZone);
            }
            catch (ArgumentException exception) when (exception is not ArgumentOutOfRangeException)
            {
                throw new ArgumentOutOfRangeException(parameterName, exception.Message);
            }
        }

        private static DateTime ToUtc(DateTime time)
        {
            if (time.Kind == DateTimeKind.Utc)
            {
                return time;
            }

            // Ambiguous and skipped wall times take the zone's standard offset, as the platform's own conversion does.
            DateTime wall = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            long ticks = wall.Ticks - s_TimeProvider.LocalTimeZone.GetUtcOffset(wall).Ticks;
            if (ticks < 0 || ticks > DateTime.MaxValue.Ticks)
            {
                ThrowHelper.ThrowTimeOutOfRange(time);
            }

            return new DateTime(ticks, DateTimeKind.Utc);
        }
    }
}
