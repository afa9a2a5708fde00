/*
 * Moves a circle by a displacement in fixed-point arithmetic, sliding along line segments that
 * come from the grid's edges and from the enabled doors. Move first looks for anything near the
 * path, then runs slide rounds in which EdgeTest and EndPoint offer times of impact and Offer
 * keeps the earliest. Up to four passes of Penetration then push the circle out of whatever it
 * still overlaps. The best hit and the deepest overlap are kept in fields between these calls, so
 * one instance must not run two moves at once. Move only ever sets Tie, so the caller has to clear
 * it between moves.
 */
using ShareMain;

namespace SccReplay
{
    /// <summary>
    /// A reference for <see cref="SCC.Move(ref FVector2, in FVector2, in FP, SCC.Grid, SCC.Door, in SCC.DoorState, int)"/>:
    /// the same arithmetic, written on the public <see cref="FP"/> operators, over every edge in index order with no
    /// cells. It visits edges in another order than the grid, so where two different walls give exactly the same time
    /// of impact (or depth) with different normals the results may differ: <see cref="Tie"/> reports that.
    /// </summary>
    public sealed class NaiveScc
    {
        /// <summary>
        /// Compared with lengths, squared lengths and depths alike, as the limit below which a
        /// value counts as nothing.
        /// </summary>
        private static readonly FP s_eps = FP.FromRaw(SCC.EPS);
        private static readonly FP s_margin = FP.FromRaw(SCC.MARGIN);
        private static readonly FP s_one = FP.FromRaw(SCC.ONE);
        private static readonly FP s_two = FP.FromRaw(SCC.TWO);

        private readonly SCC.Edge[] _edges;
        private readonly int _edgeCount;
        private FP _bestT, _bestNx, _bestNy, _depth, _pushX, _pushY;
        /// <summary>
        /// Index of the edge behind the current best; -1 means none yet and also any door, so a tie
        /// between two doors does not set Tie.
        /// </summary>
        private int _owner;

        /// <summary>A reference over the edges of <paramref name="grid"/>.</summary>
        /// <param name="grid">The grid whose edges (not cells) are used.</param>
        public NaiveScc(SCC.Grid grid)
        {
            _edges = grid.Edges;
            _edgeCount = grid.EdgeCount;
        }

        /// <summary>Set when a move met an exact tie between two walls whose order could change the result.</summary>
        public bool Tie { get; set; }

        /// <summary>The reference move against walls and the enabled doors.</summary>
        /// <param name="pos">The centre; receives the new centre.</param>
        /// <param name="vel">The displacement.</param>
        /// <param name="r">The radius.</param>
        /// <param name="door">The doors, or null.</param>
        /// <param name="state">The door state.</param>
        /// <param name="maxIter">The most slide rounds.</param>
        public void Move(ref FVector2 pos, FVector2 vel, FP r, SCC.Door? door, in SCC.DoorState state, int maxIter)
        {
            // Bit i enables door i. A null door gives 0, and every later use of door is behind a
            // test of this mask. The shift count wraps at 64, so door indices must stay below
            // that.
            ulong mask = door == null ? 0 : state.EnabledMask;
            // Too short a move leaves pos as it is and skips the push-out as well.
            if (LenSq(vel.X, vel.Y) < s_eps) return;
            FP px = pos.X, py = pos.Y, vx = vel.X, vy = vel.Y;
            Box(px, py, vx, vy, r, out FP x0, out FP x1, out FP y0, out FP y1);
            bool any = false;
            for (int i = 0; i < _edgeCount && !any; i++) any = Overlaps(_edges[i], x0, x1, y0, y1);
            if (!any && mask != 0
                && x1.RawValue >= door!.GlobalMinX && x0.RawValue <= door.GlobalMaxX && y1.RawValue >= door.GlobalMinY && y0.RawValue <= door.GlobalMaxY)
            {
                for (int i = 0; i < door.Count && !any; i++) any = (mask >> i & 1) != 0 && DoorOverlaps(door, i, x0, x1, y0, y1);
            }
            // Nothing touches the box around the whole path, so the full displacement is applied
            // without slide rounds or push-out.
            if (!any)
            {
                pos = new FVector2(px + vx, py + vy);
                return;
            }

            FP rSq = r * r;
            // The original displacement, kept because vx and vy are overwritten by each slide.
            FP sx0 = vx, sy0 = vy;
            for (int iter = 0; iter < maxIter; iter++)
            {
                if (LenSq(vx, vy) < s_eps) break;
                // Time is a fraction of the current displacement, 1 being its end; starting at 2
                // means that no hit leaves a value past the end.
                _bestT = s_two;
                _bestNx = FP.Zero;
                _bestNy = FP.Zero;
                _owner = -1;
                // Rebuilt each round, because both the position and the remaining displacement
                // have changed.
                Box(px, py, vx, vy, r, out x0, out x1, out y0, out y1);
                for (int i = 0; i < _edgeCount; i++)
                {
                    SCC.Edge e = _edges[i];
                    if (!Overlaps(e, x0, x1, y0, y1)) continue;
                    EdgeTest(i, R(e.P1X), R(e.P1Y), R(e.P2X), R(e.P2Y), R(e.DirX), R(e.DirY), R(e.NormX), R(e.NormY), R(e.Len), px, py, vx, vy, r, rSq);
                }
                for (int i = 0; mask != 0 && i < door!.Count; i++)
                {
                    if ((mask >> i & 1) == 0 || !DoorOverlaps(door, i, x0, x1, y0, y1)) continue;
                    DoorSegment(door, state, i, out FP ax, out FP ay, out FP bx, out FP by);
                    EdgeTest(-1, ax, ay, bx, by, R(door.DirX[i]), R(door.DirY[i]), R(door.NormX[i]), R(door.NormY[i]), R(door.Len[i]), px, py, vx, vy, r, rSq);
                }
                // The earliest hit lies at or beyond the end of this displacement, so all of it
                // can be used.
                if (_bestT >= s_one)
                {
                    px += vx;
                    py += vy;
                    break;
                }
                // Stops slightly before contact; the margin is a fraction of the displacement, not
                // a distance, and the clamp prevents a step backwards. The rest is measured from
                // the contact itself: a hit at 0.6 leaves 0.4, and the margin is not given back.
                FP moveT = FP.Max(_bestT - s_margin, FP.Zero);
                FP rest = s_one - _bestT;
                px += vx * moveT;
                py += vy * moveT;
                FP wx = vx * rest, wy = vy * rest;
                // The part of the remaining move along the normal; negative means into the wall.
                // For a rest of (3, -4) and normal (0, 1) it is -4, and removing it leaves the
                // slide (3, 0).
                FP k = wx * _bestNx + wy * _bestNy;
                if (k < FP.Zero)
                {
                    FP sx = wx - k * _bestNx, sy = wy - k * _bestNy;
                    // A slide that points against the original displacement is dropped, so the
                    // circle stops in a sharp corner instead of being sent back; the next round
                    // then ends at the length test.
                    bool back = sx * sx0 + sy * sy0 < FP.Zero;
                    vx = back ? FP.Zero : sx;
                    vy = back ? FP.Zero : sy;
                }
                else
                {
                    vx = wx;
                    vy = wy;
                }
            }

            // The push-out aims for the radius plus the margin, so the circle ends slightly clear
            // of the wall.
            FP safeR = r + s_margin, safeRSq = safeR * safeR;
            // Each pass resolves only the deepest overlap, and that push may create or remove
            // others, so all are measured again from the new position.
            for (int pass = 0; pass < 4; pass++)
            {
                _depth = FP.Zero;
                _pushX = FP.Zero;
                _pushY = FP.Zero;
                _owner = -1;
                for (int i = 0; i < _edgeCount; i++)
                {
                    SCC.Edge e = _edges[i];
                    Penetration(i, R(e.P1X), R(e.P1Y), R(e.P2X), R(e.P2Y), R(e.Len), R(e.InvLenSq), R(e.NormX), R(e.NormY), px, py, safeR, safeRSq);
                }
                for (int i = 0; mask != 0 && i < door!.Count; i++)
                {
                    if ((mask >> i & 1) == 0 || !DoorOverlaps(door, i, px - safeR, px + safeR, py - safeR, py + safeR)) continue;
                    DoorSegment(door, state, i, out FP ax, out FP ay, out FP bx, out FP by);
                    Penetration(-1, ax, ay, bx, by, R(door.Len[i]), R(door.InvLenSq[i]), R(door.NormX[i]), R(door.NormY[i]), px, py, safeR, safeRSq);
                }
                if (_depth < s_eps) break;
                px += _pushX * _depth;
                py += _pushY * _depth;
            }
            pos = new FVector2(px, py);
        }

        private void EdgeTest(int owner, FP p1x, FP p1y, FP p2x, FP p2y, FP dirX, FP dirY, FP nx, FP ny, FP len,
            FP px, FP py, FP vx, FP vy, FP r, FP rSq)
        {
            // An edge this short has no usable direction, and its end points are skipped with it.
            if (len < s_eps) return;
            FP dx = px - p1x, dy = py - p1y;
            // Edges block from both sides, so the normal is turned towards the side the centre is
            // on.
            if (dx * nx + dy * ny < FP.Zero)
            {
                nx = FP.FromRaw(-nx.RawValue);
                ny = FP.FromRaw(-ny.RawValue);
            }
            FP vn = vx * nx + vy * ny;
            // Only a circle closing in on the line can hit it; the test also keeps the divisor
            // below positive.
            if (vn.RawValue < -SCC.EPS)
            {
                // Gap divided by closing speed: at distance 5 with radius 1 and speed 8, t = 4 / 8
                // = 0.5. A circle already overlapping the line gets a negative time and is
                // refused.
                FP t = Div(dx * nx + dy * ny - r, FP.FromRaw(-vn.RawValue));
                if (t >= FP.Zero && t <= _bestT)
                {
                    // Distance of the contact along the edge; outside 0 to len the line is hit
                    // beyond the segment, and only the end points can count.
                    FP q = (dx + vx * t) * dirX + (dy + vy * t) * dirY;
                    if (q >= FP.Zero && q <= len) Offer(owner, t, nx, ny);
                }
            }
            EndPoint(owner, p1x, p1y, px, py, vx, vy, rSq, nx, ny);
            EndPoint(owner, p2x, p2y, px, py, vx, vy, rSq, nx, ny);
        }

        private void EndPoint(int owner, FP ex, FP ey, FP px, FP py, FP vx, FP vy, FP rSq, FP fnx, FP fny)
        {
            // Solves |f + v·t|² = r² for t; the raw shifts multiply by 2 and 4. With f = (-5, 0),
            // v = (8, 0) and r = 1: a = 64, b = -80, c = 24, the discriminant is 256 and t = (80 -
            // 16) / 128 = 0.5. The smaller root is the moment of entry.
            FP a = LenSq(vx, vy);
            if (a < s_eps) return;
            FP fx = px - ex, fy = py - ey;
            FP b = FP.FromRaw((fx * vx + fy * vy).RawValue << 1);
            FP c = LenSq(fx, fy) - rSq;
            FP disc = b * b - FP.FromRaw((a * c).RawValue << 2);
            if (disc < FP.Zero) return;
            FP t = Div(FP.FromRaw(-b.RawValue) - Sqrt(disc), FP.FromRaw(a.RawValue << 1));
            if (t < FP.Zero || t > _bestT) return;
            FP gx = fx + vx * t, gy = fy + vy * t;
            FP gl = LenSq(gx, gy);
            // The normal runs from the end point to the centre; when the two nearly coincide it
            // has no direction, so the edge's normal is used.
            if (gl > s_eps)
            {
                FP m = FP.RsqrtFastLut256(gl);
                Offer(owner, t, gx * m, gy * m);
            }
            else
            {
                Offer(owner, t, fnx, fny);
            }
        }

        /// <summary>A candidate at exactly the best time keeps the earlier one and is flagged when its normal differs.</summary>
        private void Offer(int owner, FP t, FP nx, FP ny)
        {
            if (t == _bestT)
            {
                // One edge may offer the same time from its face and from an end point; that is no
                // tie between walls, and equal normals lead to the same slide.
                if (owner != _owner && (nx != _bestNx || ny != _bestNy)) Tie = true;
                return;
            }
            // Both callers refuse times later than the best, so a time that is not equal is
            // earlier.
            _bestT = t;
            _bestNx = nx;
            _bestNy = ny;
            _owner = owner;
        }

        private void Penetration(int owner, FP p1x, FP p1y, FP p2x, FP p2y, FP len, FP invLenSq, FP nx, FP ny,
            FP px, FP py, FP safeR, FP safeRSq)
        {
            if (len < s_eps) return;
            FP ex = p2x - p1x, ey = p2y - p1y, fx = px - p1x, fy = py - p1y;
            // Projects the centre onto the edge and clamps to its ends, giving the nearest point.
            // For an edge from (0, 0) to (10, 0) and a centre at (3, 0.5), t is 0.3 and the offset
            // is (0, 0.5); with a safe radius of 1 the depth is 0.5.
            FP t = (fx * ex + fy * ey) * invLenSq;
            if (t > s_one) t = s_one;
            if (t < FP.Zero) t = FP.Zero;
            FP gx = fx - ex * t, gy = fy - ey * t;
            FP dsq = LenSq(gx, gy);
            if (dsq >= safeRSq) return;
            FP dd = safeR - Sqrt(dsq);
            // Used when the centre lies practically on the edge, where the offset gives no
            // direction.
            FP pushX = nx, pushY = ny;
            if (dsq > s_eps)
            {
                FP m = FP.RsqrtFastLut256(dsq);
                pushX = gx * m;
                pushY = gy * m;
            }
            // The depth starts at 0 in each pass, so without the second test a mere touch would
            // count as a tie.
            if (dd == _depth && dd > FP.Zero)
            {
                if (owner != _owner && (pushX != _pushX || pushY != _pushY)) Tie = true;
                return;
            }
            if (dd <= _depth) return;
            _depth = dd;
            _pushX = pushX;
            _pushY = pushY;
            _owner = owner;
        }

        private static void DoorSegment(SCC.Door door, in SCC.DoorState state, int i, out FP ax, out FP ay, out FP bx, out FP by)
        {
            // A door moves along its own normal, which leaves its direction, length and normal
            // unchanged; callers therefore pass those as stored.
            FP off = state.GetOffset(i);
            FP ox = R(door.NormX[i]) * off, oy = R(door.NormY[i]) * off;
            ax = R(door.P1X[i]) + ox;
            ay = R(door.P1Y[i]) + oy;
            bx = R(door.P2X[i]) + ox;
            by = R(door.P2Y[i]) + oy;
        }

        /// <summary>
        /// Limits are raw fixed-point values and inclusive, so boxes that only touch count as
        /// overlapping.
        /// </summary>
        private static bool Overlaps(in SCC.Edge e, FP x0, FP x1, FP y0, FP y1) =>
            x1.RawValue >= e.MinX && x0.RawValue <= e.MaxX && y1.RawValue >= e.MinY && y0.RawValue <= e.MaxY;

        private static bool DoorOverlaps(SCC.Door d, int i, FP x0, FP x1, FP y0, FP y1) =>
            x1.RawValue >= d.MinX[i] && x0.RawValue <= d.MaxX[i] && y1.RawValue >= d.MinY[i] && y0.RawValue <= d.MaxY[i];

        /// <summary>
        /// Bounds of the circle over the whole displacement: px = 0, vx = 3 and r = 1 give -1 to 4.
        /// </summary>
        private static void Box(FP px, FP py, FP vx, FP vy, FP r, out FP x0, out FP x1, out FP y0, out FP y1)
        {
            x0 = FP.Min(px, px + vx) - r;
            x1 = FP.Max(px, px + vx) + r;
            y0 = FP.Min(py, py + vy) - r;
            y1 = FP.Max(py, py + vy) + r;
        }

        private static FP R(long raw) => FP.FromRaw(raw);

        private static FP LenSq(FP x, FP y) => x * x + y * y;

        /// <summary>
        /// Built from the same table-based reciprocal root as the normals; a more exact root would
        /// change the results being compared. Zero and below return 0, as they have no reciprocal
        /// root.
        /// </summary>
        private static FP Sqrt(FP x) => x > FP.Zero ? x * FP.RsqrtFastLut256(x) : FP.Zero;

        /// <summary>
        /// Division by zero gives the largest value of the matching sign instead of failing; 0 / 0
        /// counts as positive.
        /// </summary>
        private static FP Div(FP a, FP b) => b == FP.Zero ? (a >= FP.Zero ? FP.MaxValue : FP.MinValue) : a / b;
    }
}
