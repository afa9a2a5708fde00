using ShareMain;

namespace Main.Tests.ShareMain
{
    /// <summary>Small hand-made maps for the movement tests; lengths are powers of two so directions are exact.</summary>
    internal static class SccScenes
    {
        internal const long One = 4294967296L;

        internal static FVector2 V(long xRaw, long yRaw) => new FVector2(FP.FromRaw(xRaw), FP.FromRaw(yRaw));

        internal static FVector2 U(int x, int y) => new FVector2(x, y);

        /// <summary>The square [0, 16]² counter-clockwise: edges bottom, right, top, left.</summary>
        internal static FVector2[] Room16() => new[] { U(0, 0), U(16, 0), U(16, 16), U(0, 16) };

        /// <summary>The same square clockwise: edges left, top, right, bottom.</summary>
        internal static FVector2[] Room16Clockwise() => new[] { U(0, 0), U(0, 16), U(16, 16), U(16, 0) };

        internal static SCC.Grid Grid(FVector2[] ring, int cellSize = 4) => new SCC.Grid(ring, FP.One, new FP(cellSize));
    }
}
