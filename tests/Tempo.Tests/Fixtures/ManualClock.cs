using System;

namespace Tempo.Tests.Fixtures
{
    /// <summary>A client clock that moves only when told to, so time-outs are tested without wall-clock waits.</summary>
    public sealed class ManualClock : ITimeNow
    {
        private static readonly long Epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

        public long NowMs { get; set; } = 1_700_000_000_000;

        public long GetUtcNowTicks() => Epoch + NowMs * 10000;

        public void Update()
        {
        }
    }
}
