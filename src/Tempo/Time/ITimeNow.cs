namespace Tempo
{
    /// <summary>The client clock's source; pass your own to <see cref="TimeInfo"/> to drive time in tests or replays.</summary>
    public interface ITimeNow
    {
        /// <summary>The current UTC time in 100-nanosecond ticks since 0001-01-01.</summary>
        long GetUtcNowTicks();

        /// <summary>Called once per frame by <see cref="TimeInfo.Update"/> before the source is read.</summary>
        void Update();
    }
}
