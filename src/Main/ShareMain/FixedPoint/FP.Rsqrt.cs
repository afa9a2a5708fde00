using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace ShareMain
{
    public readonly partial struct FP
    {
        /// <summary>Index bits of the reciprocal-square-root tables.</summary>
        public const int RSQRT_LUT256_BITS = 8;
        /// <summary>Entries of each reciprocal-square-root table.</summary>
        public const int RSQRT_LUT256_SIZE = 256;
        /// <summary>Interpolation bits of the reciprocal square root.</summary>
        public const int RSQRT_FRAC256_BITS = 8;

        /// <summary>1/√2 (raw 3037000499), the factor between the even and odd tables.</summary>
        public static readonly FP INV_SQRT2 = new FP(3037000499L);

        // Written only by InitRsqrtLut256; read without a lock once the flag is published.
        private static readonly long[] s_rsqrtYEven = new long[RSQRT_LUT256_SIZE];
        private static readonly long[] s_rsqrtDyEven = new long[RSQRT_LUT256_SIZE];
        private static readonly long[] s_rsqrtYOdd = new long[RSQRT_LUT256_SIZE];
        private static readonly long[] s_rsqrtDyOdd = new long[RSQRT_LUT256_SIZE];
        private static readonly object s_lutLock = new object();
        private static volatile bool s_Lut256Initialized;

        /// <summary>1/√m at m = 1 + i/256 for an even exponent (raw values; read-only view).</summary>
        public static ReadOnlySpan<long> RSQRT256_Y_EVEN => s_rsqrtYEven;
        /// <summary>Slope of <see cref="RSQRT256_Y_EVEN"/> to the next entry.</summary>
        public static ReadOnlySpan<long> RSQRT256_DY_EVEN => s_rsqrtDyEven;
        /// <summary>1/√(2m) at m = 1 + i/256 for an odd exponent.</summary>
        public static ReadOnlySpan<long> RSQRT256_Y_ODD => s_rsqrtYOdd;
        /// <summary>The even slope scaled by 1/√2.</summary>
        public static ReadOnlySpan<long> RSQRT256_DY_ODD => s_rsqrtDyOdd;

        /// <summary>Whether the reciprocal-square-root tables are built.</summary>
        public static bool IsRsqrtLut256Ready => s_Lut256Initialized;

        /// <summary>
        /// Builds the reciprocal-square-root tables once; later calls do nothing. Until then every reciprocal square
        /// root, and every length or direction derived from one, is 0. The movement grid and door set constructors
        /// call it themselves.
        /// </summary>
        public static void PrewarmRsqrtLut256()
        {
            if (s_Lut256Initialized) return;
            lock (s_lutLock)
            {
                InitRsqrtLut256();
            }
        }

        private static void InitRsqrtLut256()
        {
            if (s_Lut256Initialized) return;
            for (int i = 0; i < RSQRT_LUT256_SIZE; i++)
            {
                long x0 = ONE + ((long)i << 24);
                long x1 = x0 + (1L << 24);
                long y0 = DivRaw(ONE, SqrtExact((ulong)x0));
                long y1 = DivRaw(ONE, SqrtExact((ulong)x1));
                s_rsqrtYEven[i] = y0;
                s_rsqrtDyEven[i] = y1 - y0;
                s_rsqrtYOdd[i] = MulRaw(INV_SQRT2.m_rawValue, y0);
                s_rsqrtDyOdd[i] = MulRaw(INV_SQRT2.m_rawValue, y1 - y0);
            }
            // Every entry is written before any reader can see the flag set.
            Thread.MemoryBarrier();
            s_Lut256Initialized = true;
        }

        /// <summary>Clears the tables again so tests can observe the state before the first prewarm.</summary>
        internal static void ResetRsqrtLut256()
        {
            lock (s_lutLock)
            {
                s_Lut256Initialized = false;
                Array.Clear(s_rsqrtYEven);
                Array.Clear(s_rsqrtDyEven);
                Array.Clear(s_rsqrtYOdd);
                Array.Clear(s_rsqrtDyOdd);
            }
        }

        /// <summary>
        /// The reciprocal square root from the 256-entry tables with linear interpolation: one leading-zero count, two
        /// table reads, one multiply and shifts. Zero and negative inputs give 0, and so does every input before
        /// <see cref="PrewarmRsqrtLut256"/>.
        /// </summary>
        /// <param name="x">The value.</param>
        /// <returns>About 1/√x.</returns>
        public static FP RsqrtFastLut256(FP x) => new FP(RsqrtRaw(x.m_rawValue));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static long RsqrtRaw(long x)
        {
            if (x <= 0) return 0;
            int lz = BitOperations.LeadingZeroCount((ulong)x);
            ulong n = (ulong)x << lz;
            nint idx = (nint)((n >> 55) & 0xFF);
            long frac = (long)((n >> 47) & 0xFF);
            int e = 31 - lz;
            // idx is masked to 0..255 and every table has 256 entries.
            long[] y = (e & 1) != 0 ? s_rsqrtYOdd : s_rsqrtYEven;
            long[] dy = (e & 1) != 0 ? s_rsqrtDyOdd : s_rsqrtDyEven;
            long v = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(y), idx)
                + ((Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dy), idx) * frac) >> 8);
            int h = e >> 1;
            return e >= 0 ? v >> h : v << -h;
        }
    }
}
