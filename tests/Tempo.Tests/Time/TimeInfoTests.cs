/*
 * Checks how TimeInfo turns a tick source into milliseconds since 1970, holds one value for the
 * frame, adds a server offset and converts to and from a DateTime in a chosen zone. Make passes a
 * FixedSource to Awake, which already takes the first frame sample, so Ticks must be set before
 * that call. Afterwards Update renews the frame time, while ClientNow reads the source afresh.
 */
using System;

namespace Tempo.Tests
{
    public sealed class TimeInfoTests
    {
        /// <summary>
        /// DateTime ticks are steps of 100 ns counted from year 1. Subtracting this value gives
        /// steps since 1970, and 10,000 of them make a millisecond.
        /// </summary>
        private static readonly long EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

        /// <summary>
        /// A clock that stands still until a test changes Ticks or Update adds StepOnUpdate.
        /// </summary>
        private sealed class FixedSource : ITimeNow
        {
            public long Ticks;
            public long StepOnUpdate;
            public int Updates;

            public long GetUtcNowTicks() => Ticks;

            public void Update()
            {
                Updates++;
                Ticks += StepOnUpdate;
            }
        }

        private static TimeInfo Make(FixedSource source)
        {
            TimeInfo time = new TimeInfo();
            time.Awake(source);
            return time;
        }

        /// <summary>
        /// The division truncates and does not floor: -9999 ticks give 0, not -1, and only -10000
        /// reaches -1.
        /// </summary>
        [Theory]
        [InlineData(0, 0)]
        [InlineData(-1, 0)]
        [InlineData(-9999, 0)]
        [InlineData(-10000, -1)]
        [InlineData(-10001, -1)]
        [InlineData(19999, 1)]
        [InlineData(1_700_000_000_123_0000, 1_700_000_000_123)]
        public void Tick_differences_become_milliseconds_truncated_toward_zero(long ticksFromEpoch, long expected)
        {
            TimeInfo time = Make(new FixedSource { Ticks = EpochTicks + ticksFromEpoch });
            Assert.Equal(expected, time.ClientNow());
            // The second read shows that asking for the time does not change it.
            Assert.Equal(expected, time.ClientNow());
            Assert.Equal(expected, time.FrameTime);
        }

        [Fact]
        public void Update_lets_the_source_advance_then_samples_it_once_for_the_frame()
        {
            // With four digits after the underscore, the part before it reads as milliseconds:
            // 50_0000 ticks are 50 ms, and each update adds 10 ms.
            FixedSource source = new FixedSource { Ticks = EpochTicks + 50_0000, StepOnUpdate = 10_0000 };
            TimeInfo time = Make(source);
            Assert.Equal(50, time.FrameTime);

            time.Update();

            Assert.Equal(1, source.Updates);
            // 60 and not 50 shows that the source advanced before the sample was taken.
            Assert.Equal(60, time.FrameTime);
            Assert.Equal(60, time.ClientFrameTime());
            // Moving the source by 5 ms between updates leaves the frame time at 60, while
            // ClientNow gives 65.
            source.Ticks += 5_0000;
            Assert.Equal(60, time.FrameTime);
            Assert.Equal(65, time.ClientNow());
        }

        [Fact]
        public void Server_times_add_the_last_offset_set()
        {
            TimeInfo time = Make(new FixedSource { Ticks = EpochTicks + 1000_0000 });
            time.ServerMinusClientTime = 7;
            // The second value replaces the first: a sum would give -243.
            time.ServerMinusClientTime = -250;
            Assert.Equal(-250, time.ServerFrameTime() - time.ClientFrameTime());
            Assert.Equal(1000 - 250, time.ServerNow());
        }

        [Fact]
        public void The_real_clocks_ignore_the_source()
        {
            // These two readings enclose the sample taken in Make, so RealFrameTime must lie
            // between them. RealClientNow is read later and has only the lower bound.
            long before = (DateTime.UtcNow.Ticks - EpochTicks) / 10000;
            TimeInfo time = Make(new FixedSource { Ticks = EpochTicks });
            long after = (DateTime.UtcNow.Ticks - EpochTicks) / 10000;

            Assert.Equal(0, time.FrameTime);
            Assert.InRange(time.RealFrameTime, before, after);
            Assert.InRange(time.RealClientNow(), before, long.MaxValue);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(8)]
        [InlineData(-5)]
        [InlineData(14)]
        [InlineData(-12)]
        public void Transition_inverts_ToDateTime_in_every_zone(int zone)
        {
            TimeInfo time = Make(new FixedSource());
            time.TimeZone = zone;
            Assert.Equal(zone, time.TimeZone);
            // The values take in the epoch, both of its neighbours, a moment just over a day
            // before it and the start of the year 3000.
            foreach (long t in new long[] { 0, 1, -1, 999, -86_400_001, 1_700_000_000_123, 32_503_680_000_000 })
            {
                Assert.Equal(t, time.Transition(time.ToDateTime(t)));
            }
        }

        /// <summary>
        /// The zone counts whole hours: 0 ms is 08:00 on 1 January 1970 at 8, and 19:00 on the day
        /// before at -5.
        /// </summary>
        [Theory]
        [InlineData(8, 1970, 1, 1, 8)]
        [InlineData(-5, 1969, 12, 31, 19)]
        public void ToDateTime_of_zero_is_the_epoch_shifted_by_the_zone(int zone, int year, int month, int day, int hour)
        {
            TimeInfo time = Make(new FixedSource());
            time.TimeZone = zone;
            DateTime expected = new DateTime(year, month, day, hour, 0, 0);
            Assert.Equal(expected.Ticks, time.ToDateTime(0).Ticks);
            Assert.Equal(0, time.Transition(expected));
            // Client time does not move with the zone.
            Assert.Equal(time.ClientNow(), time.FrameTime);
        }
    }
}
