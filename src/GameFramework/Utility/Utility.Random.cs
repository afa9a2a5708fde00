/*
 * Wraps one static System.Random that every draw comes from, so each call advances the sequence
 * seen by the next. SetSeed replaces the generator, which makes the following draws repeatable.
 */
using System;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>A shared pseudo-random generator, seeded from the UTC clock at first use. Main thread only.</summary>
        public static class Random
        {
            private static System.Random s_Random = new System.Random((int)DateTime.UtcNow.Ticks);

            public static void SetSeed(int seed)
            {
                s_Random = new System.Random(seed);
            }

            public static int GetRandom() => s_Random.Next();

            public static int GetRandom(int maxValue) => s_Random.Next(maxValue);

            /// <summary>
            /// minValue is included and maxValue is not: GetRandom(1, 7) gives 1 to 6.
            /// </summary>
            public static int GetRandom(int minValue, int maxValue) => s_Random.Next(minValue, maxValue);

            public static double GetRandomDouble() => s_Random.NextDouble();

            public static void GetRandomBytes(byte[] buffer) => s_Random.NextBytes(buffer);
        }
    }
}
