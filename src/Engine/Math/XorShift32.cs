namespace Nimbo.Engine
{
    /// <summary>
    /// A 32-bit xorshift generator (shifts 13, 17, 5) kept as a value so a job can carry its own copy.
    /// The seed is scrambled before use (times 0x9E3779B9, then xor 0x6E624EB7, with 0x6E624EB7 in place of a zero
    /// result), so that nearby seeds start far apart and no seed, 0 included, leaves the generator stuck at zero.
    /// </summary>
    public struct XorShift32
    {
        private const uint Scramble = 0x6E624EB7u;

        /// <summary>The current state; never zero once seeded.</summary>
        public uint state;

        /// <summary>A generator started from <paramref name="seed"/>.</summary>
        public XorShift32(uint seed)
        {
            state = Seed(seed);
        }

        /// <summary>The state a seed starts from (the scramble described on the type).</summary>
        public static uint Seed(uint seed)
        {
            uint s = unchecked(seed * 0x9E3779B9u) ^ Scramble;
            return s == 0 ? Scramble : s;
        }

        /// <summary>One xorshift step of <paramref name="x"/>: x ^= x &lt;&lt; 13, x ^= x &gt;&gt; 17, x ^= x &lt;&lt; 5.</summary>
        public static uint Step(uint x)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            return x;
        }

        /// <summary>Advances the state and returns it.</summary>
        public uint NextUInt()
        {
            // A default-constructed value would stay at zero for ever.
            if (state == 0) state = Scramble;
            state = Step(state);
            return state;
        }

        /// <summary>A number in [0, 1) made of the top 23 bits of the next state.</summary>
        public float NextFloat() => (NextUInt() >> 9) * (1f / 8388608f);

        /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
        public float NextFloat(float min, float max) => min + (max - min) * NextFloat();

        /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
        public int NextInt(int min, int max)
        {
            if (max <= min) return min;
            ulong range = (ulong)((long)max - min);
            return (int)(min + (long)((NextUInt() * range) >> 32));
        }
    }
}
