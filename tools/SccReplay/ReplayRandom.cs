namespace SccReplay
{
    /// <summary>
    /// The replay's own integer generator (64-bit xorshift-multiply), so the scenario never depends on a library's
    /// random sequence or on floating point.
    /// </summary>
    public struct ReplayRandom
    {
        private ulong _state;

        /// <summary>A generator started from <paramref name="seed"/>.</summary>
        /// <param name="seed">Any value; zero is replaced by a fixed non-zero one.</param>
        public ReplayRandom(ulong seed)
        {
            _state = seed == 0 ? 0x9E37_79B9_7F4A_7C15UL : seed;
        }

        /// <summary>The next 64 bits.</summary>
        /// <returns>A pseudo-random value.</returns>
        public ulong NextUInt64()
        {
            ulong x = _state;
            x ^= x >> 12;
            x ^= x << 25;
            x ^= x >> 27;
            _state = x;
            return x * 0x2545_F491_4F6C_DD1DUL;
        }

        /// <summary>A value in [0, <paramref name="bound"/>).</summary>
        /// <param name="bound">The exclusive upper bound, at least 1.</param>
        /// <returns>A pseudo-random value below the bound.</returns>
        public long Next(long bound) => (long)((NextUInt64() >> 1) % (ulong)bound);

        /// <summary>A raw fixed-point value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
        /// <param name="min">The inclusive lower raw bound.</param>
        /// <param name="max">The exclusive upper raw bound.</param>
        /// <returns>A raw value in range.</returns>
        public long NextRaw(long min, long max) => min + Next(max - min);
    }
}
