using System;
using System.Buffers;
using System.Runtime.CompilerServices;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>Moves a circle of the grid's radius by <paramref name="vel"/> against the walls.</summary>
        /// <param name="pos">The centre; receives the new centre.</param>
        /// <param name="vel">The displacement of this step (not written).</param>
        /// <param name="grid">The walls.</param>
        /// <param name="maxIter">The most slide rounds (none below 1; the push-out still runs).</param>
        public static void Move(ref FVector2 pos, in FVector2 vel, Grid grid, int maxIter)
        {
            if (LenSq(vel.X.RawValue, vel.Y.RawValue) < EPS) return;
            MoveWalls(ref pos, vel.X.RawValue, vel.Y.RawValue, grid.Radius, grid, maxIter);
        }

        /// <summary>
        /// Moves a circle by <paramref name="vel"/> against the walls: sweeps it, stops a margin short of the first wall
        /// it would touch, slides along that wall for the rest of the step (up to <paramref name="maxIter"/> rounds),
        /// then pushes it out of any wall it still overlaps.
        /// </summary>
        /// <param name="pos">The centre; receives the new centre.</param>
        /// <param name="vel">The displacement of this step (not written).</param>
        /// <param name="radius">The circle's radius.</param>
        /// <param name="grid">The walls.</param>
        /// <param name="maxIter">The most slide rounds (none below 1; the push-out still runs).</param>
        public static void Move(ref FVector2 pos, in FVector2 vel, in FP radius, Grid grid, int maxIter)
        {
            if (LenSq(vel.X.RawValue, vel.Y.RawValue) < EPS) return;
            MoveWalls(ref pos, vel.X.RawValue, vel.Y.RawValue, radius.RawValue, grid, maxIter);
        }

        /// <summary>Moves a circle of the grid's radius against the walls and the enabled doors.</summary>
        /// <param name="pos">The centre; receives the new centre.</param>
        /// <param name="vel">The displacement of this step (not written).</param>
        /// <param name="grid">The walls.</param>
        /// <param name="door">The door set; null means walls only.</param>
        /// <param name="state">Which doors are enabled and their offsets (only read).</param>
        /// <param name="maxIter">The most slide rounds.</param>
        public static void Move(ref FVector2 pos, in FVector2 vel, Grid grid, Door? door, in DoorState state, int maxIter)
        {
            if (LenSq(vel.X.RawValue, vel.Y.RawValue) < EPS) return;
            Move(ref pos, vel, FP.FromRaw(grid.Radius), grid, door, state, maxIter);
        }

        /// <summary>
        /// Moves a circle by <paramref name="vel"/> against the walls and the enabled doors at their current offsets;
        /// with no door set, or no door enabled, exactly the wall-only move.
        /// </summary>
        /// <param name="pos">The centre; receives the new centre.</param>
        /// <param name="vel">The displacement of this step (not written).</param>
        /// <param name="radius">The circle's radius.</param>
        /// <param name="grid">The walls.</param>
        /// <param name="door">The door set; null means walls only.</param>
        /// <param name="state">Which doors are enabled and their offsets (only read).</param>
        /// <param name="maxIter">The most slide rounds.</param>
        public static void Move(ref FVector2 pos, in FVector2 vel, in FP radius, Grid grid, Door? door, in DoorState state, int maxIter)
        {
            long vx = vel.X.RawValue, vy = vel.Y.RawValue;
            if (door == null || state.EnabledMask == 0)
            {
                if (LenSq(vx, vy) < EPS) return;
                MoveWalls(ref pos, vx, vy, radius.RawValue, grid, maxIter);
                return;
            }
            if (LenSq(vx, vy) < EPS) return;

            long r = radius.RawValue;
            long px = pos.X.RawValue, py = pos.Y.RawValue;
            long x0, x1, y0, y1;
            unchecked
            {
                x0 = Math.Min(px, px + vx) - r;
                x1 = Math.Max(px, px + vx) + r;
                y0 = Math.Min(py, py + vy) - r;
                y1 = Math.Max(py, py + vy) + r;
            }
            bool slide = AnyEdgesInBox(grid, x0, x1, y0, y1);
            if (!slide && door.GlobalBoxOverlaps(x0, x1, y0, y1))
            {
                ulong mask = state.EnabledMask;
                while (mask != 0)
                {
                    int i = TakeLowestSetBitIndex(ref mask);
                    if (i >= door.Count) break;
                    if (door.BoxOverlaps(i, x0, x1, y0, y1))
                    {
                        slide = true;
                        break;
                    }
                }
            }
            if (!slide)
            {
                pos = new FVector2(FP.FromRaw(unchecked(px + vx)), FP.FromRaw(unchecked(py + vy)));
                return;
            }
            SlideLoop(ref px, ref py, vx, vy, r, grid, door, state.EnabledMask, in state, maxIter);
            pos = new FVector2(FP.FromRaw(px), FP.FromRaw(py));
        }

        private static void MoveWalls(ref FVector2 pos, long vx, long vy, long r, Grid grid, int maxIter)
        {
            long px = pos.X.RawValue, py = pos.Y.RawValue;
            long x0, x1, y0, y1;
            unchecked
            {
                x0 = Math.Min(px, px + vx) - r;
                x1 = Math.Max(px, px + vx) + r;
                y0 = Math.Min(py, py + vy) - r;
                y1 = Math.Max(py, py + vy) + r;
            }
            if (!AnyEdgesInBox(grid, x0, x1, y0, y1))
            {
                pos = new FVector2(FP.FromRaw(unchecked(px + vx)), FP.FromRaw(unchecked(py + vy)));
                return;
            }
            SlideLoop(ref px, ref py, vx, vy, r, grid, null, 0, in Unsafe.NullRef<DoorState>(), maxIter);
            pos = new FVector2(FP.FromRaw(px), FP.FromRaw(py));
        }

        /// <summary>
        /// The slide rounds and the final push-out. With a zero mask no door is looked at (and the state is not
        /// read, so wall-only callers pass a null reference).
        /// </summary>
        [SkipLocalsInit]
        private static void SlideLoop(ref long px, ref long py, long vStartX, long vStartY, long r, Grid grid,
            Door? door, ulong enabledMask, in DoorState state, int maxIter)
        {
            int words = grid.BitmapSize;
            ulong[]? rented = null;
            Span<ulong> bitmap = words <= StackBitmapWords
                ? stackalloc ulong[StackBitmapWords]
                : (rented = ArrayPool<ulong>.Shared.Rent(words));
            bitmap = bitmap.Slice(0, words);
            try
            {
                long rSq = MulRaw(r, r);
                long vx = vStartX, vy = vStartY;
                Edge[] edges = grid.Edges;
                for (int iter = 0; iter < maxIter; iter++)
                {
                    if (LenSq(vx, vy) < EPS) break;
                    long bestT = TWO, bestNx = 0, bestNy = 0;
                    bitmap.Clear();
                    long x0, x1, y0, y1;
                    unchecked
                    {
                        x0 = Math.Min(px, px + vx) - r;
                        x1 = Math.Max(px, px + vx) + r;
                        y0 = Math.Min(py, py + vy) - r;
                        y1 = Math.Max(py, py + vy) + r;
                    }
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
                                    int ei = list[k];
                                    if (TestAndSet(bitmap, ei)) continue;
                                    ref Edge e = ref edges[ei];
                                    if (x1 >= e.MinX && x0 <= e.MaxX && y1 >= e.MinY && y0 <= e.MaxY)
                                    {
                                        EdgeTest(e.P1X, e.P1Y, e.P2X, e.P2Y, e.DirX, e.DirY, e.NormX, e.NormY, e.Len,
                                            px, py, vx, vy, r, rSq, ref bestT, ref bestNx, ref bestNy);
                                    }
                                }
                            }
                        }
                    }
                    if (enabledMask != 0 && door!.GlobalBoxOverlaps(x0, x1, y0, y1))
                    {
                        ulong mask = enabledMask;
                        while (mask != 0)
                        {
                            int i = TakeLowestSetBitIndex(ref mask);
                            if (i >= door.Count) break;
                            if (!door.BoxOverlaps(i, x0, x1, y0, y1)) continue;
                            long off = state.NormalOffset[i];
                            long ox = MulRaw(door.NormX[i], off), oy = MulRaw(door.NormY[i], off);
                            unchecked
                            {
                                EdgeTest(door.P1X[i] + ox, door.P1Y[i] + oy, door.P2X[i] + ox, door.P2Y[i] + oy,
                                    door.DirX[i], door.DirY[i], door.NormX[i], door.NormY[i], door.Len[i],
                                    px, py, vx, vy, r, rSq, ref bestT, ref bestNx, ref bestNy);
                            }
                        }
                    }

                    unchecked
                    {
                        if (bestT >= ONE)
                        {
                            px += vx;
                            py += vy;
                            break;
                        }
                        long moveT = Math.Max(bestT - MARGIN, 0);
                        long rest = ONE - bestT;
                        px += MulRaw(vx, moveT);
                        py += MulRaw(vy, moveT);
                        long wx = MulRaw(vx, rest), wy = MulRaw(vy, rest);
                        long k = Dot(wx, wy, bestNx, bestNy);
                        if (k < 0)
                        {
                            long sx = wx - MulRaw(k, bestNx), sy = wy - MulRaw(k, bestNy);
                            // Sliding into a corner must not turn the circle back against its own step.
                            if (Dot(sx, sy, vStartX, vStartY) < 0)
                            {
                                vx = 0;
                                vy = 0;
                            }
                            else
                            {
                                vx = sx;
                                vy = sy;
                            }
                        }
                        else
                        {
                            vx = wx;
                            vy = wy;
                        }
                    }
                }
                PushOut(ref px, ref py, r, grid, door, enabledMask, in state, bitmap);
            }
            finally
            {
                if (rented != null) ArrayPool<ulong>.Shared.Return(rented);
            }
        }

        /// <summary>Up to 4 passes, each moving the circle along its single deepest wall (or door) contact.</summary>
        private static void PushOut(ref long px, ref long py, long r, Grid grid, Door? door, ulong enabledMask,
            in DoorState state, Span<ulong> bitmap)
        {
            long safeR = unchecked(r + MARGIN);
            long safeRSq = MulRaw(safeR, safeR);
            Edge[] edges = grid.Edges;
            for (int pass = 0; pass < 4; pass++)
            {
                long depth = 0, pushX = 0, pushY = 0;
                bitmap.Clear();
                long x0, x1, y0, y1;
                unchecked
                {
                    x0 = px - safeR;
                    x1 = px + safeR;
                    y0 = py - safeR;
                    y1 = py + safeR;
                }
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
                                int ei = list[k];
                                if (TestAndSet(bitmap, ei)) continue;
                                ref Edge e = ref edges[ei];
                                Penetration(e.P1X, e.P1Y, e.P2X, e.P2Y, e.Len, e.InvLenSq, e.NormX, e.NormY,
                                    px, py, safeR, safeRSq, ref depth, ref pushX, ref pushY);
                            }
                        }
                    }
                }
                if (enabledMask != 0 && door!.GlobalBoxOverlaps(x0, x1, y0, y1))
                {
                    ulong mask = enabledMask;
                    while (mask != 0)
                    {
                        int i = TakeLowestSetBitIndex(ref mask);
                        if (i >= door.Count) break;
                        if (!door.BoxOverlaps(i, x0, x1, y0, y1)) continue;
                        DoorPenetration(door, i, state.NormalOffset[i], px, py, safeR, safeRSq, ref depth, ref pushX, ref pushY);
                    }
                }
                if (depth < EPS) break;
                unchecked
                {
                    px += MulRaw(pushX, depth);
                    py += MulRaw(pushY, depth);
                }
            }
        }

        /// <summary>Earliest contact of the sweep with a segment's interior, then with each of its end points.</summary>
        private static void EdgeTest(long p1x, long p1y, long p2x, long p2y, long dirX, long dirY, long normX, long normY,
            long len, long px, long py, long vx, long vy, long r, long rSq, ref long bestT, ref long bestNx, ref long bestNy)
        {
            if (len < EPS) return;
            unchecked
            {
                long dx = px - p1x, dy = py - p1y;
                long nx = normX, ny = normY;
                if (Dot(dx, dy, nx, ny) < 0)
                {
                    nx = -nx;
                    ny = -ny;
                }
                long vn = Dot(vx, vy, nx, ny);
                if (vn < -EPS)
                {
                    long t = DivRaw(Dot(dx, dy, nx, ny) - r, -vn);
                    if (t >= 0 && t < bestT)
                    {
                        long cx = dx + MulRaw(vx, t), cy = dy + MulRaw(vy, t);
                        long q = Dot(cx, cy, dirX, dirY);
                        if (q >= 0 && q <= len)
                        {
                            bestT = t;
                            bestNx = nx;
                            bestNy = ny;
                        }
                    }
                }
                EndPointTest(p1x, p1y, px, py, vx, vy, rSq, nx, ny, ref bestT, ref bestNx, ref bestNy);
                EndPointTest(p2x, p2y, px, py, vx, vy, rSq, nx, ny, ref bestT, ref bestNx, ref bestNy);
            }
        }

        private static void EndPointTest(long ex, long ey, long px, long py, long vx, long vy, long rSq, long fallbackX,
            long fallbackY, ref long bestT, ref long bestNx, ref long bestNy)
        {
            unchecked
            {
                long a = LenSq(vx, vy);
                if (a < EPS) return;
                long fx = px - ex, fy = py - ey;
                long b = Dot(fx, fy, vx, vy) << 1;
                long c = LenSq(fx, fy) - rSq;
                long disc = MulRaw(b, b) - (MulRaw(a, c) << 2);
                if (disc < 0) return;
                long t = DivRaw(-b - SqrtRaw(disc), a << 1);
                if (t < 0 || t >= bestT) return;
                bestT = t;
                long gx = fx + MulRaw(vx, t), gy = fy + MulRaw(vy, t);
                long gl = LenSq(gx, gy);
                if (gl > EPS)
                {
                    long m = FP.RsqrtRaw(gl);
                    bestNx = MulRaw(gx, m);
                    bestNy = MulRaw(gy, m);
                }
                else
                {
                    bestNx = fallbackX;
                    bestNy = fallbackY;
                }
            }
        }

        /// <summary>Keeps the strictly deepest overlap of the circle (radius safeR) with a segment.</summary>
        private static void Penetration(long p1x, long p1y, long p2x, long p2y, long len, long invLenSq, long normX,
            long normY, long px, long py, long safeR, long safeRSq, ref long depth, ref long pushX, ref long pushY)
        {
            if (len < EPS) return;
            unchecked
            {
                long ex = p2x - p1x, ey = p2y - p1y;
                long fx = px - p1x, fy = py - p1y;
                long t = MulRaw(Dot(fx, fy, ex, ey), invLenSq);
                if (t > ONE) t = ONE;
                if (t < 0) t = 0;
                long gx = fx - MulRaw(ex, t), gy = fy - MulRaw(ey, t);
                long dsq = LenSq(gx, gy);
                if (dsq >= safeRSq) return;
                long dd = safeR - SqrtRaw(dsq);
                if (dd <= depth) return;
                depth = dd;
                if (dsq > EPS)
                {
                    long m = FP.RsqrtRaw(dsq);
                    pushX = MulRaw(gx, m);
                    pushY = MulRaw(gy, m);
                }
                else
                {
                    // Exactly on the segment: the stored normal, whichever side the circle came from.
                    pushX = normX;
                    pushY = normY;
                }
            }
        }

        private static void DoorPenetration(Door door, int i, long offset, long px, long py, long safeR, long safeRSq,
            ref long depth, ref long pushX, ref long pushY)
        {
            long ox = MulRaw(door.NormX[i], offset), oy = MulRaw(door.NormY[i], offset);
            unchecked
            {
                Penetration(door.P1X[i] + ox, door.P1Y[i] + oy, door.P2X[i] + ox, door.P2Y[i] + oy, door.Len[i],
                    door.InvLenSq[i], door.NormX[i], door.NormY[i], px, py, safeR, safeRSq, ref depth, ref pushX, ref pushY);
            }
        }
    }
}
