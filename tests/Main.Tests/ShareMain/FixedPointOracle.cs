using System.Numerics;

namespace Main.Tests.ShareMain
{
    /// <summary>The fixed-point rules computed exactly with big integers, independent of the implementation.</summary>
    internal static class FixedPointOracle
    {
        internal static readonly BigInteger Two32 = BigInteger.One << 32;

        /// <summary>floor(a·b / 2^32) reduced modulo 2^64.</summary>
        internal static long Mul(long a, long b) => Wrap(((BigInteger)a * b) >> 32);

        /// <summary>a·2^32 / b rounded half away from zero, saturated by the sign rule.</summary>
        internal static long Div(long a, long b)
        {
            BigInteger n = BigInteger.Abs((BigInteger)a * Two32);
            BigInteger d = BigInteger.Abs(b);
            BigInteger q = (2 * n + d) / (2 * d);
            bool negative = (a < 0) != (b < 0) && q != 0;
            if (negative) q = -q;
            if (q > long.MaxValue || q < long.MinValue) return (a ^ b) >= 0 ? long.MaxValue : long.MinValue;
            return (long)q;
        }

        /// <summary>The integer nearest to √(x·2^32).</summary>
        internal static long Sqrt(long x)
        {
            BigInteger n = (BigInteger)x * Two32;
            BigInteger r = ISqrt(n);
            if (n - r * r > r) r += 1;
            return (long)r;
        }

        internal static BigInteger ISqrt(BigInteger n)
        {
            if (n.IsZero) return 0;
            BigInteger x = BigInteger.One << (int)((n.GetBitLength() + 1) / 2);
            while (true)
            {
                BigInteger y = (x + n / x) >> 1;
                if (y >= x) return x;
                x = y;
            }
        }

        internal static long Wrap(BigInteger v) => (long)(ulong)(v & ulong.MaxValue);
    }
}
