using System;
using System.Diagnostics;
using System.Threading;

namespace DelayQueue.Extensions
{
    /// <summary>Monitor waits measured against a monotonic stopwatch.</summary>
    public static class MonitorExt
    {
        /// <summary>
        /// Waits on <paramref name="obj"/> (which the caller holds) for at most <paramref name="timeout"/> and returns
        /// the time left, <paramref name="timeout"/> minus the time waited, which may be negative. The infinite span
        /// waits until signalled and returns the infinite span again. Spans beyond what the monitor accepts are
        /// clamped to its longest wait, so a far-future due time wakes early instead of throwing; the caller
        /// re-evaluates after every wake-up anyway.
        /// </summary>
        public static TimeSpan Wait(object obj, TimeSpan timeout)
        {
            ArgumentNullException.ThrowIfNull(obj);
            if (timeout == Timeout.InfiniteTimeSpan)
            {
                Monitor.Wait(obj);
                return Timeout.InfiniteTimeSpan;
            }

            long start = Stopwatch.GetTimestamp();
            Monitor.Wait(obj, ToWaitMilliseconds(timeout));
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            return timeout.Ticks < TimeSpan.MinValue.Ticks + elapsed.Ticks ? TimeSpan.MinValue : timeout - elapsed;
        }

        /// <summary>
        /// Milliseconds for a monitor wait or lock attempt: -1 for the infinite span, 0 for spans of zero or less,
        /// otherwise rounded up (a sub-millisecond rest must not turn into a busy loop of zero waits) and capped at
        /// the monitor's limit of <see cref="int.MaxValue"/>.
        /// </summary>
        internal static int ToWaitMilliseconds(TimeSpan span)
        {
            if (span == Timeout.InfiniteTimeSpan)
            {
                return Timeout.Infinite;
            }

            if (span <= TimeSpan.Zero)
            {
                return 0;
            }

            long ms = span.Ticks / TimeSpan.TicksPerMillisecond;
            if (span.Ticks % TimeSpan.TicksPerMillisecond != 0)
            {
                ms++;
            }

            return ms >= int.MaxValue ? int.MaxValue : (int)ms;
        }
    }
}
