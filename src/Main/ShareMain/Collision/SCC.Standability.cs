using System.Runtime.CompilerServices;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>Whether a circle of the grid's radius may stand at <paramref name="pos"/> (walls only).</summary>
        /// <param name="pos">The centre.</param>
        /// <param name="grid">The walls; null gives false.</param>
        /// <returns>Inside the walkable area (even-odd over all rings) and no wall nearer than radius + margin.</returns>
        public static bool IsStandable(in FVector2 pos, Grid? grid)
        {
            if (grid == null) return false;
            return Standable(pos.X.RawValue, pos.Y.RawValue, grid.Radius, grid, null, 0, in Unsafe.NullRef<DoorState>());
        }

        /// <summary>Whether a circle of <paramref name="radius"/> may stand at <paramref name="pos"/> (walls only).</summary>
        /// <param name="pos">The centre.</param>
        /// <param name="radius">The radius.</param>
        /// <param name="grid">The walls; null gives false.</param>
        /// <returns>Inside the walkable area and no wall nearer than radius + margin.</returns>
        public static bool IsStandable(in FVector2 pos, in FP radius, Grid? grid)
        {
            if (grid == null) return false;
            return Standable(pos.X.RawValue, pos.Y.RawValue, radius.RawValue, grid, null, 0, in Unsafe.NullRef<DoorState>());
        }

        /// <summary>Whether a circle of the grid's radius may stand at <paramref name="pos"/>, walls and enabled doors.</summary>
        /// <param name="pos">The centre.</param>
        /// <param name="grid">The walls; null gives false.</param>
        /// <param name="door">The door set; null skips doors.</param>
        /// <param name="state">Which doors are enabled and their offsets (only read).</param>
        /// <returns>Inside the walkable area and no wall or enabled door nearer than radius + margin.</returns>
        public static bool IsStandable(in FVector2 pos, Grid? grid, Door? door, in DoorState state)
        {
            if (grid == null) return false;
            return Standable(pos.X.RawValue, pos.Y.RawValue, grid.Radius, grid, door, door == null ? 0 : state.EnabledMask, in state);
        }

        /// <summary>Whether a circle of <paramref name="radius"/> may stand at <paramref name="pos"/>, walls and enabled doors.</summary>
        /// <param name="pos">The centre.</param>
        /// <param name="radius">The radius.</param>
        /// <param name="grid">The walls; null gives false.</param>
        /// <param name="door">The door set; null skips doors.</param>
        /// <param name="state">Which doors are enabled and their offsets (only read).</param>
        /// <returns>Inside the walkable area and no wall or enabled door nearer than radius + margin.</returns>
        public static bool IsStandable(in FVector2 pos, in FP radius, Grid? grid, Door? door, in DoorState state)
        {
            if (grid == null) return false;
            return Standable(pos.X.RawValue, pos.Y.RawValue, radius.RawValue, grid, door, door == null ? 0 : state.EnabledMask, in state);
        }

        private static bool Standable(long px, long py, long r, Grid grid, Door? door, ulong enabledMask, in DoorState state)
        {
            Edge[] edges = grid.Edges;
            bool inside = false;
            for (int i = 0; i < grid.EdgeCount; i++)
            {
                ref Edge e = ref edges[i];
                if ((e.P1Y > py) != (e.P2Y > py) && e.P1Y != e.P2Y)
                {
                    unchecked
                    {
                        long t = DivRaw(py - e.P1Y, e.P2Y - e.P1Y);
                        long xi = e.P1X + MulRaw(t, e.P2X - e.P1X);
                        if (px < xi) inside = !inside;
                    }
                }
            }
            if (!inside) return false;

            long a = unchecked(r + MARGIN);
            long aSq = MulRaw(a, a);
            long x0, x1, y0, y1;
            unchecked
            {
                x0 = px - a;
                x1 = px + a;
                y0 = py - a;
                y1 = py + a;
            }
            // An edge seen in several cells gives the same answer each time, so no tested-edge bitmap is needed.
            if (CellRange(grid, x0, x1, y0, y1, out int c0, out int c1, out int r0, out int r1))
            {
                for (int row = r0; row <= r1; row++)
                {
                    int rowBase = row * grid.GridWidth;
                    for (int col = c0; col <= c1; col++)
                    {
                        int cell = rowBase + col;
                        int[] list = grid.GridEdges[cell];
                        int count = grid.GridEdgeCounts[cell];
                        for (int k = 0; k < count; k++)
                        {
                            ref Edge e = ref edges[list[k]];
                            if (e.Len < EPS) continue;
                            if (Near(e.P1X, e.P1Y, e.P2X, e.P2Y, e.InvLenSq, px, py, aSq)) return false;
                        }
                    }
                }
            }

            if (enabledMask != 0)
            {
                ulong mask = enabledMask;
                while (mask != 0)
                {
                    int i = TakeLowestSetBitIndex(ref mask);
                    if (i >= door!.Count) break;
                    if (!door.BoxOverlaps(i, x0, x1, y0, y1) || door.Len[i] < EPS) continue;
                    long off = state.NormalOffset[i];
                    long ox = MulRaw(door.NormX[i], off), oy = MulRaw(door.NormY[i], off);
                    unchecked
                    {
                        if (Near(door.P1X[i] + ox, door.P1Y[i] + oy, door.P2X[i] + ox, door.P2Y[i] + oy, door.InvLenSq[i], px, py, aSq)) return false;
                    }
                }
            }
            return true;
        }

        /// <summary>Whether the squared distance from p to the segment is strictly below aSq.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Near(long p1x, long p1y, long p2x, long p2y, long invLenSq, long px, long py, long aSq)
        {
            unchecked
            {
                long ex = p2x - p1x, ey = p2y - p1y;
                long fx = px - p1x, fy = py - p1y;
                long t = MulRaw(Dot(fx, fy, ex, ey), invLenSq);
                if (t > ONE) t = ONE;
                if (t < 0) t = 0;
                long gx = fx - MulRaw(ex, t), gy = fy - MulRaw(ey, t);
                return LenSq(gx, gy) < aSq;
            }
        }
    }
}
