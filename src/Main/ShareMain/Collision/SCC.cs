using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ShareMain
{
    /// <summary>
    /// Deterministic circle movement against the walls of closed polygons and up to 64 sliding doors. Every quantity
    /// is a raw <see cref="FP"/> value and every step is integer arithmetic in a fixed order, so the same inputs give
    /// the same positions on every device. The class holds no state: the caller builds one <see cref="Grid"/> (and
    /// optionally one <see cref="Door"/> set) per map, keeps a <see cref="DoorState"/> per simulation and passes them
    /// to every call, so concurrent calls on one grid are safe.
    /// </summary>
    public static partial class SCC
    {
        /// <summary>Raw threshold (about 0.00001) below which a speed, length, depth or normal counts as zero.</summary>
        public const long EPS = 42950L;
        /// <summary>Raw 0.01 rounded to nearest: the time margin taken off an impact and the skin added to radii.</summary>
        public const long MARGIN = 42949673L;
        /// <summary>Raw 1.0.</summary>
        public const long ONE = 4294967296L;
        /// <summary>Raw 2.0, the time of impact that stands for no hit.</summary>
        public const long TWO = 8589934592L;
        /// <summary>The most doors a door set holds.</summary>
        public const int MAX_DOORS = 64;

        // Up to this many 64-bit words the tested-edge bitmap lives on the stack; larger maps rent it from the shared
        // pool, so a downloaded map with very many edges cannot overflow the stack.
        private const int StackBitmapWords = 256;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long MulRaw(long a, long b) => FP.MulRaw(a, b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long SqrtRaw(long x) => x > 0 ? FP.MulRaw(x, FP.RsqrtRaw(x)) : 0;

        /// <summary>The <see cref="FP"/> quotient, except that a zero divisor gives the limit of the dividend's sign.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long DivRaw(long a, long b)
        {
            if (b == 0) return a >= 0 ? long.MaxValue : long.MinValue;
            return FP.DivRaw(a, b);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long Dot(long ax, long ay, long bx, long by) => unchecked(MulRaw(ax, bx) + MulRaw(ay, by));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long LenSq(long x, long y) => unchecked(MulRaw(x, x) + MulRaw(y, y));

        /// <summary>Whether bit idx of the bitmap was set; sets it if not.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool TestAndSet(Span<ulong> bitmap, int idx)
        {
            ref ulong word = ref bitmap[idx >> 6];
            ulong bit = 1UL << (idx & 63);
            if ((word & bit) != 0) return true;
            word |= bit;
            return false;
        }

        /// <summary>Clears the lowest set bit and returns its index; an empty mask gives 63 and stays empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int TakeLowestSetBitIndex(ref ulong mask)
        {
            if (mask == 0) return 63;
            int index = BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            return index;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Cell(long v, long cellSize) => unchecked((int)(v / cellSize));

        /// <summary>The clamped cell range of a query box; false when it is empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool CellRange(Grid grid, long x0, long x1, long y0, long y1, out int c0, out int c1, out int r0, out int r1)
        {
            long cs = grid.CellSize;
            c0 = Math.Max(0, Cell(unchecked(x0 - grid.MinX), cs));
            c1 = Math.Min(grid.GridWidth - 1, Cell(unchecked(x1 - grid.MinX), cs));
            r0 = Math.Max(0, Cell(unchecked(y0 - grid.MinY), cs));
            r1 = Math.Min(grid.GridHeight - 1, Cell(unchecked(y1 - grid.MinY), cs));
            return c0 <= c1 && r0 <= r1;
        }

        private static bool AnyEdgesInBox(Grid grid, long x0, long x1, long y0, long y1)
        {
            if (!CellRange(grid, x0, x1, y0, y1, out int c0, out int c1, out int r0, out int r1)) return false;
            int[] counts = grid.GridEdgeCounts;
            int width = grid.GridWidth;
            for (int row = r0; row <= r1; row++)
            {
                int rowBase = row * width;
                for (int col = c0; col <= c1; col++)
                {
                    if (counts[rowBase + col] != 0) return true;
                }
            }
            return false;
        }
    }
}
