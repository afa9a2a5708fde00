using System;
using Main;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>
        /// The walls of one map: the edges of closed polygons bucketed into a uniform grid of square cells. Built once
        /// per map and read-only afterwards (do not write into its arrays), so any number of moves, on any threads,
        /// may share it.
        /// </summary>
        public sealed class Grid
        {
            /// <summary>All edges, in polygon order then vertex order.</summary>
            public readonly Edge[] Edges;
            /// <summary>Number of edges.</summary>
            public readonly int EdgeCount;
            /// <summary>Raw radius ⊗ radius.</summary>
            public readonly long RadiusSq;
            /// <summary>Raw default circle radius (also the widening of every edge box).</summary>
            public readonly long Radius;
            /// <summary>Cells across.</summary>
            public readonly int GridWidth;
            /// <summary>Cells down.</summary>
            public readonly int GridHeight;
            /// <summary>Raw side of a cell (positive).</summary>
            public readonly long CellSize;
            /// <summary>Raw X of the lower corner of cell (0, 0).</summary>
            public readonly long MinX;
            /// <summary>Raw Y of the lower corner of cell (0, 0).</summary>
            public readonly long MinY;
            /// <summary>Per cell (column + row × width), the ascending indices of the edges touching it.</summary>
            public readonly int[][] GridEdges;
            /// <summary>Per cell, the length of its edge list.</summary>
            public readonly int[] GridEdgeCounts;
            /// <summary>The 64-bit words of a tested-edge bitmap: (EdgeCount + 63) / 64.</summary>
            public readonly int BitmapSize;

            /// <summary>A grid of one closed ring.</summary>
            /// <param name="polygon">The ring (the last vertex joins the first); null or fewer than 3 vertices gives no edges.</param>
            /// <param name="radius">The default circle radius, also widening every edge box.</param>
            /// <param name="cellSize">The side of a cell; must be positive.</param>
            /// <exception cref="ArgumentOutOfRangeException"><paramref name="cellSize"/> is not positive.</exception>
            /// <exception cref="ArgumentException">The polygon spans more cells than 32-bit counts hold.</exception>
            public Grid(FVector2[] polygon, FP radius, FP cellSize)
                : this(new[] { polygon }, radius, cellSize)
            {
            }

            /// <summary>A grid of several closed rings; rings that are null or have fewer than 3 vertices are skipped.</summary>
            /// <param name="polygons">The rings (in each, the last vertex joins the first).</param>
            /// <param name="radius">The default circle radius, also widening every edge box.</param>
            /// <param name="cellSize">The side of a cell; must be positive.</param>
            /// <exception cref="ArgumentNullException"><paramref name="polygons"/> is null.</exception>
            /// <exception cref="ArgumentOutOfRangeException"><paramref name="cellSize"/> is not positive.</exception>
            /// <exception cref="ArgumentException">The polygons span more cells than 32-bit counts hold.</exception>
            public Grid(FVector2[]?[] polygons, FP radius, FP cellSize)
            {
                ArgumentNullException.ThrowIfNull(polygons);
                if (cellSize.RawValue <= 0) ThrowHelper.ThrowOutOfRange(nameof(cellSize), ThrowHelper.CellSizeNotPositive);
                // Edge lengths and directions come from the tables: without them every edge would be degenerate.
                FP.PrewarmRsqrtLut256();

                long r = radius.RawValue;
                long cs = cellSize.RawValue;
                int edgeCount = 0;
                foreach (FVector2[]? polygon in polygons)
                {
                    if (polygon != null && polygon.Length >= 3) edgeCount = checked(edgeCount + polygon.Length);
                }

                Edges = new Edge[edgeCount];
                EdgeCount = edgeCount;
                RadiusSq = MulRaw(r, r);
                Radius = r;
                CellSize = cs;
                BitmapSize = (int)(((long)edgeCount + 63) / 64);

                long minX = long.MaxValue, minY = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue;
                int index = 0;
                foreach (FVector2[]? polygon in polygons)
                {
                    if (polygon == null || polygon.Length < 3) continue;
                    for (int b = 0; b < polygon.Length; b++)
                    {
                        FVector2 a1 = polygon[b];
                        FVector2 a2 = polygon[b + 1 == polygon.Length ? 0 : b + 1];
                        ref Edge e = ref Edges[index++];
                        e.P1X = a1.X.RawValue;
                        e.P1Y = a1.Y.RawValue;
                        e.P2X = a2.X.RawValue;
                        e.P2Y = a2.Y.RawValue;
                        minX = Math.Min(minX, Math.Min(e.P1X, e.P2X));
                        minY = Math.Min(minY, Math.Min(e.P1Y, e.P2Y));
                        maxX = Math.Max(maxX, Math.Max(e.P1X, e.P2X));
                        maxY = Math.Max(maxY, Math.Max(e.P1Y, e.P2Y));
                        SegmentFrame(e.P1X, e.P1Y, e.P2X, e.P2Y, out e.DirX, out e.DirY, out e.NormX, out e.NormY, out e.Len, out e.InvLenSq);
                        unchecked
                        {
                            e.MinX = Math.Min(e.P1X, e.P2X) - r;
                            e.MinY = Math.Min(e.P1Y, e.P2Y) - r;
                            e.MaxX = Math.Max(e.P1X, e.P2X) + r;
                            e.MaxY = Math.Max(e.P1Y, e.P2Y) + r;
                        }
                    }
                }

                unchecked
                {
                    MinX = minX - r;
                    MinY = minY - r;
                    GridWidth = CellCount(maxX + 2 * r - minX, cs);
                    GridHeight = CellCount(maxY + 2 * r - minY, cs);
                }
                if ((long)GridWidth * GridHeight > int.MaxValue) ThrowHelper.ThrowArgument(nameof(polygons), ThrowHelper.TooManyCells);

                int cellCount = GridWidth * GridHeight;
                int[] counts = new int[cellCount];
                for (int i = 0; i < edgeCount; i++)
                {
                    EdgeCells(i, out int c0, out int c1, out int r0, out int r1);
                    for (int col = c0; col <= c1; col++)
                    {
                        for (int row = r0; row <= r1; row++) counts[col + row * GridWidth]++;
                    }
                }

                int[][] lists = new int[cellCount][];
                int[] fill = new int[cellCount];
                for (int c = 0; c < cellCount; c++) lists[c] = counts[c] == 0 ? Array.Empty<int>() : new int[counts[c]];
                for (int i = 0; i < edgeCount; i++)
                {
                    EdgeCells(i, out int c0, out int c1, out int r0, out int r1);
                    for (int col = c0; col <= c1; col++)
                    {
                        for (int row = r0; row <= r1; row++)
                        {
                            int cell = col + row * GridWidth;
                            lists[cell][fill[cell]++] = i;
                        }
                    }
                }
                GridEdges = lists;
                GridEdgeCounts = counts;
            }

            private void EdgeCells(int i, out int c0, out int c1, out int r0, out int r1)
            {
                ref Edge e = ref Edges[i];
                c0 = Math.Clamp(Cell(unchecked(e.MinX - MinX), CellSize), 0, GridWidth - 1);
                c1 = Math.Clamp(Cell(unchecked(e.MaxX - MinX), CellSize), 0, GridWidth - 1);
                r0 = Math.Clamp(Cell(unchecked(e.MinY - MinY), CellSize), 0, GridHeight - 1);
                r1 = Math.Clamp(Cell(unchecked(e.MaxY - MinY), CellSize), 0, GridHeight - 1);
            }

            /// <summary>cell(span) + 1, refusing counts that do not fit a positive 32-bit integer.</summary>
            private static int CellCount(long span, long cellSize)
            {
                long cells = span / cellSize + 1;
                if (cells < 1 || cells > int.MaxValue) ThrowHelper.ThrowArgument("polygons", ThrowHelper.TooManyCells);
                return (int)cells;
            }
        }

        /// <summary>Direction, normal, length and 1/length² of P1→P2; a degenerate segment gets the placeholder frame.</summary>
        private static void SegmentFrame(long p1x, long p1y, long p2x, long p2y,
            out long dirX, out long dirY, out long normX, out long normY, out long len, out long invLenSq)
        {
            long dx = unchecked(p2x - p1x);
            long dy = unchecked(p2y - p1y);
            long lenSq = LenSq(dx, dy);
            if (lenSq <= EPS)
            {
                dirX = ONE;
                dirY = 0;
                normX = 0;
                normY = -ONE;
                len = 0;
                invLenSq = 0;
                return;
            }
            long inv = FP.RsqrtRaw(lenSq);
            len = MulRaw(lenSq, inv);
            dirX = MulRaw(dx, inv);
            dirY = MulRaw(dy, inv);
            normX = dirY;
            normY = unchecked(-dirX);
            invLenSq = DivRaw(ONE, lenSq);
        }
    }
}
