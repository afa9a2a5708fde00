/*
 * Checks what the movement grid's constructor computes from wall polygons: edge data, padded
 * bounds, the edge list of each cell, and which inputs it drops or refuses. The tests build grids
 * directly and read their public fields, without moving anything. Edge indices follow the order of
 * the polygons and their vertices, and the expected cell lists depend on that order.
 */
using System;
using ShareMain;
using static Main.Tests.ShareMain.SccScenes;

namespace Main.Tests.ShareMain
{
    public sealed class SccGridTests
    {
        [Fact]
        public void Square_room_edges_cells_and_lists()
        {
            SCC.Grid grid = SccScenes.Grid(Room16());
            Assert.Equal(4, grid.EdgeCount);
            Assert.Equal(1, grid.BitmapSize);
            Assert.Equal(One, grid.Radius);
            Assert.Equal(One, grid.RadiusSq);
            // The bounds are the vertices padded by the radius: 0 - 1 = -1. The padded span of 18
            // over cells of 4 floors to 4, plus one gives 5.
            Assert.Equal(-One, grid.MinX);
            Assert.Equal(-One, grid.MinY);
            // cell(16 + 2 − 0) + 1 with cells of 4.
            Assert.Equal(5, grid.GridWidth);
            Assert.Equal(5, grid.GridHeight);

            SCC.Edge right = grid.Edges[1];
            Assert.Equal(new[] { 16 * One, 0, 16 * One, 16 * One }, new[] { right.P1X, right.P1Y, right.P2X, right.P2Y });
            // The normal is (DirY, -DirX), which points out of the room when the ring runs
            // counter-clockwise.
            Assert.Equal(new[] { 0, One, One, 0 }, new[] { right.DirX, right.DirY, right.NormX, right.NormY });
            Assert.Equal(16 * One, right.Len);
            // 1 / 16² is 1/256, in raw units 2^32 / 2^8 = 2^24.
            Assert.Equal(1L << 24, right.InvLenSq);
            // The edge's box is padded by the radius on each side, so a cell list covers circle
            // centres within reach and not just the bare segment.
            Assert.Equal(new[] { 15 * One, -One, 17 * One, 17 * One }, new[] { right.MinX, right.MinY, right.MaxX, right.MaxY });

            // Corner cell (0, 0) holds the bottom and left walls; the middle cells hold nothing.
            Assert.Equal(new[] { 0, 3 }, grid.GridEdges[0]);
            Assert.Equal(2, grid.GridEdgeCounts[0]);
            // Cells are indexed x + y * width, so 24 is the far corner (4, 4), with the right and
            // top walls.
            Assert.Equal(new[] { 1, 2 }, grid.GridEdges[24]);
            Assert.Empty(grid.GridEdges[2 + 2 * 5]);
            // These empty cells share one array instance, so writing into a cell's list could
            // change other cells.
            Assert.Same(grid.GridEdges[1 + 1 * 5], grid.GridEdges[2 + 2 * 5]);
            for (int c = 0; c < 25; c++) Assert.Equal(grid.GridEdges[c].Length, grid.GridEdgeCounts[c]);
        }

        [Fact]
        public void Skipped_and_degenerate_polygons()
        {
            var tiny = new[] { V(0, 0), V(One / 1000, 0), V(0, One / 1000) };
            var grid = new SCC.Grid(new[] { null, new[] { U(0, 0), U(1, 1) }, tiny, Room16() }, FP.One, new FP(4));
            // The null and two-point polygons add nothing; the tiny triangle still adds its 3
            // edges to the room's 4.
            Assert.Equal(7, grid.EdgeCount);
            SCC.Edge e = grid.Edges[0];
            // An edge too short for a direction gets a fixed one along X, with zero length and
            // zero inverse, and keeps its index, so the room starts at 3.
            Assert.Equal(new[] { One, 0, 0, -One, 0, 0 }, new[] { e.DirX, e.DirY, e.NormX, e.NormY, e.Len, e.InvLenSq });
            Assert.Equal(new[] { 0, 0, 16 * One, 0 }, new[] { grid.Edges[3].P1X, grid.Edges[3].P1Y, grid.Edges[3].P2X, grid.Edges[3].P2Y });

            var empty = new SCC.Grid(new FVector2[]?[] { null }, FP.One, new FP(4));
            Assert.Equal(0, empty.EdgeCount);
            Assert.Equal(0, empty.BitmapSize);
            Assert.True(empty.GridWidth >= 1 && empty.GridHeight >= 1);
        }

        [Theory]
        [InlineData(0L)]
        [InlineData(-1L)]
        [InlineData(long.MinValue)]
        public void Non_positive_cell_size_is_refused(long cellSize)
        {
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new SCC.Grid(Room16(), FP.One, FP.FromRaw(cellSize)));
            Assert.Equal("cellSize", ex.ParamName);
            // Only the start is compared because .NET appends the parameter name to the message.
            Assert.StartsWith("The cell size must be positive.", ex.Message);
        }

        [Fact]
        public void Cell_counts_beyond_32_bits_are_refused()
        {
            // 2^31 units across with cells of one raw step: far more than 2^31 cells.
            var wide = new[] { U(-1 << 30, 0), U((1 << 30) - 1, 0), U(0, 1) };
            // The span is (2^31 - 1) * 2^32 raw, just under 2^63, so it still fits a long and the
            // cell count is what fails.
            var ex = Assert.Throws<ArgumentException>(() => new SCC.Grid(wide, FP.Zero, FP.FromRaw(1)));
            Assert.StartsWith("The polygons span more grid cells", ex.Message);

            // Each side fits 32 bits but the total does not.
            var square = new[] { U(0, 0), U(1, 0), U(1, 1), U(0, 1) };
            // 2^32 / 2^16 gives 65536 steps, so about 65537 cells per side and over 4.29 billion
            // in total.
            Assert.Throws<ArgumentException>(() => new SCC.Grid(square, FP.Zero, FP.FromRaw(1 << 16)));
            // The cast picks the overload for several polygons; a bare null would fit the
            // single-ring one as well.
            Assert.Throws<ArgumentNullException>(() => new SCC.Grid((FVector2[]?[])null!, FP.One, FP.One));
        }
    }
}
