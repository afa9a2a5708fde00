/*
 * Tests the lookup tables behind FP.RsqrtFastLut256 and the lookup itself. Expected entries are
 * rebuilt with the exact oracle, first for the whole tables and then for the entries that one
 * interpolation uses. The tables are process-wide static state: the constructor fills them before
 * each test, and one test clears them to observe the unprepared state. The collection therefore
 * turns parallel runs off, so that no other test reads empty tables meanwhile.
 */
using ShareMain;
using static Main.Tests.ShareMain.FixedPointOracle;

namespace Main.Tests.ShareMain
{
    /// <summary>Tests that clear the process-wide reciprocal-square-root tables run alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class RsqrtTablesCollection
    {
        public const string Name = "FP reciprocal-square-root tables";
    }

    [Collection(RsqrtTablesCollection.Name)]
    public sealed class RsqrtLutTests
    {
        private const long One = 4294967296L;

        public RsqrtLutTests() => FP.PrewarmRsqrtLut256();

        [Fact]
        public void Tables_follow_the_four_construction_steps()
        {
            long invSqrt2 = 3037000499L;
            for (int i = 0; i < 256; i++)
            {
                // Steps through [1.0, 2.0) in 256 parts of 2^24 raw each; for i = 255, x1 reaches
                // 2.0, one step past the last entry.
                long x0 = One + ((long)i << 24);
                long x1 = x0 + (1L << 24);
                long y0 = Div(One, Sqrt(x0));
                long y1 = Div(One, Sqrt(x1));
                Assert.Equal(y0, FP.RSQRT256_Y_EVEN[i]);
                Assert.Equal(y1 - y0, FP.RSQRT256_DY_EVEN[i]);
                Assert.Equal(Mul(invSqrt2, y0), FP.RSQRT256_Y_ODD[i]);
                // The odd delta scales the even delta instead of subtracting odd entries; the
                // floor in Mul can make the two differ by one.
                Assert.Equal(Mul(invSqrt2, y1 - y0), FP.RSQRT256_DY_ODD[i]);
            }
            Assert.Equal(One, FP.RSQRT256_Y_EVEN[0]);
            Assert.Equal(invSqrt2, FP.RSQRT256_Y_ODD[0]);
        }

        [Theory]
        [InlineData(One, One)]
        [InlineData(4 * One, 2147483648L)]
        [InlineData(One / 4, 8589934592L)]
        [InlineData(2 * One, 3037000499L)]
        [InlineData(100 * One, 429496729L)]
        [InlineData(0L, 0L)]
        [InlineData(-One, 0L)]
        [InlineData(long.MinValue, 0L)]
        public void Rsqrt_named_values(long x, long expected)
        {
            // For 100.0 = 1.5625 × 2^6 the entry is 1 / 1.25, raw 3435973837, and shifting right
            // by 3 gives 429496729. Zero and negative inputs return 0 instead of throwing as Sqrt
            // does.
            Assert.Equal(expected, FP.RsqrtFastLut256(FP.FromRaw(x)).RawValue);
        }

        [Theory]
        [InlineData(1L)]
        [InlineData(12345L)]
        [InlineData(One + 123456789L)]
        [InlineData(3 * One + 99L)]
        [InlineData(long.MaxValue)]
        public void Rsqrt_interpolates_from_the_tables(long x)
        {
            // The lookup steps on the Algorithms' terms, with the oracle's table entries.
            int lz = System.Numerics.BitOperations.LeadingZeroCount((ulong)x);
            // Moves the leading one to bit 63, so the next eight bits select the table entry and
            // the eight after them the position between entries.
            ulong n = (ulong)x << lz;
            int idx = (int)((n >> 55) & 0xFF);
            long frac = (long)((n >> 47) & 0xFF);
            // The power of two of the value: raw One has 31 leading zeros, giving 0.
            int e = 31 - lz;
            long y0 = Div(One, Sqrt(One + ((long)idx << 24)));
            long dy = Div(One, Sqrt(One + ((long)(idx + 1) << 24))) - y0;
            if ((e & 1) != 0)
            {
                dy = Mul(3037000499L, dy);
                y0 = Mul(3037000499L, y0);
            }
            // The table falls, so dy is negative and the shift floors the correction downwards.
            long v = y0 + ((dy * frac) >> 8);
            // The shift of e floors, so a negative odd e also pairs with the 1/√2 factor. For raw
            // 1, e is −32 and One moves left by 16.
            long expected = e >= 0 ? v >> (e >> 1) : v << -(e >> 1);
            Assert.Equal(expected, FP.RsqrtFastLut256(FP.FromRaw(x)).RawValue);
        }

        [Fact]
        public void Before_prewarm_every_rsqrt_is_zero_and_building_a_grid_prewarms()
        {
            try
            {
                FP.ResetRsqrtLut256();
                Assert.False(FP.IsRsqrtLut256Ready);
                Assert.Equal(0L, FP.RsqrtFastLut256(FP.One).RawValue);
                Assert.Equal(0L, FP.RSQRT256_Y_EVEN[0]);

                var square = new[] { V(0, 0), V(16, 0), V(16, 16), V(0, 16) };
                var grid = new SCC.Grid(square, FP.One, FP.FromRaw(4 * One));
                Assert.True(FP.IsRsqrtLut256Ready);
                Assert.Equal(16 * One, grid.Edges[0].Len);
                Assert.Equal(One, FP.RsqrtFastLut256(FP.One).RawValue);

                FP.ResetRsqrtLut256();
                // The tables were cleared again just before, so here the Door constructor alone
                // has to refill them.
                var door = new SCC.Door(1);
                Assert.True(FP.IsRsqrtLut256Ready);
                Assert.Equal(0, door.Add(V(0, 0), V(4, 0), FP.One));
                Assert.Equal(4 * One, door.Len[0]);
            }
            finally
            {
                // Refills the tables even if an assertion failed halfway, since other tests share
                // them.
                FP.PrewarmRsqrtLut256();
            }
        }

        /// <summary>
        /// Takes whole units, not raws: the side from 0 to 16 has length 16 · One.
        /// </summary>
        private static FVector2 V(int x, int y) => new FVector2(x, y);
    }
}
