namespace NetChaos
{
    /// <summary>What <see cref="ChaosTcpProxy"/> does to the traffic it carries. The same seed gives the same chunking and delays.</summary>
    public sealed class ChaosOptions
    {
        public int Seed { get; set; } = 1;

        /// <summary>Smallest piece written at a time (at least 1).</summary>
        public int MinChunk { get; set; } = 1;

        /// <summary>Largest piece written at a time; pieces are drawn between the two, small ones as often as large ones.</summary>
        public int MaxChunk { get; set; } = 100_000;

        /// <summary>Chance per piece of waiting before it is written.</summary>
        public double DelayChance { get; set; }

        /// <summary>Longest such wait, in milliseconds.</summary>
        public int MaxDelayMs { get; set; } = 2;

        /// <summary>How connections are cut; <see cref="ChaosCut.None"/> never.</summary>
        public ChaosCut Cut { get; set; }

        /// <summary>Client-to-server bytes forwarded before the cut; a value inside a frame cuts mid-frame.</summary>
        public long CutAfterUpstreamBytes { get; set; } = long.MaxValue;
    }
}
