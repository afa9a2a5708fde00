/*
 * Pins down the arithmetic of the fixed-point type FP on its raw 64-bit values. Property tests
 * draw raws from RawGen and compare multiply, divide and square root with FixedPointOracle, which
 * computes the same rules exactly with big integers. Fixed cases then repeat the edges, and the
 * named ones use literal results, so a mistake shared by FP and the oracle would still show. The
 * remaining tests cover overflow, which differs by operation: division and negation saturate,
 * while multiplication, addition, subtraction and Abs wrap.
 */
using System;
using System.Linq;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using ShareMain;
using static Main.Tests.ShareMain.FixedPointOracle;

namespace Main.Tests.ShareMain
{
    public sealed class FPArithmeticTests
    {
        /// <summary>
        /// Raw form of 1.0: a value is stored as value × 2^32, so One / 2 is 0.5 and raw 1 is the
        /// smallest step.
        /// </summary>
        private const long One = 4294967296L;

        private static readonly long[] s_specials =
        {
            0, 1, -1, One, -One, long.MaxValue, long.MinValue, long.MaxValue - 1, long.MinValue + 1, One / 2, -One / 2,
            One + 1, One - 1, 1L << 62, -(1L << 62), (1L << 62) + 1, (1L << 31), (1L << 33) - 1, 3, 7, 1L << 47,
        };

        /// <summary>Raws weighted towards the limits, powers of two and their neighbours, plus full-range values.</summary>
        private static Gen<long> RawGen()
        {
            // The uint cast keeps a negative lo from sign-extending over the high half.
            Gen<long> full = from hi in Gen.Choose(int.MinValue, int.MaxValue)
                             from lo in Gen.Choose(int.MinValue, int.MaxValue)
                             select ((long)hi << 32) | (uint)lo;
            // The exponent stops at 62 so that 2^s + 1 still fits in a long.
            Gen<long> power = from s in Gen.Choose(0, 62)
                              from d in Gen.Choose(-1, 1)
                              from neg in Gen.Elements(false, true)
                              select neg ? -((1L << s) + d) : (1L << s) + d;
            // Shifting by a random amount spreads the magnitudes over the bit lengths; evenly
            // drawn raws alone would nearly all be huge and make products wrap.
            Gen<long> scaled = from x in full
                               from s in Gen.Choose(0, 63)
                               select x >> s;
            // The weights add up to 8, so a quarter of the draws are special values and just one
            // in eight is a plain full-range raw.
            return Gen.Frequency((2, Gen.Elements(s_specials)), (2, power), (3, scaled), (1, full));
        }

        private static Arbitrary<long> Raw => Arb.From(RawGen());

        [Property(MaxTest = 3000)]
        public Property Multiply_is_the_floor_of_the_exact_product_wrapped() =>
            Prop.ForAll(Raw, Raw, (a, b) => (FP.FromRaw(a) * FP.FromRaw(b)).RawValue == Mul(a, b));

        [Property(MaxTest = 3000)]
        public Property Divide_rounds_half_away_from_zero_and_saturates_by_sign() =>
            Prop.ForAll(Raw, Raw, (a, b) =>
            {
                // Zero is among the special raws and the oracle would itself divide by zero, so
                // this case is judged by its exception before Div is reached.
                if (b == 0) return Record.Exception(() => FP.FromRaw(a) / FP.FromRaw(b)) is DivideByZeroException;
                return (FP.FromRaw(a) / FP.FromRaw(b)).RawValue == Div(a, b);
            });

        [Property(MaxTest = 3000)]
        public Property Sqrt_is_the_nearest_integer_to_the_exact_root() =>
            Prop.ForAll(Raw, x =>
            {
                // The oracle has no root for a negative raw, so the exception is the expected
                // result here.
                if (x < 0) return Record.Exception(() => FP.Sqrt(FP.FromRaw(x))) is ArgumentOutOfRangeException;
                return FP.Sqrt(FP.FromRaw(x)).RawValue == Sqrt(x);
            });

        [Theory]
        [InlineData(-One, One / 2)]
        [InlineData(-1L, 1L)]
        [InlineData(1L, -1L)]
        [InlineData(3 * One, One)]
        [InlineData(long.MaxValue, 2 * One)]
        [InlineData(long.MinValue, long.MinValue)]
        [InlineData(long.MaxValue, long.MaxValue)]
        public void Multiply_cases_follow_the_exact_rule(long a, long b)
        {
            // For long.MaxValue × 2·One the shifted product is 2^64 − 2, which wraps to −2.
            // Squaring long.MinValue gives 2^94, whose low 64 bits are zero.
            Assert.Equal(Mul(a, b), (FP.FromRaw(a) * FP.FromRaw(b)).RawValue);
        }

        [Fact]
        public void Multiply_floors_instead_of_truncating()
        {
            Assert.Equal(-2147483648L, (FP.FromRaw(-One) * FP.FromRaw(One / 2)).RawValue);
            // The exact result is −1 / 2^32 of a raw step: the floor is −1 where truncation would
            // give 0.
            Assert.Equal(-1L, (FP.FromRaw(-1) * FP.FromRaw(1)).RawValue);
            Assert.Equal(0L, (FP.FromRaw(1) * FP.FromRaw(1)).RawValue);
        }

        [Theory]
        [InlineData(One, 3 * One)]
        [InlineData(-One, 3 * One)]
        [InlineData(long.MaxValue, One / 2)]
        [InlineData(long.MaxValue, -One / 2)]
        [InlineData(long.MinValue, -1L)]
        [InlineData(long.MinValue, One)]
        [InlineData(1L, 2 * One)]
        [InlineData(-1L, 2 * One)]
        [InlineData(0L, -5L)]
        public void Divide_cases_match_the_exact_rule(long a, long b)
        {
            // long.MinValue / One fits exactly, whereas long.MinValue divided by raw −1 would be
            // 2^95 and saturates to long.MaxValue because the signs agree.
            Assert.Equal(Div(a, b), (FP.FromRaw(a) / FP.FromRaw(b)).RawValue);
        }

        [Fact]
        public void Divide_named_cases()
        {
            long third = (FP.FromRaw(One) / FP.FromRaw(3 * One)).RawValue;
            // 2^32 / 3 is 1431655765.33, so it rounds down, and the negative quotient has to
            // mirror it.
            Assert.Equal(1431655765L, third);
            Assert.Equal(-third, (FP.FromRaw(-One) / FP.FromRaw(3 * One)).RawValue);
            Assert.Equal(long.MaxValue, (FP.MaxValue / FP.FromRaw(One / 2)).RawValue);
            Assert.Equal(long.MinValue, (FP.MaxValue / FP.FromRaw(-One / 2)).RawValue);
            // A raw result of exactly one half rounds away from zero on both sides.
            Assert.Equal(1L, (FP.FromRaw(1) / FP.FromRaw(2 * One)).RawValue);
            // The exact quotient is 2^32 / 2^33, half a raw step below zero.
            Assert.Equal(-1L, (FP.FromRaw(-1) / FP.FromRaw(2 * One)).RawValue);
            Assert.Throws<DivideByZeroException>(() => FP.One / FP.Zero);
        }

        [Fact]
        public void Sqrt_named_cases_and_negative_input()
        {
            Assert.Equal(Sqrt(2 * One), FP.Sqrt(FP.FromRaw(2 * One)).RawValue);
            // The exact root is about 6074000999.95, so this literal shows rounding to nearest; a
            // floor would end in 999.
            Assert.Equal(6074001000L, FP.Sqrt(FP.FromRaw(2 * One)).RawValue);
            // The root of raw 1 is √(1 × 2^32) = 65536, far larger than its input because the
            // value lies below 1.0.
            Assert.Equal(65536L, FP.Sqrt(FP.FromRaw(1)).RawValue);
            Assert.Equal(0L, FP.Sqrt(FP.Zero).RawValue);
            Assert.Equal(2 * One, FP.Sqrt(FP.FromRaw(4 * One)).RawValue);
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => FP.Sqrt(FP.FromRaw(-1)));
            Assert.Equal("x", ex.ParamName);
            // Only the start is compared because the exception appends the parameter name to its
            // message.
            Assert.StartsWith("Negative value passed to Sqrt", ex.Message);
        }

        [Fact]
        public void Negation_guards_MinValue_but_Abs_wraps()
        {
            // long.MinValue has no positive counterpart. Unary minus clamps it to long.MaxValue,
            // but the three Abs forms return it still negative, so their result cannot be assumed
            // to be non-negative.
            Assert.Equal(long.MaxValue, (-FP.MinValue).RawValue);
            Assert.Equal(-One, (-FP.One).RawValue);
            Assert.Equal(long.MinValue, FP.Abs(FP.MinValue).RawValue);
            Assert.Equal(long.MinValue, FP.FastAbs(FP.MinValue).RawValue);
            Assert.Equal(long.MinValue, FMath.Abs(FP.MinValue).RawValue);
            Assert.Equal(One, FMath.Abs(FP.FromRaw(-One)).RawValue);
            Assert.Equal(long.MaxValue, FP.Abs(FP.FromRaw(-long.MaxValue)).RawValue);
        }

        [Fact]
        public void Addition_and_subtraction_wrap()
        {
            Assert.Equal(long.MinValue, (FP.MaxValue + FP.FromRaw(1)).RawValue);
            Assert.Equal(long.MaxValue, (FP.MinValue - FP.FromRaw(1)).RawValue);
        }

        [Fact]
        public void Comparison_equality_floor_and_sign()
        {
            // One raw step below −1.0, so that Floor has to go down to −2.0 instead of dropping
            // the fraction towards −1.0.
            FP a = FP.FromRaw(-One - 1), b = FP.FromRaw(One);
            FP a2 = FP.FromRaw(-One - 1);
            Assert.True(a < b && b > a && a <= a2 && a >= a2 && !(a > a2) && a != b && a == a2);
            Assert.Equal(-1, a.CompareTo(b));
            Assert.Equal(1, b.CompareTo(a));
            Assert.Equal(0, b.CompareTo(FP.One));
            Assert.Equal(-2 * One, FP.Floor(a).RawValue);
            Assert.Equal(One, FP.Floor(FP.FromRaw(One + One / 2)).RawValue);
            Assert.Equal(new[] { -1, 0, 1 }, new[] { FP.Sign(a), FP.Sign(FP.Zero), FP.Sign(b) });
            Assert.Equal(b, FP.Max(a, b));
            Assert.Equal(a, FP.Min(a, b));
            Assert.True(FP.One.Equals((object)FP.one));
            // A boxed long with the same raw bits is not equal, since Equals also depends on the
            // type.
            Assert.False(FP.One.Equals((object)One));
            long raw = 0x1234_5678_9ABC_DEF0L;
            // The low half 9ABCDEF0 xor the high half 12345678 gives 88888888 in hex.
            Assert.Equal((int)raw ^ (int)(raw >> 32), FP.FromRaw(raw).GetHashCode());
        }

        [Fact]
        public void Constants_and_constructors()
        {
            Assert.Equal(43L, FPEx.En8.RawValue);
            Assert.Equal(43L, FP.Epsilon.RawValue);
            Assert.Equal(long.MaxValue, FPEx.MaxValue.RawValue);
            Assert.Equal(long.MinValue, FP.MinValue.RawValue);
            Assert.Equal(One, FPEx.One.RawValue);
            Assert.Equal(0L, FP.zero.RawValue);
            Assert.Equal(42949672L, F64.C0p01.RawValue);
            Assert.Equal(429497L, F64.C0p0001.RawValue);
            Assert.Equal(One, F64.C1.RawValue);
            // 2^32 / √2 is about 3037000499.98, so the constant is truncated, not rounded; the odd
            // lookup tables are expected to be scaled by this exact raw.
            Assert.Equal(3037000499L, FP.INV_SQRT2.RawValue);
            Assert.Equal(-3 * One, new FP(-3).RawValue);
            // The overloads differ: an int is scaled by 2^32, a long is taken as the raw value.
            // FP(-3) is therefore −3.0, while FP(5L) is five raw steps.
            Assert.Equal(5L, new FP(5L).RawValue);
            Assert.Equal(new FP(7L), FP.FromRaw(7));
            Assert.Equal(new[] { 32, 64, 33, 8, 256, 8 }, new[] { FP.FRACTIONAL_PLACES, FP.NUM_BITS, FP.NUM_BITS_2_1, FP.RSQRT_LUT256_BITS, FP.RSQRT_LUT256_SIZE, FP.RSQRT_FRAC256_BITS });
            Assert.True(s_specials.Distinct().Count() > 10);
        }
    }
}
