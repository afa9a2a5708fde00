using System;

namespace HotFix.Game
{
    public static partial class TimeUtility
    {
        /// <summary>Moves the country fight one month further when the server opened on this day of the month or later.</summary>
        private const int CountryFightLateDay = 14;

        /// <summary>Monday 00:00 of the current week.</summary>
        public static DateTime GetWeekFirst() => WeekFirst(Now.Date);

        /// <summary>Monday 00:00 of the next week.</summary>
        public static DateTime GetNextWeekFirst() => NextWeekFirst(Now.Date);

        /// <summary>The first day of the current month, 00:00.</summary>
        public static DateTime GetMonthFirstDate() => MonthFirst(Now);

        /// <summary>The first day of the next month, 00:00.</summary>
        public static DateTime GetNextMonthFirstDate() => MonthFirst(Now).AddMonths(1);

        /// <summary>The last second of the current month.</summary>
        public static DateTime GetMonthLastDayExt() => GetNextMonthFirstDate().AddSeconds(-1);

        /// <summary>The last second of the current month as Unix seconds.</summary>
        public static long GetMonthLastDayStamp() => GetTime(GetMonthLastDayExt());

        /// <summary>
        /// The first day of the month after the server's opening month, or of the month after that when the server
        /// opened on the 14th or later: the 13th of March gives the 1st of April, the 14th the 1st of May.
        /// </summary>
        public static DateTime GetCountryFightOpenTime(DateTime srvOpenTime) =>
            MonthFirst(srvOpenTime).AddMonths(srvOpenTime.Day < CountryFightLateDay ? 1 : 2);

        private static DateTime WeekFirst(DateTime day)
        {
            int dayOfWeek = (int)day.DayOfWeek;
            return day.Date.AddDays(dayOfWeek == 0 ? -6 : 1 - dayOfWeek);
        }

        private static DateTime NextWeekFirst(DateTime day)
        {
            int dayOfWeek = (int)day.DayOfWeek;
            return day.Date.AddDays(dayOfWeek == 0 ? 1 : 8 - dayOfWeek);
        }

        private static DateTime WeekLast(DateTime day)
        {
            int dayOfWeek = (int)day.DayOfWeek;
            return day.Date.AddDays(dayOfWeek == 0 ? 0 : 7 - dayOfWeek);
        }

        private static DateTime MonthFirst(DateTime day) => day.Date.AddDays(1 - day.Day);
    }
}
