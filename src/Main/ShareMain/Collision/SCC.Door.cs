using System;
using Main;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>
        /// The geometry of up to 64 door segments that slide along their own normals, as a structure of arrays (index
        /// i describes door i). Built once per map with <see cref="Add"/> then <see cref="Finalize"/>, read-only
        /// afterwards; what changes in play (enabled doors, offsets) lives in the caller's <see cref="DoorState"/>.
        /// </summary>
        public sealed class Door
        {
            /// <summary>Doors added so far.</summary>
            public int Count;
            /// <summary>Raw radius widening every door box; set by each <see cref="Add"/> (the last call wins).</summary>
            public long Radius;
            /// <summary>Start points X at offset 0.</summary>
            public readonly long[] P1X;
            /// <summary>Start points Y at offset 0.</summary>
            public readonly long[] P1Y;
            /// <summary>End points X at offset 0.</summary>
            public readonly long[] P2X;
            /// <summary>End points Y at offset 0.</summary>
            public readonly long[] P2Y;
            /// <summary>Unit directions, X.</summary>
            public readonly long[] DirX;
            /// <summary>Unit directions, Y.</summary>
            public readonly long[] DirY;
            /// <summary>Normals (DirY, −DirX), X: the direction a door slides in.</summary>
            public readonly long[] NormX;
            /// <summary>Normals, Y.</summary>
            public readonly long[] NormY;
            /// <summary>Lengths.</summary>
            public readonly long[] Len;
            /// <summary>1 / length².</summary>
            public readonly long[] InvLenSq;
            /// <summary>Door boxes over every offset within ±maxOffset, widened by <see cref="Radius"/>: lower X.</summary>
            public readonly long[] MinX;
            /// <summary>Lower Y of the door boxes.</summary>
            public readonly long[] MinY;
            /// <summary>Upper X of the door boxes.</summary>
            public readonly long[] MaxX;
            /// <summary>Upper Y of the door boxes.</summary>
            public readonly long[] MaxY;
            /// <summary>Union of the door boxes: lower X.</summary>
            public long GlobalMinX = long.MaxValue;
            /// <summary>Union of the door boxes: lower Y.</summary>
            public long GlobalMinY = long.MaxValue;
            /// <summary>Union of the door boxes: upper X.</summary>
            public long GlobalMaxX = long.MinValue;
            /// <summary>Union of the door boxes: upper Y.</summary>
            public long GlobalMaxY = long.MinValue;

            /// <summary>An empty door set with room for <paramref name="capacity"/> doors (at most 64 are ever used).</summary>
            /// <param name="capacity">The size of every array.</param>
            /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is negative.</exception>
            public Door(int capacity)
            {
                if (capacity < 0) ThrowHelper.ThrowOutOfRange(nameof(capacity), ThrowHelper.CapacityNegative);
                // Door lengths and directions come from the tables: without them every door would be degenerate.
                FP.PrewarmRsqrtLut256();
                P1X = new long[capacity];
                P1Y = new long[capacity];
                P2X = new long[capacity];
                P2Y = new long[capacity];
                DirX = new long[capacity];
                DirY = new long[capacity];
                NormX = new long[capacity];
                NormY = new long[capacity];
                Len = new long[capacity];
                InvLenSq = new long[capacity];
                MinX = new long[capacity];
                MinY = new long[capacity];
                MaxX = new long[capacity];
                MaxY = new long[capacity];
            }

            /// <summary>Adds the door p1→p2; its box is computed by the next <see cref="Finalize"/>.</summary>
            /// <param name="p1">The start point at offset 0.</param>
            /// <param name="p2">The end point at offset 0.</param>
            /// <param name="radius">The radius widening every door box (the last call wins for all doors).</param>
            /// <returns>The index of the new door, or −1 when 64 doors exist or the capacity is full.</returns>
            public int Add(FVector2 p1, FVector2 p2, FP radius)
            {
                if (Count > MAX_DOORS - 1 || Count >= P1X.Length) return -1;
                int i = Count;
                Count++;
                Radius = radius.RawValue;
                P1X[i] = p1.X.RawValue;
                P1Y[i] = p1.Y.RawValue;
                P2X[i] = p2.X.RawValue;
                P2Y[i] = p2.Y.RawValue;
                SegmentFrame(P1X[i], P1Y[i], P2X[i], P2Y[i], out DirX[i], out DirY[i], out NormX[i], out NormY[i], out Len[i], out InvLenSq[i]);
                return i;
            }

            /// <summary>
            /// Computes every door box over the slide range ±<paramref name="maxOffset"/> and their union. Offsets later
            /// set beyond that range are not covered by the boxes.
            /// </summary>
            /// <param name="maxOffset">The largest slide, either way, the boxes must cover.</param>
            public void Finalize(FP maxOffset)
            {
                if (Count == 0) return;
                long r = Radius;
                long m = maxOffset.RawValue;
                long gMinX = long.MaxValue, gMinY = long.MaxValue, gMaxX = long.MinValue, gMaxY = long.MinValue;
                for (int i = 0; i < Count; i++)
                {
                    long ox = FMath.Abs(FP.FromRaw(MulRaw(NormX[i], m))).RawValue;
                    long oy = FMath.Abs(FP.FromRaw(MulRaw(NormY[i], m))).RawValue;
                    unchecked
                    {
                        MinX[i] = Math.Min(P1X[i], P2X[i]) - r - ox;
                        MinY[i] = Math.Min(P1Y[i], P2Y[i]) - r - oy;
                        MaxX[i] = Math.Max(P1X[i], P2X[i]) + r + ox;
                        MaxY[i] = Math.Max(P1Y[i], P2Y[i]) + r + oy;
                    }
                    gMinX = Math.Min(gMinX, MinX[i]);
                    gMinY = Math.Min(gMinY, MinY[i]);
                    gMaxX = Math.Max(gMaxX, MaxX[i]);
                    gMaxY = Math.Max(gMaxY, MaxY[i]);
                }
                GlobalMinX = gMinX;
                GlobalMinY = gMinY;
                GlobalMaxX = gMaxX;
                GlobalMaxY = gMaxY;
            }

            // Every door box lies inside the global box, so a query outside it can skip the walk over the doors.
            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            internal bool GlobalBoxOverlaps(long x0, long x1, long y0, long y1) =>
                x1 >= GlobalMinX && x0 <= GlobalMaxX && y1 >= GlobalMinY && y0 <= GlobalMaxY;

            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            internal bool BoxOverlaps(int i, long x0, long x1, long y0, long y1) =>
                x1 >= MinX[i] && x0 <= MaxX[i] && y1 >= MinY[i] && y0 <= MaxY[i];
        }
    }
}
