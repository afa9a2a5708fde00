using System;

namespace Tempo
{
    /// <summary>The default time source: the system UTC clock.</summary>
    public sealed class TimeNow : ITimeNow
    {
        public long GetUtcNowTicks() => DateTime.UtcNow.Ticks;

        public void Update()
        {
        }
    }
}
