using System;
using System.Collections.Generic;

namespace Tempo
{
    /// <summary>
    /// Per-thread pseudo-random numbers, safe from any thread without locks. Every draw is non-negative and
    /// below 2147483647, so the 32-bit forms never set bit 31 (connect-side channel ids rely on that).
    /// Not for secrets: the sequence is not cryptographic.
    /// </summary>
    public static class RandomGenerator
    {
        [ThreadStatic]
        private static Random? random;

        private static Random Random => random ??= new Random(Guid.NewGuid().GetHashCode() ^ Environment.TickCount);

        /// <summary>0 … 2147483646.</summary>
        public static int RandInt32() => Random.Next();

        /// <summary>0 … 2147483646 as unsigned: bit 31 is never set.</summary>
        public static uint RandUInt32() => (uint)Random.Next();

        /// <summary>Two draws, the first in the high word: bits 31 and 63 are never set.</summary>
        public static ulong RandUInt64()
        {
            ulong high = (ulong)Random.Next();
            ulong low = (ulong)Random.Next();
            return (high << 32) | low;
        }

        /// <summary>Two unsigned draws, the first in the high word: non-negative, bit 31 never set.</summary>
        public static long RandInt64()
        {
            ulong high = RandUInt32();
            ulong low = RandUInt32();
            return (long)((high << 32) | low);
        }

        /// <summary>A draw in [<paramref name="lower"/>, <paramref name="upper"/>); <paramref name="lower"/> when both are equal.</summary>
        public static int RandomNumber(int lower, int upper) => Random.Next(lower, upper);

        public static bool RandomBool() => Random.Next(2) == 0;

        /// <summary>0 … 0.999999 in steps of one millionth; never 1.</summary>
        public static float RandFloat01() => RandomNumber(0, 1000000) / 1000000f;

        /// <summary>A random element; an empty array fails with <see cref="IndexOutOfRangeException"/>.</summary>
        public static T RandomArray<T>(T[] array) => array[RandomNumber(0, array.Length)];

        /// <summary>A random element; an empty list fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
        public static T RandomArray<T>(List<T> array) => array[RandomNumber(0, array.Count)];

        /// <summary>Shuffles in place: each position in turn swaps with a random one (possibly itself).</summary>
        public static void BreakRank<T>(List<T>? arr)
        {
            if (arr == null || arr.Count < 2)
            {
                return;
            }

            for (int i = 0; i < arr.Count; i++)
            {
                int j = Random.Next(0, arr.Count);
                (arr[i], arr[j]) = (arr[j], arr[i]);
            }
        }
    }
}
