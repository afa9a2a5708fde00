using System.Collections.Generic;

namespace NetChaos
{
    /// <summary>
    /// What <see cref="LossyUdpRelay"/> does to the datagrams it carries. Chances are from 0 to 1 and are drawn from one
    /// seeded generator, so the same seed and the same traffic give the same faults. Settings may be changed while the
    /// relay runs; the change applies to the next datagram.
    /// </summary>
    public sealed class LossyUdpOptions
    {
        public int Seed { get; set; } = 1;

        /// <summary>Chance that a client-to-target datagram is lost.</summary>
        public double DropUpstream { get; set; }

        /// <summary>Chance that a target-to-client datagram is lost.</summary>
        public double DropDownstream { get; set; }

        /// <summary>Chance that a datagram is sent twice.</summary>
        public double DuplicateChance { get; set; }

        /// <summary>Chance that a datagram is held back 1 to <see cref="MaxReorderDelayMs"/> ms, so later ones overtake it.</summary>
        public double ReorderChance { get; set; }

        public int MaxReorderDelayMs { get; set; } = 5;

        /// <summary>Delay of every datagram, in milliseconds.</summary>
        public int DelayMs { get; set; }

        /// <summary>Chance that a datagram is cut to a random shorter length (at least 1 byte).</summary>
        public double TruncateChance { get; set; }

        /// <summary>Chance that one random bit of a datagram is flipped.</summary>
        public double FlipChance { get; set; }

        /// <summary>Rules by first byte, applied before the chances above.</summary>
        public List<LossyUdpRule> Rules { get; } = new List<LossyUdpRule>();
    }

    /// <summary>Which way a datagram travels through <see cref="LossyUdpRelay"/>.</summary>
    public enum RelayDirection
    {
        /// <summary>Client to target.</summary>
        Upstream = 0,

        /// <summary>Target to client.</summary>
        Downstream = 1,
    }

    /// <summary>Drops datagrams of one direction whose first byte is <see cref="FirstByte"/>: the first <see cref="DropFirst"/> of them, or all.</summary>
    public sealed class LossyUdpRule
    {
        public LossyUdpRule(RelayDirection direction, byte firstByte, int dropFirst = int.MaxValue)
        {
            Direction = direction;
            FirstByte = firstByte;
            DropFirst = dropFirst;
        }

        public RelayDirection Direction { get; }

        public byte FirstByte { get; }

        /// <summary>How many matching datagrams are dropped; <see cref="int.MaxValue"/> drops all.</summary>
        public int DropFirst { get; }

        /// <summary>Matching datagrams dropped so far.</summary>
        public int Dropped { get; internal set; }
    }
}
