/*
 * Checks TimeUtility's conversions between Unix stamps, local times and texts, and its day, week
 * and month boundaries. Tests that depend on the current time or zone first call ClockAt, which
 * puts a fake clock into the static TimeUtility.TimeProvider; what they call afterwards reads that
 * clock. Two custom zones, one with a fixed offset and one with summer time, make the results
 * independent of the machine. Tests of pure date arithmetic pass their dates in and need no clock.
 * CultureScope sets the culture wherever texts are compared.
 */
using System;
using System.Globalization;
using HotFix.Game;
using Microsoft.Extensions.Time.Testing;

namespace Main.Tests.Time
{
    public sealed class TimeUtilityTests : MainStaticsTest
    {
        /// <summary>
        /// Eight hours ahead of UTC all year, without adjustment rules, so local and UTC times
        /// differ by a constant.
        /// </summary>
        private static readonly TimeZoneInfo Fixed8 = TimeZoneInfo.CreateCustomTimeZone("Fixed+08", TimeSpan.FromHours(8), "Fixed+08", "Fixed+08");

        // Standard +01:00, summer +02:00 from the last Sunday of March 02:00 to the last Sunday of October 03:00.
        private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone(
            "Summer+01", TimeSpan.FromHours(1), "Summer+01", "Standard+01", "Summer+02",
            new[]
            {
                TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                    DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                    TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
            });

        /// <summary>
        /// Attribute arguments cannot hold a TimeZoneInfo, so the theories pass a name. Any name
        /// other than "fixed" selects the summer-time zone.
        /// </summary>
        private static TimeZoneInfo Zone(string name) => name == "fixed" ? Fixed8 : Summer;

        /// <summary>Puts the clock at <paramref name="local"/> wall time of the zone.</summary>
        private static FakeTimeProvider ClockAt(string zone, DateTime local)
        {
            var clock = new FakeTimeProvider();
            clock.SetLocalTimeZone(Zone(zone));
            // ConvertTimeToUtc throws when the Kind of the date conflicts with the given zone, so
            // the Kind is cleared first. The result is UTC and therefore takes a zero offset.
            clock.SetUtcNow(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone(zone)), TimeSpan.Zero));
            // The fake clock stands still unless moved, so several calls within one test see the
            // same instant.
            TimeUtility.TimeProvider = clock;
            return clock;
        }

        /// <summary>
        /// 20:00 at +08:00 is 12:00 UTC, which gives 1717934400. The half second appears only in
        /// the millisecond stamp; the second stamp drops it.
        /// </summary>
        [Fact]
        public void Stamps_count_from_the_epoch_in_utc()
        {
            ClockAt("fixed", new DateTime(2024, 6, 9, 20, 0, 0, 500));
            Assert.Equal(1717934400L, TimeUtility.GetTimeStamp());
            Assert.Equal(1717934400500L, TimeUtility.GetTimeStampMS());
        }

        /// <summary>
        /// The clock stays at 1 January in each row, so the offset has to come from the stamp's own
        /// date. 1719835200 is 12:00 UTC on 1 July and becomes 14:00 with summer time, while
        /// 1704110400 is 12:00 UTC in January and becomes 13:00. Numeric and text stamps must
        /// agree.
        /// </summary>
        [Theory]
        [InlineData("fixed", 0L, "1970-01-01 08:00:00")]
        [InlineData("summer", 0L, "1970-01-01 01:00:00")]
        [InlineData("summer", 1719835200L, "2024-07-01 14:00:00")]
        [InlineData("summer", 1704110400L, "2024-01-01 13:00:00")]
        [InlineData("fixed", -86400L, "1969-12-31 08:00:00")]
        public void A_stamp_becomes_that_instants_local_time(string zone, long stamp, string expected)
        {
            using var culture = new CultureScope("");
            ClockAt(zone, new DateTime(2024, 1, 1));
            Assert.Equal(expected, TimeUtility.GetDateTimeStr2(TimeUtility.GetTime(stamp)));
            Assert.Equal(expected, TimeUtility.GetDateTimeStr2(TimeUtility.GetTime(stamp.ToString(CultureInfo.InvariantCulture))));
        }

        /// <summary>
        /// 2147483648 is one more than int.MaxValue and would expose a 32-bit stamp; negative
        /// stamps lie before 1970.
        /// </summary>
        [Theory]
        [InlineData("fixed", 0L)]
        [InlineData("summer", 0L)]
        [InlineData("fixed", 2147483648L)]
        [InlineData("summer", 2147483648L)]
        [InlineData("fixed", -1234567890L)]
        [InlineData("summer", -1234567890L)]
        [InlineData("summer", 1719835200L)]
        public void Stamps_round_trip_through_local_time(string zone, long stamp)
        {
            ClockAt(zone, new DateTime(2024, 1, 1));
            Assert.Equal(stamp, TimeUtility.GetTime(TimeUtility.GetTime(stamp)));
            // AddSeconds keeps the Utc kind of UnixEpoch, so GetTime must respect that kind and
            // not read the date as wall time of the zone.
            Assert.Equal(stamp, TimeUtility.GetTime(DateTime.UnixEpoch.AddSeconds(stamp)));
        }

        /// <summary>
        /// In de-DE the comma is the decimal sign and the dot the group separator, yet "1,5" and
        /// "1.5" are refused under both cultures.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("de-DE")]
        public void Stamp_texts_must_be_integers(string cultureName)
        {
            using var culture = new CultureScope(cultureName);
            ClockAt("fixed", new DateTime(2024, 1, 1));
            Assert.Throws<FormatException>(() => TimeUtility.GetTime("1.5"));
            Assert.Throws<FormatException>(() => TimeUtility.GetTime("1,5"));
            Assert.Throws<FormatException>(() => TimeUtility.GetTime(""));
            Assert.Throws<FormatException>(() => TimeUtility.GetTime("-"));
            Assert.Equal(TimeUtility.GetTime(-42L), TimeUtility.GetTime("-42"));
            // 922337203685 seconds still fit a long when turned into ticks, but the date lies far
            // beyond year 9999. The text stamp below is one second before the first instant of
            // year 1, in UTC.
            Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtility.GetTime(long.MaxValue / 10000000));
            Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtility.GetTime("-62135596801"));
        }

        /// <summary>
        /// DayOfWeek.Sunday is 0, so plain subtraction from a Sunday would land on the following
        /// Monday. Sunday 9 June must still belong to the week of 3 June. The last row crosses a
        /// year end, and the clock stands at 10:30 to show that the time of day is dropped.
        /// </summary>
        [Theory]
        [InlineData(2024, 6, 9, "2024-06-03", "2024-06-10", "2024-06-09 23:59:59")] // a Sunday
        [InlineData(2024, 6, 5, "2024-06-03", "2024-06-10", "2024-06-09 23:59:59")] // a Wednesday
        [InlineData(2024, 6, 3, "2024-06-03", "2024-06-10", "2024-06-09 23:59:59")] // a Monday
        [InlineData(2024, 12, 31, "2024-12-30", "2025-01-06", "2025-01-05 23:59:59")]
        public void Weeks_run_monday_to_sunday(int year, int month, int day, string first, string next, string last)
        {
            using var culture = new CultureScope("");
            ClockAt("summer", new DateTime(year, month, day, 10, 30, 0));
            Assert.Equal(DateTime.Parse(first, CultureInfo.InvariantCulture), TimeUtility.GetWeekFirst());
            Assert.Equal(DateTime.Parse(next, CultureInfo.InvariantCulture), TimeUtility.GetNextWeekFirst());
            Assert.Equal(first, TimeUtility.GetWeekFirst_DateStr());
            Assert.Equal(first + " 00:00:00", TimeUtility.GetWeekFirstDay());
            Assert.Equal(next + " 00:00:00", TimeUtility.GetNextWeekFirstDay());
            Assert.Equal(last, TimeUtility.GetWeekLastDay());
            Assert.Equal(TimeUtility.GetWeekFirst(), TimeUtility.GetWeekFirstDate());
            Assert.Equal(TimeUtility.GetNextWeekFirst(), TimeUtility.GetNextWeekFirstDate());
            Assert.Equal(TimeUtility.GetWeekFirst(), TimeUtility.GetWeekByDate(new DateTime(year, month, day)));
        }

        /// <summary>
        /// Covers February with 29 and with 28 days and the step from December into the next year.
        /// The last moment of a month is one second before the next month starts, and
        /// GetMonthLastDayStamp must equal that local time converted to a stamp.
        /// </summary>
        [Theory]
        [InlineData(2024, 2, 10, "2024-02-01 00:00:00", "2024-03-01 00:00:00", "2024-02-29 23:59:59")]
        [InlineData(2023, 2, 28, "2023-02-01 00:00:00", "2023-03-01 00:00:00", "2023-02-28 23:59:59")]
        [InlineData(2024, 12, 31, "2024-12-01 00:00:00", "2025-01-01 00:00:00", "2024-12-31 23:59:59")]
        public void Months_run_from_the_first_to_the_last_second(int year, int month, int day, string first, string next, string last)
        {
            using var culture = new CultureScope("");
            ClockAt("fixed", new DateTime(year, month, day, 23, 0, 0));
            Assert.Equal(first, TimeUtility.GetMonthFirstDay());
            Assert.Equal(next, TimeUtility.GetNextMonthFirstDay());
            Assert.Equal(last, TimeUtility.GetMonthLastDay());
            Assert.Equal(first.Substring(0, 10), TimeUtility.GetMonthFirstDay_DateStr());
            Assert.Equal(DateTime.Parse(last, CultureInfo.InvariantCulture), TimeUtility.GetMonthLastDayExt());
            Assert.Equal(TimeUtility.GetTime(TimeUtility.GetMonthLastDayExt()), TimeUtility.GetMonthLastDayStamp());
            Assert.Equal(TimeUtility.GetMonthFirstDate().AddMonths(1), TimeUtility.GetNextMonthFirstDate());
        }

        /// <summary>
        /// The rows pin the switch between the 13th and the 14th. The 1st and the 13th give the
        /// first of the next month; the 14th, 20th and 31st give the first of the month after that,
        /// so 20 December 2024 leads to 1 February 2025. The time of day, 18:00, is dropped.
        /// </summary>
        [Theory]
        [InlineData(2024, 3, 13, 2024, 4)]
        [InlineData(2024, 3, 14, 2024, 5)]
        [InlineData(2024, 1, 31, 2024, 3)]
        [InlineData(2024, 12, 1, 2025, 1)]
        [InlineData(2024, 12, 20, 2025, 2)]
        public void The_country_fight_opens_on_a_first_of_the_month(int year, int month, int day, int openYear, int openMonth)
        {
            Assert.Equal(new DateTime(openYear, openMonth, 1), TimeUtility.GetCountryFightOpenTime(new DateTime(year, month, day, 18, 0, 0)));
        }

        [Fact]
        public void Day_counts_and_boundaries()
        {
            var late = new DateTime(2024, 6, 9, 23, 0, 0);
            var early = new DateTime(2024, 6, 10, 1, 0, 0);
            // The two dates are two hours apart with midnight between them. GetDayPass counts full
            // 24-hour spans and gives 0; GetDays counts calendar days and gives 1, or -1 in the
            // reverse order.
            Assert.Equal(0, TimeUtility.GetDayPass(late, early));
            Assert.Equal(1, TimeUtility.GetDays(late, early));
            Assert.Equal(-1, TimeUtility.GetDays(early, late));
            Assert.Equal(2, TimeUtility.GetDayPass(late, late.AddDays(2.5)));
            // Both dates are the first day of their year, so comparing only the day of the year
            // would wrongly match.
            Assert.False(TimeUtility.IsSameDay(new DateTime(2023, 1, 1), new DateTime(2024, 1, 1)));
            Assert.True(TimeUtility.IsSameDay(late, late.Date));
            Assert.Equal(late, TimeUtility.GetMin(late, early));
            Assert.Equal(early, TimeUtility.GetMax(late, early));

            using var culture = new CultureScope("");
            ClockAt("fixed", new DateTime(2024, 6, 9, 20, 0, 0));
            Assert.Equal(new DateTime(2024, 6, 10), TimeUtility.GetDayEndTime());
            // The next local midnight is four hours after 20:00, so the stamp is 1717934400 +
            // 14400.
            Assert.Equal(1717948800L, TimeUtility.GetDayEndStamp());
            Assert.Equal("2024-06-09 00:00:00", TimeUtility.GetTodayStart());
            Assert.Equal("2024-06-09 23:59:59", TimeUtility.GetTodayEnd());
            Assert.Equal("2024-06-10 00:00:00", TimeUtility.GetTomorrowStart());
            Assert.Equal(90, TimeUtility.GetTimeSpanSecond(new DateTime(2024, 6, 9, 19, 58, 30)));
            // The date is 1.5 seconds ahead of the clock. The result is cut toward zero to -1, not
            // rounded down to -2.
            Assert.Equal(-1, TimeUtility.GetTimeSpanSecond(new DateTime(2024, 6, 9, 20, 0, 1, 500)));
        }

        /// <summary>
        /// A period lasts 7200 seconds and the count starts at one: 7199 / 7200 + 1 is 1, and the
        /// last second of the day, 86399, gives 11 + 1 = 12.
        /// </summary>
        [Theory]
        [InlineData(0, 1)]
        [InlineData(7199, 1)]
        [InlineData(7200, 2)]
        [InlineData(86399, 12)]
        public void Hours_count_two_hour_periods_from_one(int seconds, int period)
        {
            Assert.Equal(period, TimeUtility.GetHour(seconds));
        }

        /// <summary>
        /// The rows expect the same texts under both cultures, so the separators must not follow
        /// the current culture.
        /// </summary>
        [Theory]
        [InlineData("", "2024-06-09 20:05:07.250", "20240609", "2024-06-09 20:05:07")]
        [InlineData("de-DE", "2024-06-09 20:05:07.250", "20240609", "2024-06-09 20:05:07")]
        public void Date_texts_follow_the_patterns(string cultureName, string full, string compact, string seconds)
        {
            using var culture = new CultureScope(cultureName);
            var date = new DateTime(2024, 6, 9, 20, 5, 7, 250);
            Assert.Equal(full, TimeUtility.GetDateTimeStr(date));
            Assert.Equal(compact, TimeUtility.GetDateStrExt(date));
            Assert.Equal(seconds, TimeUtility.GetDateTimeStr2(date));
            Assert.Equal("2024-06-09", TimeUtility.GetDateStr(date));
            Assert.Equal("2024-06-09", TimeUtility.FormatDate(date));
            Assert.Equal("2024-06-09", TimeUtility.FormatDate("2024-06-09 10:00:00"));
            ClockAt("summer", date);
            // A stamp holds whole seconds, so the 250 milliseconds are lost on the way. Only the
            // first 19 characters, up to the seconds, can be compared.
            Assert.Equal(full.Substring(0, 19), TimeUtility.GetDateTimeStr(TimeUtility.GetTime(date)).Substring(0, 19));
        }

        /// <summary>
        /// An empty text is returned as empty, whereas null, an object that is no date and an
        /// unreadable text each raise their own exception. Assert.Throws checks the exact type, so
        /// adding a guard with another exception type changes this contract.
        /// </summary>
        [Fact]
        public void Format_date_fails_as_the_platform_does()
        {
            Assert.Equal(string.Empty, TimeUtility.FormatDate(""));
            Assert.Throws<NullReferenceException>(() => TimeUtility.FormatDate(null!));
            Assert.Throws<InvalidCastException>(() => TimeUtility.FormatDate(new object()));
            Assert.Throws<FormatException>(() => TimeUtility.FormatDate("not a date"));
        }
    }
}
