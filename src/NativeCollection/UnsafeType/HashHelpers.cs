using System;
using System.Runtime.CompilerServices;

namespace NativeCollection.UnsafeType
{
    /// <summary>
    /// Table sizes for the native hash set and unordered map. Sizes are always primes: from a fixed table while the
    /// wanted size is small, by trial division beyond it, and growth roughly doubles. Every member is a pure function
    /// and may be called from any thread.
    /// </summary>
    public static class HashHelpers
    {
        /// <summary>Public for callers of this class; no container consults it.</summary>
        public const uint HashCollisionThreshold = 100u;

        /// <summary>The largest size <see cref="ExpandPrime"/> hands out; itself a prime.</summary>
        public const int MaxPrimeArrayLength = 2147483587;

        /// <summary>A prime p found beyond the table is refused when p − 1 is divisible by this.</summary>
        public const int HashPrime = 101;

        /// <summary>The 72 table primes, ascending; read straight from the assembly's data, so nobody can change them.</summary>
        public static ReadOnlySpan<int> s_primes =>
        [
            3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
            1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
            17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
            187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
            1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
        ];

        /// <summary>
        /// Primality by trial division with odd divisors up to the square root. An even candidate is prime only
        /// when it is 2; an odd one with no divisor to try (1, and every negative odd number) counts as prime.
        /// </summary>
        public static bool IsPrime(int candidate)
        {
            if ((candidate & 1) == 0) return candidate == 2;
            int limit = candidate < 0 ? 0 : (int)Math.Sqrt(candidate);
            for (int divisor = 3; divisor <= limit; divisor += 2)
            {
                if (candidate % divisor == 0) return false;
            }
            return true;
        }

        /// <summary>
        /// The table size for at least <paramref name="min"/> elements: the first table prime not below it, else
        /// the first odd prime from <paramref name="min"/> on whose predecessor 101 does not divide, else
        /// <paramref name="min"/> itself (only near the int32 maximum).
        /// </summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="min"/> is negative.</exception>
        public static int GetPrime(int min)
        {
            if (min < 0) ThrowHelper.HashCapacityOverflow();
            foreach (int prime in s_primes)
            {
                if (prime >= min) return prime;
            }
            for (int i = min | 1; i < int.MaxValue; i += 2)
            {
                if (IsPrime(i) && (i - 1) % HashPrime != 0) return i;
            }
            return min;
        }

        /// <summary>
        /// The size after a full table of <paramref name="oldSize"/> grows: the prime for twice as many, or
        /// <see cref="MaxPrimeArrayLength"/> once doubling passes it.
        /// </summary>
        /// <exception cref="ArgumentException">"SR.Arg_HTCapacityOverflow": <paramref name="oldSize"/> is at or above <see cref="MaxPrimeArrayLength"/>.</exception>
        public static int ExpandPrime(int oldSize)
        {
            int newSize = unchecked(2 * oldSize);
            // The doubling may wrap: read unsigned, a wrapped value is past the limit too.
            if ((uint)newSize > MaxPrimeArrayLength && MaxPrimeArrayLength > oldSize) return MaxPrimeArrayLength;
            return GetPrime(newSize);
        }

        /// <summary>⌊(2^64 − 1) / <paramref name="divisor"/>⌋ + 1, wrapping: the multiplier that turns a remainder by <paramref name="divisor"/> into two multiplications.</summary>
        /// <exception cref="ArgumentOutOfRangeException">"divisor": <paramref name="divisor"/> is 0.</exception>
        public static ulong GetFastModMultiplier(uint divisor)
        {
            if (divisor == 0) ThrowHelper.ArgumentOutOfRange("divisor");
            return unchecked(ulong.MaxValue / divisor + 1);
        }

        /// <summary>
        /// <paramref name="value"/> mod <paramref name="divisor"/> through the divisor's <see cref="GetFastModMultiplier"/>;
        /// exact for every 32-bit value and every divisor below 2^31.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static uint FastMod(uint value, uint divisor, ulong multiplier) =>
            (uint)(((((multiplier * value) >> 32) + 1) * divisor) >> 32);
    }
}
