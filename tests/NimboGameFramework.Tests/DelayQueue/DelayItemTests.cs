/*
 * Checks an item that pairs a payload with a due time in milliseconds. The wall clock is replaced
 * by a field that tests move by hand, so no test has to wait, and Dispose puts the usual clock
 * back. The tests cover the rounding of spans, the remaining delay at both ends of the long range
 * and the order of items.
 */
using System;
using global::DelayQueue;

namespace NimboGameFramework.Tests.DelayQueue
{
    [Collection(WallClockCollection.Name)]
    public sealed class DelayItemTests : IDisposable
    {
        private long m_Now = 1_000_000;

        /// <summary>
        /// The lambda reads the field at each call, so changing it moves time for items that
        /// already exist. The clock is static, hence the reset in Dispose.
        /// </summary>
        public DelayItemTests() => WallClock.SetForTests(() => m_Now);

        public void Dispose() => WallClock.ResetForTests();

        /// <summary>
        /// A tick is 100 ns, so 10,000 make a millisecond. 19,000 ticks add 1 and -19,000 take away
        /// 1, where rounding down would take away 2.
        /// </summary>
        [Theory]
        [InlineData(19_000, 1_000_001)]   // 1.9 ms
        [InlineData(9_999, 1_000_000)]    // 0.9999 ms
        [InlineData(-19_000, 999_999)]    // -1.9 ms, toward zero
        [InlineData(50_000_000, 1_005_000)]
        public void Span_constructor_adds_whole_milliseconds_truncated_toward_zero(long ticks, long expectedDue)
        {
            DelayItem<string> item = new DelayItem<string>(TimeSpan.FromTicks(ticks), "p");

            Assert.Equal(expectedDue, item.TimeoutMs);
            Assert.Equal("p", item.Item);
        }

        [Fact]
        public void Delay_counts_down_to_zero_and_never_goes_negative()
        {
            DelayItem<int> item = new DelayItem<int>(TimeSpan.FromTicks(19_000), 5);

            Assert.Equal(TimeSpan.FromMilliseconds(1), item.GetDelaySpan());
            // The timestamp is the clock's present reading, 1,000,000, not the due time of
            // 1,000,001.
            Assert.Equal(m_Now, item.GetTimestamp());
            m_Now += 1;
            Assert.Equal(TimeSpan.Zero, item.GetDelaySpan());
            m_Now += 1000;
            Assert.Equal(TimeSpan.Zero, item.GetDelaySpan());
        }

        /// <summary>
        /// In the second case the subtraction itself would exceed long. In the other two the
        /// difference fits, but it is more milliseconds than a TimeSpan can hold.
        /// </summary>
        [Theory]
        [InlineData(long.MaxValue, 1_000_000)]
        [InlineData(long.MaxValue, -1_000_000)]
        [InlineData(long.MaxValue / 2, 0)]
        public void A_far_future_due_time_gives_the_longest_span_instead_of_overflowing(long due, long now)
        {
            m_Now = now;

            Assert.Equal(TimeSpan.MaxValue, new DelayItem<int>(due, 0).GetDelaySpan());
        }

        [Fact]
        public void A_due_time_far_in_the_past_is_due_without_overflowing()
        {
            // Subtracting the clock from long.MinValue would wrap to a huge positive delay if it
            // were done without care for the range.
            Assert.Equal(TimeSpan.Zero, new DelayItem<int>(long.MinValue, 0).GetDelaySpan());
        }

        [Fact]
        public void CompareTo_orders_by_due_time_and_refuses_other_types()
        {
            DelayItem<int> early = new DelayItem<int>(10, 0);
            DelayItem<int> late = new DelayItem<int>(20, 0);

            Assert.Equal(-1, early.CompareTo(late));
            Assert.Equal(1, late.CompareTo(early));
            // The payloads 0 and 9 differ, yet the items tie, because only the due time is
            // compared.
            Assert.Equal(0, early.CompareTo(new DelayItem<int>(10, 9)));
            Assert.Equal(1, early.CompareTo(null));
            // The due times are equal, but an item with another payload type counts as a different
            // type and is refused.
            ArgumentException error = Assert.Throws<ArgumentException>(() => early.CompareTo(new DelayItem<string>(10, "x")));
            Assert.StartsWith("Object is not a DelayItem", error.Message);
            Assert.Throws<ArgumentException>(() => early.CompareTo("text"));
        }
    }
}
