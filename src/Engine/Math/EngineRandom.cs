using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine's shared random numbers: whole numbers in [min, max) and floats in [min, max], both ends included.
    /// Seeded from the clock at start; <see cref="InitState"/> makes a run repeatable. Safe to call from any thread.
    /// </summary>
    public static class EngineRandom
    {
        private static readonly Lock s_Lock = new Lock();
        private static XorShift32 s_Generator = new XorShift32((uint)System.Environment.TickCount64);

        /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
        public static void InitState(int seed)
        {
            lock (s_Lock) s_Generator = new XorShift32((uint)seed);
        }

        /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when max &lt;= min.</summary>
        public static int Range(int min, int max)
        {
            lock (s_Lock) return s_Generator.NextInt(min, max);
        }

        /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>], both ends reachable.</summary>
        public static float Range(float min, float max)
        {
            uint bits;
            lock (s_Lock) bits = s_Generator.NextUInt() >> 8;
            float t = bits * (1f / 16777215f);
            return min + (max - min) * t;
        }

        /// <summary>A number in [0, 1], both ends reachable.</summary>
        public static float Value => Range(0f, 1f);
    }
}
