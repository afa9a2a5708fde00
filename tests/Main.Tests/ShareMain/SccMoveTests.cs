using System;
using System.Numerics;
using ShareMain;
using static Main.Tests.ShareMain.SccScenes;

namespace Main.Tests.ShareMain
{
    public sealed class SccMoveTests
    {
        private const long Margin = 42949673L;

        /// <summary>The smallest raw speed along X whose FP square reaches <paramref name="lenSq"/>.</summary>
        private static long SpeedFor(long lenSq)
        {
            BigInteger n = (BigInteger)lenSq << 32;
            BigInteger r = FixedPointOracle.ISqrt(n);
            if (r * r < n) r += 1;
            return (long)r;
        }

        public static TheoryData<string, FVector2[], FVector2, FVector2, int, FVector2> Scenes()
        {
            long eighth7 = 7 * One / 8;
            return new TheoryData<string, FVector2[], FVector2, FVector2, int, FVector2>
            {
                // len² of 42949 is below EPS: nothing moves.
                { "below-eps", Room16(), U(8, 8), V(SpeedFor(42949) - 1, 0), 4, U(8, 8) },
                // 42950 moves, and through empty cells exactly by vel with no margin.
                { "at-eps", Room16(), U(8, 8), V(SpeedFor(42950), 0), 4, V(8 * One + SpeedFor(42950), 8 * One) },
                { "open-cells", Room16(), U(7, 7), V(One / 3, -One / 5), 4, V(7 * One + One / 3, 7 * One - One / 5) },
                // Head-on: stops at time of impact 7/8 less the margin, the rest projects to nothing.
                { "head-on", Room16(), U(8, 8), U(8, 0), 4, V(8 * One + 8 * (eighth7 - Margin), 8 * One) },
                // maxIter 0 next to a wall: no slide, but pushed out to radius + margin.
                { "no-iterations-push-out", Room16(), V(15 * One + One / 2, 8 * One), U(1, 0), 0, V(15 * One - Margin, 8 * One) },
                // Overlapping at the start: the negative time is skipped and push-out resolves it.
                { "start-overlap", Room16(), V(15 * One + One / 2, 8 * One), V(One / 4, One), 1, V(15 * One - Margin, 9 * One) },
                // Diagonal into a corner: both walls at the same time; the right wall is found first in scan order
                // (row 2 before row 4) though the top wall has the lower index, so the circle slides up.
                { "tie-scan-order", Room16Clockwise(), U(8, 8), U(8, 8), 4, V(15 * One - 8 * Margin, 15 * One - Margin) },
                { "tie-index-order", Room16(), U(8, 8), U(8, 8), 4, V(15 * One - 8 * Margin, 15 * One - Margin) },
            };
        }

        [Theory]
        [MemberData(nameof(Scenes))]
        public void Move_scenes_land_on_the_raws_the_formulas_give(string name, FVector2[] ring, FVector2 start, FVector2 vel, int maxIter, FVector2 expected)
        {
            SCC.Grid grid = SccScenes.Grid(ring);
            FVector2 pos = start;
            FVector2 velCopy = vel;
            SCC.Move(ref pos, velCopy, grid, maxIter);
            Assert.True(expected == pos, name + ": expected " + expected.X.RawValue + "," + expected.Y.RawValue + " got " + pos.X.RawValue + "," + pos.Y.RawValue);
            Assert.Equal(vel, velCopy);

            // Every overload with the same radius and no enabled door gives the same bits.
            var state = default(SCC.DoorState);
            var door = new SCC.Door(1);
            door.Add(U(4, 4), U(5, 4), FP.One);
            door.Finalize(FP.One);
            FVector2 p2 = start, p3 = start, p4 = start;
            SCC.Move(ref p2, vel, FP.One, grid, maxIter);
            SCC.Move(ref p3, vel, grid, door, state, maxIter);
            SCC.Move(ref p4, vel, FP.One, grid, null, state, maxIter);
            Assert.Equal(pos, p2);
            Assert.Equal(pos, p3);
            Assert.Equal(pos, p4);
        }

        [Fact]
        public void Exact_time_of_one_is_not_a_hit()
        {
            // The contact falls at exactly t = 1: the move completes, then the push-out adds the margin.
            SCC.Grid grid = SccScenes.Grid(Room16());
            FVector2 pos = U(8, 8);
            SCC.Move(ref pos, U(7, 0), grid, 4);
            Assert.Equal(V(15 * One - Margin, 8 * One), pos);
        }

        [Fact]
        public void Corner_that_would_turn_the_circle_back_stops_it()
        {
            // An acute wedge: after the first wall the slide runs into the second, whose slide points backwards.
            var wedge = new[] { U(0, 0), U(32, -8), U(32, 8) };
            var grid = new SCC.Grid(wedge, FP.One / new FP(2), new FP(2));
            FVector2 a = U(20, 1), b = U(20, 1);
            SCC.Move(ref a, U(-16, -1), grid, 2);
            SCC.Move(ref b, U(-16, -1), grid, 12);
            Assert.Equal(a, b);
            Assert.True(a.X.RawValue > 2 * One && a.X.RawValue < 20 * One);
        }

        [Fact]
        public void Short_edges_and_empty_grids_are_invisible()
        {
            var tiny = new[] { V(8 * One, 8 * One), V(8 * One + One / 1000, 8 * One), V(8 * One, 8 * One + One / 1000) };
            var grid = new SCC.Grid(new[] { tiny }, FP.One, new FP(4));
            FVector2 pos = U(6, 8);
            SCC.Move(ref pos, U(4, 0), grid, 4);
            Assert.Equal(U(10, 8), pos);

            var empty = new SCC.Grid(new FVector2[]?[] { null, new[] { U(0, 0), U(3, 3) } }, FP.One, new FP(4));
            pos = U(-50, 20);
            SCC.Move(ref pos, U(100, -3), empty, 4);
            Assert.Equal(U(50, 17), pos);
            Assert.False(SCC.IsStandable(U(0, 0), empty));
        }

        [Fact]
        public void Null_grid_fails_only_after_the_speed_check()
        {
            FVector2 pos = U(1, 1);
            SCC.Move(ref pos, V(1, 0), null!, 4);
            SCC.Move(ref pos, V(1, 0), FP.One, null!, 4);
            Assert.Throws<NullReferenceException>(() => SCC.Move(ref pos, U(1, 0), null!, 4));
            Assert.Throws<NullReferenceException>(() => SCC.Move(ref pos, U(1, 0), FP.One, null!, 4));
            Assert.False(SCC.IsStandable(pos, null));
            Assert.False(SCC.IsStandable(pos, FP.One, null, null, default));
        }

        [Fact]
        public void Standability_is_even_odd_and_strict_at_the_skin()
        {
            var outer = new[] { U(0, 0), U(32, 0), U(32, 32), U(0, 32) };
            var hole = new[] { U(12, 12), U(20, 12), U(20, 20), U(12, 20) };
            var grid = new SCC.Grid(new[] { outer, hole }, FP.One, new FP(4));
            Assert.True(SCC.IsStandable(U(6, 6), grid));
            Assert.False(SCC.IsStandable(U(16, 16), grid));
            Assert.False(SCC.IsStandable(U(40, 6), grid));

            // Right wall at x = 32: a centre exactly radius + margin away is standable, one raw step closer is not.
            long a = One + Margin;
            Assert.True(SCC.IsStandable(V(32 * One - a, 6 * One), grid));
            Assert.False(SCC.IsStandable(V(32 * One - a + 1, 6 * One), grid));
            Assert.True(SCC.IsStandable(V(32 * One - a + 1, 6 * One), FP.One / new FP(2), grid));
        }
    }
}
