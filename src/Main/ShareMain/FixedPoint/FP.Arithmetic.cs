using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Main;

namespace ShareMain
{
    public readonly partial struct FP
    {
        /// <summary>Sum, wrapping modulo 2^64.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>a + b.</returns>
        public static FP operator +(FP a, FP b) => new FP(unchecked(a.m_rawValue + b.m_rawValue));

        /// <summary>Difference, wrapping modulo 2^64.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>a − b.</returns>
        public static FP operator -(FP a, FP b) => new FP(unchecked(a.m_rawValue - b.m_rawValue));

        /// <summary>Product: the exact product shifted right by 32 (floor), wrapping; never saturates.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>a × b.</returns>
        public static FP operator *(in FP a, in FP b)
        {
            // Multiplying by exactly one is common in scripted data; the general formula gives the same bits.
            if (b.m_rawValue == ONE) return a;
            return new FP(MulRaw(a.m_rawValue, b.m_rawValue));
        }

        /// <summary>Quotient rounded to nearest (halves away from zero), saturating by the operands' signs.</summary>
        /// <param name="a">The dividend.</param>
        /// <param name="b">The divisor.</param>
        /// <returns>a ÷ b.</returns>
        /// <exception cref="DivideByZeroException">The divisor is zero.</exception>
        public static FP operator /(FP a, FP b)
        {
            if (b.m_rawValue == 0) ThrowHelper.ThrowDivideByZero();
            return new FP(DivRaw(a.m_rawValue, b.m_rawValue));
        }

        /// <summary>Negation; the negation of <see cref="MinValue"/> is <see cref="MaxValue"/>.</summary>
        /// <param name="a">The operand.</param>
        /// <returns>−a.</returns>
        public static FP operator -(FP a) => new FP(a.m_rawValue == MIN_VALUE ? MAX_VALUE : -a.m_rawValue);

        /// <summary>Raw values equal.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a = b.</returns>
        public static bool operator ==(FP a, FP b) => a.m_rawValue == b.m_rawValue;

        /// <summary>Raw values differ.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a ≠ b.</returns>
        public static bool operator !=(FP a, FP b) => a.m_rawValue != b.m_rawValue;

        /// <summary>Signed comparison of the raw values.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a &lt; b.</returns>
        public static bool operator <(FP a, FP b) => a.m_rawValue < b.m_rawValue;

        /// <summary>Signed comparison of the raw values.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a &gt; b.</returns>
        public static bool operator >(FP a, FP b) => a.m_rawValue > b.m_rawValue;

        /// <summary>Signed comparison of the raw values.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a ≤ b.</returns>
        public static bool operator <=(FP a, FP b) => a.m_rawValue <= b.m_rawValue;

        /// <summary>Signed comparison of the raw values.</summary>
        /// <param name="a">The left operand.</param>
        /// <param name="b">The right operand.</param>
        /// <returns>Whether a ≥ b.</returns>
        public static bool operator >=(FP a, FP b) => a.m_rawValue >= b.m_rawValue;

        /// <summary>
        /// The square root: the integer nearest to √(x·2^32) on raw values, computed exactly on integers.
        /// </summary>
        /// <param name="x">A non-negative value.</param>
        /// <returns>√x.</returns>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="x"/> is negative.</exception>
        public static FP Sqrt(FP x)
        {
            if (x.m_rawValue < 0) ThrowHelper.ThrowNegativeSqrt();
            return new FP(SqrtExact((ulong)x.m_rawValue));
        }

        /// <summary>floor(a·b / 2^32) reduced to 64 bits, from three partial products (no 128-bit product).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static long MulRaw(long a, long b)
        {
            unchecked
            {
                long aHi = a >> 32;
                ulong aLo = (uint)a;
                long bHi = b >> 32;
                ulong bLo = (uint)b;
                return aHi * b + (long)aLo * bHi + (long)((aLo * bLo) >> 32);
            }
        }

        /// <summary>
        /// a·2^32 / b rounded half away from zero by long division on the magnitudes; saturates to the limit of the
        /// result's sign when the quotient does not fit. The divisor must not be zero.
        /// </summary>
        internal static long DivRaw(long a, long b)
        {
            unchecked
            {
                ulong r = a < 0 ? (ulong)(-a) : (ulong)a;
                ulong d = b < 0 ? (ulong)(-b) : (ulong)b;
                ulong q = 0;
                int p = NUM_BITS_2_1;
                bool negative = (a ^ b) < 0;

                // Dropping whole zero nibbles of the divisor shortens the division without changing the quotient.
                while ((d & 0xF) == 0 && p >= 4)
                {
                    d >>= 4;
                    p -= 4;
                }

                while (r != 0 && p >= 0)
                {
                    int s = BitOperations.LeadingZeroCount(r);
                    if (s > p) s = p;
                    r <<= s;
                    p -= s;
                    ulong k = r / d;
                    r %= d;
                    if (p > 0 && (k & ~(ulong.MaxValue >> p)) != 0) return negative ? MIN_VALUE : MAX_VALUE;
                    ulong add = k << p;
                    ulong sum = q + add;
                    if (sum < q) return negative ? MIN_VALUE : MAX_VALUE;
                    q = sum;
                    r <<= 1;
                    p--;
                }

                // q holds the quotient with one extra bit; adding one before halving rounds half away from zero.
                ulong magnitude = (q >> 1) + (q & 1);
                if (negative)
                {
                    if (magnitude > 0x8000_0000_0000_0000UL) return MIN_VALUE;
                    return (long)(0UL - magnitude);
                }
                if (magnitude > (ulong)MAX_VALUE) return MAX_VALUE;
                return (long)magnitude;
            }
        }

        /// <summary>The integer nearest to √(x·2^32) for a raw x below 2^63.</summary>
        internal static long SqrtExact(ulong x)
        {
            if (x == 0) return 0;
            // x·2^32 has at most 95 bits; the root has at most 48. Digit by digit on a 128-bit value.
            UInt128 n = (UInt128)x << 32;
            int top = 127 - (int)UInt128.LeadingZeroCount(n);
            UInt128 bit = UInt128.One << (top & ~1);
            UInt128 res = UInt128.Zero;
            while (bit != UInt128.Zero)
            {
                UInt128 trial = res + bit;
                if (n >= trial)
                {
                    n -= trial;
                    res = (res >> 1) + bit;
                }
                else
                {
                    res >>= 1;
                }
                bit >>= 2;
            }
            // n now holds x·2^32 − res²; the next integer is nearer exactly when that exceeds res.
            if (n > res) res += UInt128.One;
            return (long)(ulong)res;
        }
    }
}
