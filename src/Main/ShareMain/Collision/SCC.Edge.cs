using System.Runtime.InteropServices;

namespace ShareMain
{
    public static partial class SCC
    {
        /// <summary>One wall segment of a <see cref="Grid"/>, precomputed for the movement tests (raw values).</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Edge
        {
            /// <summary>Start point X.</summary>
            public long P1X;
            /// <summary>Start point Y.</summary>
            public long P1Y;
            /// <summary>End point X.</summary>
            public long P2X;
            /// <summary>End point Y.</summary>
            public long P2Y;
            /// <summary>Unit direction P1→P2, X.</summary>
            public long DirX;
            /// <summary>Unit direction P1→P2, Y.</summary>
            public long DirY;
            /// <summary>Normal (DirY, −DirX), X.</summary>
            public long NormX;
            /// <summary>Normal (DirY, −DirX), Y.</summary>
            public long NormY;
            /// <summary>Length; 0 for a degenerate edge, which every test ignores.</summary>
            public long Len;
            /// <summary>1 / length².</summary>
            public long InvLenSq;
            /// <summary>Bounding box of the two points widened by the grid radius: lower X.</summary>
            public long MinX;
            /// <summary>Lower Y of the widened box.</summary>
            public long MinY;
            /// <summary>Upper X of the widened box.</summary>
            public long MaxX;
            /// <summary>Upper Y of the widened box.</summary>
            public long MaxY;
        }
    }
}
