using System;
using DelayQueue.Interfaces;
using NimboGameFramework.Runtime;

namespace DelayQueue
{
    /// <summary>
    /// A ready-made delay-queue item: a payload with an absolute due time in milliseconds since 1970 UTC on the
    /// device's wall clock.
    /// </summary>
    public class DelayItem<T> : IDelayItem, IComparable
    {
        /// <summary>Due after <paramref name="timeoutSpan"/> from now (whole milliseconds, truncated toward zero).</summary>
        public DelayItem(TimeSpan timeoutSpan, T item)
        {
            TimeoutMs = WallClock.NowMs() + timeoutSpan.Ticks / TimeSpan.TicksPerMillisecond;
            Item = item;
        }

        /// <summary>Due at the absolute time <paramref name="timeoutMs"/> (milliseconds since 1970 UTC).</summary>
        public DelayItem(long timeoutMs, T item)
        {
            TimeoutMs = timeoutMs;
            Item = item;
        }

        /// <summary>Absolute due time, milliseconds since 1970 UTC.</summary>
        public long TimeoutMs { get; }

        /// <summary>The payload.</summary>
        public T Item { get; }

        /// <summary>
        /// Time left until due, never negative. A due time too far ahead for a time span gives the longest span
        /// rather than an overflow.
        /// </summary>
        public TimeSpan GetDelaySpan()
        {
            long now = GetTimestamp();
            if (TimeoutMs <= now)
            {
                return TimeSpan.Zero;
            }

            // TimeoutMs > now, but the difference can still exceed the range of a long (or of a time span).
            long left = now < 0 && TimeoutMs > long.MaxValue + now ? long.MaxValue : TimeoutMs - now;
            return left >= TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond
                ? TimeSpan.MaxValue
                : TimeSpan.FromTicks(left * TimeSpan.TicksPerMillisecond);
        }

        /// <summary>Now, in milliseconds since 1970 UTC.</summary>
        public long GetTimestamp() => WallClock.NowMs();

        /// <summary>Orders by due time; a null partner compares greater.</summary>
        public int CompareTo(object? obj)
        {
            if (obj == null)
            {
                return 1;
            }

            if (obj is not DelayItem<T> other)
            {
                ThrowHelper.ThrowNotADelayItem();
                return 0;
            }

            return TimeoutMs.CompareTo(other.TimeoutMs);
        }
    }
}
