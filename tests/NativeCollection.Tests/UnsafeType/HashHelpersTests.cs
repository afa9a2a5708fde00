/*
 * Checks the arithmetic that sizes hash tables: choosing a prime, growing to the next one, testing
 * for primes and taking a remainder by multiplication. Examples and Call squeeze the differently
 * typed operations into one theory by passing arguments and results as long. SlowIsPrime and
 * SlowNextSize work out answers by plain trial division, so the prime table and the search beyond
 * it are checked against something independent.
 */
using System;
using NativeCollection.UnsafeType;

namespace NativeCollection.Tests.UnsafeType
{
    public class HashHelpersTests
    {
        /// <summary>
        /// Marks a row that must throw; no expected result in Examples has this value.
        /// </summary>
        private const long Fails = long.MinValue;

        /// <summary>
        /// GetPrime gives the first table entry that is large enough, so 4 leads to 7 and 12 to 17,
        /// as 5 and 13 are not in the table. ExpandPrime looks from the doubled size: 11 gives 22
        /// and then 23. Doubling 1073741824 passes the int range, so the result is capped at
        /// 2147483587, and growing from that cap fails. The multiplier for 1 is ulong.MaxValue + 1,
        /// which wraps to 0.
        /// </summary>
        public static readonly TheoryData<string, long, long> Examples = new TheoryData<string, long, long>
        {
            { "GetPrime", 0, 3 }, { "GetPrime", 1, 3 }, { "GetPrime", 2, 3 }, { "GetPrime", 3, 3 }, { "GetPrime", 4, 7 },
            { "GetPrime", 10, 11 }, { "GetPrime", 12, 17 }, { "GetPrime", 100, 107 }, { "GetPrime", 7199369, 7199369 },
            { "GetPrime", 2147483647, 2147483647 }, { "GetPrime", 2147483646, 2147483646 }, { "GetPrime", -1, Fails },
            { "ExpandPrime", 3, 7 }, { "ExpandPrime", 11, 23 }, { "ExpandPrime", 1073741824, 2147483587 },
            { "ExpandPrime", HashHelpers.MaxPrimeArrayLength - 1, 2147483587 }, { "ExpandPrime", 2147483587, Fails },
            { "IsPrime", 1, 1 }, { "IsPrime", 2, 1 }, { "IsPrime", 9, 0 }, { "IsPrime", 0, 0 }, { "IsPrime", 2147483587, 1 },
            { "IsPrime", -9, 1 }, { "IsPrime", -4, 0 }, { "IsPrime", 25, 0 }, { "IsPrime", 7199369, 1 },
            { "GetFastModMultiplier", 1, 0 }, { "GetFastModMultiplier", 3, (long)(ulong.MaxValue / 3 + 1) },
            { "GetFastModMultiplier", 0, Fails },
        };

        /// <summary>
        /// A bool becomes 1 or 0. The unchecked cast keeps the bits of a multiplier above
        /// long.MaxValue instead of throwing.
        /// </summary>
        private static long Call(string operation, long argument) => operation switch
        {
            "GetPrime" => HashHelpers.GetPrime((int)argument),
            "ExpandPrime" => HashHelpers.ExpandPrime((int)argument),
            "IsPrime" => HashHelpers.IsPrime((int)argument) ? 1 : 0,
            "GetFastModMultiplier" => unchecked((long)HashHelpers.GetFastModMultiplier((uint)argument)),
            _ => throw new ArgumentException(operation),
        };

        [Theory]
        [MemberData(nameof(Examples))]
        public void Operations_give_the_documented_sizes_and_errors(string operation, long argument, long expected)
        {
            if (expected != Fails)
            {
                Assert.Equal(expected, Call(operation, argument));
                return;
            }
            Exception error = Assert.ThrowsAny<ArgumentException>(() => Call(operation, argument));
            // ThrowsAny let both kinds through; here a zero divisor must name its parameter, while
            // the size operations must raise a plain ArgumentException.
            if (operation == "GetFastModMultiplier") Assert.Equal("divisor", Assert.IsType<ArgumentOutOfRangeException>(error).ParamName);
            else Assert.Equal("SR.Arg_HTCapacityOverflow", Assert.IsType<ArgumentException>(error).Message);
        }

        [Fact]
        public void Growth_from_three_roughly_doubles_through_primes()
        {
            var sizes = new System.Collections.Generic.List<int> { HashHelpers.GetPrime(0) };
            while (sizes.Count < 13) sizes.Add(HashHelpers.ExpandPrime(sizes[^1]));
            // Each size is the first table prime at or above twice the one before: 17 gives 34 and
            // then 37, and 37 gives 74 and then 89.
            Assert.Equal(new[] { 3, 7, 17, 37, 89, 197, 431, 919, 1931, 4049, 8419, 17519, 36353 }, sizes);
        }

        [Fact]
        public void The_table_holds_72_ascending_primes()
        {
            ReadOnlySpan<int> primes = HashHelpers.s_primes;
            Assert.Equal(72, primes.Length);
            Assert.Equal(3, primes[0]);
            Assert.Equal(7199369, primes[^1]);
            for (int i = 0; i < primes.Length; i++)
            {
                Assert.True(SlowIsPrime(primes[i]), $"{primes[i]}");
                // Strictly ascending also rules out duplicates; the first entry has no predecessor
                // to compare with.
                if (i > 0) Assert.True(primes[i] > primes[i - 1]);
            }
        }

        // Every divisor from 2 on, so it shares nothing with the odd-only search it checks.
        private static bool SlowIsPrime(long n)
        {
            if (n < 2) return false;
            // With a long d the square cannot overflow for int-sized n: near int.MaxValue the loop
            // reaches 46341, whose square no longer fits an int.
            for (long d = 2; d * d <= n; d++)
            {
                if (n % d == 0) return false;
            }
            return true;
        }

        /// <summary>
        /// Finds the smallest prime at or above from whose predecessor is not a multiple of
        /// HashPrime. The loop has no upper bound, so from must lie well below int.MaxValue.
        /// </summary>
        private static int SlowNextSize(int from)
        {
            for (int i = from; ; i++)
            {
                if (SlowIsPrime(i) && (i - 1) % HashHelpers.HashPrime != 0) return i;
            }
        }

        [Fact]
        public void Beyond_the_table_the_next_prime_is_searched_and_primes_after_a_multiple_of_101_are_skipped()
        {
            // The largest table entry is 7199369, so one more forces the search.
            Assert.Equal(SlowNextSize(7199370), HashHelpers.GetPrime(7199370));

            // Looks for a prime that the search has to pass over, one that is 1 more than a
            // multiple of HashPrime.
            int skipped = 7199370;
            while (!(SlowIsPrime(skipped) && (skipped - 1) % HashHelpers.HashPrime == 0)) skipped++;
            int size = HashHelpers.GetPrime(skipped);
            Assert.NotEqual(skipped, size);
            // The answer must be the next acceptable prime, not merely something other than the
            // skipped one.
            Assert.Equal(SlowNextSize(skipped + 1), size);
        }

        [Theory]
        [InlineData(3u)]
        [InlineData(7u)]
        [InlineData(2147483587u)]
        public void The_fast_remainder_matches_the_division_for_every_kind_of_hash(uint divisor)
        {
            ulong multiplier = HashHelpers.GetFastModMultiplier(divisor);
            // The fixed seed repeats the same value on each run.
            var random = new Random(37);
            // Covers both sides of the wrap, with remainders divisor - 1 and 0, and values with
            // the top bit set, which are negative hash codes when seen as int.
            foreach (uint value in new[] { 0u, 1u, divisor - 1, divisor, uint.MaxValue, 0x80000000u, (uint)random.Next() | 0x80000000u })
            {
                Assert.Equal(value % divisor, HashHelpers.FastMod(value, divisor, multiplier));
            }
        }
    }
}
