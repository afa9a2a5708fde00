using System;
using System.Diagnostics.CodeAnalysis;

namespace DelayQueue
{
    /// <summary>The fixed error texts of the delay queue, thrown out of line so the hot paths stay small.</summary>
    internal static class ThrowHelper
    {
        internal const string TimeoutOrCancelled = "Method execute timeout or cancelled";
        internal const string NotADelayItem = "Object is not a DelayItem";

        [DoesNotReturn]
        internal static void ThrowItemNull() => throw new ArgumentNullException("item");

        [DoesNotReturn]
        internal static void ThrowTimeoutOrCancelled() => throw new ArgumentException(TimeoutOrCancelled);

        [DoesNotReturn]
        internal static void ThrowNotADelayItem() => throw new ArgumentException(NotADelayItem);
    }
}
