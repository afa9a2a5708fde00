using System;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>
    /// The HUD atlas: 13 cells of 8 × 8 pixels in one 104 × 8 row (digits 0 to 9, '+', '-', then a full bar cell),
    /// drawn from a built-in blocky 5 × 7 glyph table. Its atlas description puts the digits in group 0, '+' and '-'
    /// in group 1 and the bar in group 3; each rectangle is (width, height, offsetX, offsetY) in atlas coordinates
    /// with y down, all exact in half precision.
    /// </summary>
    public static class HudAtlas
    {
        public const int Cell = 8;
        public const int Cells = 13;
        public const int Width = Cell * Cells;
        public const int Height = Cell;
        public const int PlusCell = 10;
        public const int MinusCell = 11;
        public const int BarCell = 12;

        /// <summary>Rows of each glyph, top first, '#' set.</summary>
        private static readonly string[][] s_Glyphs =
        {
            new[] { " ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### " },
            new[] { "  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
            new[] { " ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####" },
            new[] { "#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### " },
            new[] { "   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # " },
            new[] { "#####", "#    ", "#### ", "    #", "    #", "#   #", " ### " },
            new[] { "  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### " },
            new[] { "#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   " },
            new[] { " ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### " },
            new[] { " ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  " },
            new[] { "     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     " },
            new[] { "     ", "     ", "     ", "#####", "     ", "     ", "     " },
        };

        /// <summary>Whether glyph pixel (x, y) of cell <paramref name="cell"/> is set (y from the top).</summary>
        public static bool IsSet(int cell, int x, int y)
        {
            if (cell == BarCell) return true;
            int gx = x - 1, gy = y;
            return gx >= 0 && gx < 5 && gy < 7 && s_Glyphs[cell][gy][gx] == '#';
        }

        /// <summary>The atlas as PNG, drawn with raylib's CPU image functions (no window needed).</summary>
        public static unsafe byte[] Png()
        {
            Image image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
            try
            {
                for (int c = 0; c < Cells; c++)
                {
                    for (int y = 0; y < Cell; y++)
                    {
                        for (int x = 0; x < Cell; x++)
                        {
                            if (IsSet(c, x, y)) Raylib.ImageDrawPixel(ref image, c * Cell + x, y, new Color(255, 255, 255, 255));
                        }
                    }
                }
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                try
                {
                    return new ReadOnlySpan<byte>(png, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public static Vector4 Rect(int cell) => new Vector4(Cell / (float)Width, 1f, cell * Cell / (float)Width, 0f);

        /// <summary>The atlas description as JSON: spriteCount and uvData in group order.</summary>
        public static byte[] Json()
        {
            var text = new StringBuilder();
            text.Append("{\"atlasSize\":[").Append(Width).Append(',').Append(Height).Append("],\"spriteCount\":[10,2,0,1,0],\"uvData\":[");
            int[] order = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, PlusCell, MinusCell, BarCell };
            for (int i = 0; i < order.Length; i++)
            {
                Vector4 r = Rect(order[i]);
                if (i > 0) text.Append(',');
                text.Append(string.Create(CultureInfo.InvariantCulture, $"[{r.X},{r.Y},{r.Z},{r.W}]"));
            }
            text.Append("]}");
            return Encoding.UTF8.GetBytes(text.ToString());
        }
    }
}
