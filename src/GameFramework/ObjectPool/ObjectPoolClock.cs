using System;

namespace GameFramework.ObjectPool
{
    /// <summary>The UTC clock of last-use times and expiry; tests replace it to step time without waiting.</summary>
    internal static class ObjectPoolClock
    {
        private static Func<DateTime>? s_Now;

        internal static DateTime UtcNow => s_Now != null ? s_Now() : DateTime.UtcNow;

        internal static void SetForTests(Func<DateTime> now)
        {
            s_Now = now;
        }

        internal static void ResetForTests()
        {
            s_Now = null;
        }
    }
}
