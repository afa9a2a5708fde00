/*
 * Checks the casts between FP and float, double and integers, each of which has its own rounding
 * rule. Going out to float or double rounds to the nearest value, ties to even; coming in from
 * them truncates towards zero and saturates. Casting to long floors, and casting from long wraps.
 * Inputs sit on ties or one raw step beside them, where a wrong rule changes the result.
 */
using System.Numerics;
using ShareMain;

namespace Main.Tests.ShareMain
{
    public sealed class FPConversionTests
    {
        private const long One = 4294967296L;

        [Fact]
        public void Raw_to_float_rounds_once_to_nearest_even()
        {
            // Through double the +1 would be lost and the tie would round down to 2^22.
            long raw = (1L << 54) + (1L << 30) + 1;
            Assert.Equal(4194304.5f, (float)FP.FromRaw(raw));
            // Floats near 2^22 are 0.5 apart. This value is 4194304.25, an exact tie that goes
            // down to the even neighbour; the next one, 4194304.75, goes up.
            Assert.Equal(4194304f, (float)FP.FromRaw((1L << 54) + (1L << 30)));
            Assert.Equal(4194305f, (float)FP.FromRaw((1L << 54) + (3L << 30)));
            Assert.Equal(1f / 4294967296f, (float)FP.FromRaw(1));
            Assert.Equal(-1.5f, (float)FP.FromRaw(-One - One / 2));
            Assert.Equal(-2147483648f, (float)FP.MinValue);
            // The largest raw lies just under 2^31 and rounds up to it, so the float is slightly
            // above the FP range.
            Assert.Equal(2147483648f, (float)FP.MaxValue);
            Assert.Equal(0f, (float)FP.Zero);
        }

        [Fact]
        public void Raw_to_double_is_the_nearest_double()
        {
            Assert.Equal(1.0 / 4294967296.0, (double)FP.FromRaw(1));
            Assert.Equal(0.5, (double)FP.FromRaw(One / 2));
            long raw = (1L << 60) + (1L << 7) + 1;
            // Doubles near 2^60 are 2^8 apart, so 2^7 is a tie and the extra 1 pushes the result
            // up.
            Assert.Equal(((1L << 60) + (1L << 8)) / 4294967296.0, (double)FP.FromRaw(raw));
            Assert.Equal(-2147483648.0, (double)FP.MinValue);
            Assert.Equal(2147483648.0, (double)FP.MaxValue);
        }

        [Theory]
        [InlineData(1.5f, One + One / 2)]
        [InlineData(-1.5f, -One - One / 2)]
        [InlineData(0f, 0L)]
        [InlineData(float.NaN, 0L)]
        [InlineData(float.PositiveInfinity, long.MaxValue)]
        [InlineData(float.NegativeInfinity, long.MinValue)]
        [InlineData(1e30f, long.MaxValue)]
        [InlineData(-1e30f, long.MinValue)]
        [InlineData(3e9f, long.MaxValue)]
        [InlineData(-2147483648f, long.MinValue)]
        [InlineData(1e-12f, 0L)]
        [InlineData(float.Epsilon, 0L)]
        public void Float_to_FP_truncates_and_saturates(float value, long expected)
        {
            Assert.Equal(expected, ((FP)value).RawValue);
        }

        [Theory]
        [InlineData(1.5, One + One / 2)]
        [InlineData(-1.5, -One - One / 2)]
        [InlineData(double.NaN, 0L)]
        [InlineData(double.PositiveInfinity, long.MaxValue)]
        [InlineData(double.NegativeInfinity, long.MinValue)]
        [InlineData(1e300, long.MaxValue)]
        [InlineData(2147483648.0, long.MaxValue)]
        [InlineData(-2147483648.0, long.MinValue)]
        [InlineData(-1e300, long.MinValue)]
        [InlineData(1.0 / 4294967296.0, 1L)]
        [InlineData(-1.9 / 4294967296.0, -1L)]
        public void Double_to_FP_truncates_and_saturates(double value, long expected)
        {
            // −1.9 raw steps become −1, where a floor would give −2.
            Assert.Equal(expected, ((FP)value).RawValue);
        }

        [Fact]
        public void Double_to_FP_truncates_towards_zero_exactly()
        {
            double v = 0.1;
            // 0.1 × 2^32 exactly, from the double's own bits.
            long bits = System.BitConverter.DoubleToInt64Bits(v);
            // Adds the implicit leading bit, which is valid because 0.1 is a normal double.
            BigInteger mant = (bits & 0xF_FFFF_FFFF_FFFFL) | (1L << 52);
            // 1075 is the exponent bias 1023 plus 52 mantissa bits, and 32 scales to raw. For 0.1
            // the field is 1019, so exp is −24.
            int exp = (int)((bits >> 52) & 0x7FF) - 1075 + 32;
            long expected = (long)(exp >= 0 ? mant << exp : mant >> -exp);
            // 0.1 × 2^32 is 429496729.6, so the expected raw is 429496729, mirrored for −0.1.
            Assert.Equal(expected, ((FP)v).RawValue);
            Assert.Equal(-expected, ((FP)(-v)).RawValue);
        }

        [Fact]
        public void Integer_conversions()
        {
            Assert.Equal(-5 * One, ((FP)(-5)).RawValue);
            // The shift drops the high bits: long.MaxValue becomes raw −2^32, which is −1.0.
            Assert.Equal(unchecked(long.MaxValue << 32), ((FP)long.MaxValue).RawValue);
            // The smallest negative raw floors to −1, not 0.
            Assert.Equal(-1L, (long)FP.FromRaw(-1));
            Assert.Equal(1L, (long)FP.FromRaw(One + One - 1));
            Assert.Equal(-2L, (long)FP.FromRaw(-One - 1));
        }
    }
}
