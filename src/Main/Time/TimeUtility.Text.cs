using System;
using System.Globalization;

namespace HotFix.Game
{
    public static partial class TimeUtility
    {
        private const string DatePattern = "yyyy-MM-dd";
        private const string CompactDatePattern = "yyyyMMdd";
        private const string DateTimeMillisecondsPattern = "yyyy-MM-dd HH:mm:ss.fff";
        private const string DateTimePattern = "yyyy-MM-dd HH:mm:ss";
        private const string DayStartSuffix = " 00:00:00";
        private const string DayEndSuffix = " 23:59:59";

        /// <summary><paramref name="date"/> as "yyyy-MM-dd".</summary>
        public static string GetDateStr(DateTime date) => Text(date, DatePattern);

        /// <summary><paramref name="date"/> as "yyyyMMdd".</summary>
        public static string GetDateStrExt(DateTime date) => Text(date, CompactDatePattern);

        /// <summary><paramref name="date"/> as "yyyy-MM-dd HH:mm:ss.fff".</summary>
        public static string GetDateTimeStr(DateTime date) => Text(date, DateTimeMillisecondsPattern);

        /// <summary>The local time of <paramref name="timeStamp"/> Unix seconds as "yyyy-MM-dd HH:mm:ss.fff".</summary>
        public static string GetDateTimeStr(long timeStamp) => GetDateTimeStr(GetTime(timeStamp));

        /// <summary><paramref name="date"/> as "yyyy-MM-dd HH:mm:ss".</summary>
        public static string GetDateTimeStr2(DateTime date) => Text(date, DateTimePattern);

        /// <summary>Monday of the current week as "yyyy-MM-dd".</summary>
        public static string GetWeekFirst_DateStr() => GetDateStr(GetWeekFirst());

        /// <summary>The first day of the current month as "yyyy-MM-dd".</summary>
        public static string GetMonthFirstDay_DateStr() => GetDateStr(GetMonthFirstDate());

        /// <summary>
        /// The empty text when the object's text form is empty; otherwise the object converted to a date-time
        /// (texts parse in the current culture) as "yyyy-MM-dd".
        /// </summary>
        /// <exception cref="NullReferenceException"><paramref name="date"/> is null.</exception>
        /// <exception cref="InvalidCastException">The object is no date-time and cannot become one.</exception>
        /// <exception cref="FormatException">A text that is no date.</exception>
        public static string FormatDate(object date)
        {
            if (string.IsNullOrEmpty(date.ToString()))
            {
                return string.Empty;
            }

            return Text(Convert.ToDateTime(date, CultureInfo.CurrentCulture), DatePattern);
        }

        public static string GetTodayStart() => FormatDate(Now) + DayStartSuffix;

        public static string GetTomorrowStart() => FormatDate(Now.AddDays(1)) + DayStartSuffix;

        public static string GetTodayEnd() => FormatDate(Now) + DayEndSuffix;

        /// <summary>Monday of the current week as "yyyy-MM-dd 00:00:00".</summary>
        public static string GetWeekFirstDay() => GetWeekFirstDay(Now);

        /// <summary>Monday of <paramref name="time"/>'s week as "yyyy-MM-dd 00:00:00".</summary>
        public static string GetWeekFirstDay(DateTime time) => Text(WeekFirst(time), DatePattern) + DayStartSuffix;

        /// <summary><see cref="GetWeekFirstDay()"/> parsed back into a date-time.</summary>
        public static DateTime GetWeekFirstDate() => Parse(GetWeekFirstDay());

        /// <summary><see cref="GetWeekFirstDay(DateTime)"/> parsed back into a date-time.</summary>
        public static DateTime GetWeekByDate(DateTime time) => Parse(GetWeekFirstDay(time));

        /// <summary>Monday of the next week as "yyyy-MM-dd 00:00:00".</summary>
        public static string GetNextWeekFirstDay() => Text(NextWeekFirst(Now), DatePattern) + DayStartSuffix;

        public static DateTime GetNextWeekFirstDate() => Parse(GetNextWeekFirstDay());

        /// <summary>Sunday of the current week as "yyyy-MM-dd 23:59:59".</summary>
        public static string GetWeekLastDay() => Text(WeekLast(Now), DatePattern) + DayEndSuffix;

        /// <summary>The first day of the current month as "yyyy-MM-dd HH:mm:ss".</summary>
        public static string GetMonthFirstDay() => Text(GetMonthFirstDate(), DateTimePattern);

        /// <summary>The first day of the next month as "yyyy-MM-dd HH:mm:ss".</summary>
        public static string GetNextMonthFirstDay() => Text(GetNextMonthFirstDate(), DateTimePattern);

        /// <summary>The last second of the current month as "yyyy-MM-dd HH:mm:ss".</summary>
        public static string GetMonthLastDay() => Text(GetMonthLastDayExt(), DateTimePattern);

        private static string Text(DateTime date, string pattern) => date.ToString(pattern, CultureInfo.CurrentCulture);

        private static DateTime Parse(string text) => DateTime.Parse(text, CultureInfo.CurrentCulture);
    }
}
