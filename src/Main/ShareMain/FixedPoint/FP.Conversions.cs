using System;
using System.Numerics;

namespace ShareMain
{
    public readonly partial struct FP
    {
        // The conversions are written out on the bit patterns: the platform's float/integer casts differ between
        // runtimes and instruction sets at the edges (overflow, NaN, double rounding), and these results must not.

        /// <summary>A whole number: raw = value × 2^32 (exact).</summary>
        /// <param name="value">The whole number.</param>
        public static implicit operator FP(int value) => new FP((long)value << FRACTIONAL_PLACES);

        /// <summary>A whole number: raw = value × 2^32, wrapping.</summary>
        /// <param name="value">The whole number.</param>
        public static implicit operator FP(long value) => new FP(unchecked(value << FRACTIONAL_PLACES));

        /// <summary>The whole part, rounded towards minus infinity.</summary>
        /// <param name="value">The value.</param>
        public static explicit operator long(FP value) => value.m_rawValue >> FRACTIONAL_PLACES;

        /// <summary>The nearest single-precision number (ties to even) to the raw value, times 2^-32.</summary>
        /// <param name="value">The value.</param>
        public static explicit operator float(FP value) => BitConverter.Int32BitsToSingle((int)RawToIeee(value.m_rawValue, 23, 127));

        /// <summary>The nearest double (ties to even) to the raw value, times 2^-32.</summary>
        /// <param name="value">The value.</param>
        public static explicit operator double(FP value) => BitConverter.Int64BitsToDouble((long)RawToIeee(value.m_rawValue, 52, 1023));

        /// <summary>
        /// value × 2^32 truncated towards zero, saturating at the limits (positive overflow and +∞ give
        /// <see cref="MaxValue"/>); NaN gives 0.
        /// </summary>
        /// <param name="value">The number.</param>
        public static implicit operator FP(float value)
        {
            uint bits = (uint)BitConverter.SingleToInt32Bits(value);
            return new FP(IeeeToRaw(bits >> 31 != 0, (int)((bits >> 23) & 0xFF), bits & 0x7F_FFFFUL, 23, 0xFF, 127));
        }

        /// <summary>The same rule as the single-precision conversion, in double precision.</summary>
        /// <param name="value">The number.</param>
        public static implicit operator FP(double value)
        {
            ulong bits = (ulong)BitConverter.DoubleToInt64Bits(value);
            return new FP(IeeeToRaw(bits >> 63 != 0, (int)((bits >> 52) & 0x7FF), bits & 0xF_FFFF_FFFF_FFFFUL, 52, 0x7FF, 1023));
        }

        /// <summary>The IEEE bit pattern (mantissa width m, exponent bias) of raw × 2^-32, rounded to nearest even.</summary>
        private static ulong RawToIeee(long raw, int mantissaBits, int bias)
        {
            if (raw == 0) return 0;
            bool negative = raw < 0;
            ulong mag = negative ? unchecked(0UL - (ulong)raw) : (ulong)raw;
            int top = 63 - BitOperations.LeadingZeroCount(mag);
            ulong m;
            if (top <= mantissaBits)
            {
                m = mag << (mantissaBits - top);
            }
            else
            {
                int sh = top - mantissaBits;
                m = mag >> sh;
                ulong rem = mag & ((1UL << sh) - 1);
                ulong half = 1UL << (sh - 1);
                if (rem > half || (rem == half && (m & 1) != 0))
                {
                    m++;
                    if (m == 1UL << (mantissaBits + 1))
                    {
                        m >>= 1;
                        top++;
                    }
                }
            }
            // top is 0..63, so top − 32 is always a normal exponent for both formats.
            ulong exponent = (ulong)(top - FRACTIONAL_PLACES + bias);
            ulong sign = negative ? 1UL << (mantissaBits + (bias == 127 ? 8 : 11)) : 0;
            return sign | (exponent << mantissaBits) | (m & ((1UL << mantissaBits) - 1));
        }

        /// <summary>trunc(value × 2^32) of an IEEE number given by its fields, saturated; NaN gives 0.</summary>
        private static long IeeeToRaw(bool negative, int exponent, ulong fraction, int mantissaBits, int maxExponent, int bias)
        {
            if (exponent == maxExponent)
            {
                if (fraction != 0) return 0;
                return negative ? MIN_VALUE : MAX_VALUE;
            }
            // Subnormals are far below 2^-32 and truncate to zero.
            if (exponent == 0) return 0;
            ulong m = fraction | (1UL << mantissaBits);
            int shift = exponent - bias - mantissaBits + FRACTIONAL_PLACES;
            ulong mag;
            if (shift >= 0)
            {
                // m has mantissaBits + 1 bits: past 63 bits the magnitude reaches 2^63 or more.
                if (shift + mantissaBits + 1 > 63) return negative ? MIN_VALUE : MAX_VALUE;
                mag = m << shift;
            }
            else
            {
                if (-shift > mantissaBits) return 0;
                mag = m >> -shift;
            }
            return negative ? -(long)mag : (long)mag;
        }
    }
}
