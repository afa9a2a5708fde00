using System;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Nimbo.Tools.DemoContent
{
    /// <summary>
    /// The HUD atlas: one sprite group per damage type (normal, critical, heal, absorb, dodge), each a row of 20 cells
    /// of 8 × 8 pixels in its own colour: digits 0 to 9, the decimal point, the number units 1 to 6 (W Y Z J G T),
    /// unit 7 and above ('+'), the critical-hit icon (critical row) or the absorb icon (other rows), the dodge icon.
    /// A white bar of 32 × 4 pixels follows the dodge group as its sprite 20. The texture is 256 × 64 so every rectangle
    /// (width, height, offsetX, offsetY; atlas coordinates, y down) is exact in half precision; the width is also
    /// the glyph's advance.
    /// </summary>
    public static class HudAtlas
    {
        public const int Cell = 8;
        public const int Width = 256;
        public const int Height = 64;
        public const int Groups = 5;
        public const int GroupSprites = 20;
        public const int DotGlyph = 10;
        public const int UnitGlyph = 11;
        public const int UnitSevenGlyph = 17;
        public const int IconGlyph = 18;
        public const int DodgeGlyph = 19;

        /// <summary>The bar: sprite 20 of the last group.</summary>
        public const int BarGlyph = 20;

        /// <summary>The bar's size in atlas pixels: wide and flat, as a health bar is.</summary>
        public const int BarWidth = 32;
        public const int BarHeight = 4;

        /// <summary>Colour of each group's glyphs, in damage-type order.</summary>
        public static readonly (byte R, byte G, byte B)[] GroupColours =
        {
            (255, 255, 255), (255, 96, 48), (96, 255, 96), (96, 176, 255), (255, 224, 96),
        };

        /// <summary>Rows of each glyph, top first, '#' set; indices as in a group, then the critical-hit icon at 20.</summary>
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
            new[] { "     ", "     ", "     ", "     ", "     ", " ##  ", " ##  " },
            new[] { "#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #" },
            new[] { "#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  " },
            new[] { "#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####" },
            new[] { "  ###", "   # ", "   # ", "   # ", "#  # ", "#  # ", " ##  " },
            new[] { " ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####" },
            new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
            new[] { "     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     " },
            new[] { "#####", "#   #", "#   #", "#   #", " # # ", "  #  ", "     " },
            new[] { "  #  ", "   # ", "#####", "   # ", "  #  ", "     ", "#####" },
            new[] { "# # #", " ### ", "#####", " ### ", "# # #", "     ", "  #  " },
        };

        private const int CritIconRow = 20;

        /// <summary>Whether pixel (x, y) (y from the top) of sprite <paramref name="glyph"/> of group <paramref name="group"/> is set.</summary>
        public static bool IsSet(int group, int glyph, int x, int y)
        {
            if (glyph == BarGlyph) return group == Groups - 1;
            int row = group == 1 && glyph == IconGlyph ? CritIconRow : glyph;
            int gx = x - 1, gy = y;
            return gx >= 0 && gx < 5 && gy < 7 && s_Glyphs[row][gy][gx] == '#';
        }

        /// <summary>Sprites per group: 20, with the bar as a 21st of the last group.</summary>
        public static int SpriteCount(int group) => group == Groups - 1 ? GroupSprites + 1 : GroupSprites;

        /// <summary>The atlas as PNG, drawn with raylib's CPU image functions (no window needed).</summary>
        public static unsafe byte[] Png()
        {
            Image image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
            try
            {
                for (int g = 0; g < Groups; g++)
                {
                    (byte r, byte gr, byte b) = g < GroupColours.Length ? GroupColours[g] : ((byte)255, (byte)255, (byte)255);
                    for (int s = 0; s < SpriteCount(g); s++)
                    {
                        Color colour = s == BarGlyph ? new Color(255, 255, 255, 255) : new Color(r, gr, b, (byte)255);
                        bool bar = s == BarGlyph && g == Groups - 1;
                        for (int y = 0; y < (bar ? BarHeight : Cell); y++)
                        {
                            for (int x = 0; x < (bar ? BarWidth : Cell); x++)
                            {
                                if (IsSet(g, s, x, y)) Raylib.ImageDrawPixel(ref image, s * Cell + x, g * Cell + y, colour);
                            }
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

        /// <summary>The rectangle of sprite <paramref name="glyph"/> of group <paramref name="group"/>.</summary>
        public static Vector4 Rect(int group, int glyph) => glyph == BarGlyph && group == Groups - 1
            ? new Vector4(BarWidth / (float)Width, BarHeight / (float)Height, glyph * Cell / (float)Width, group * Cell / (float)Height)
            : new Vector4(Cell / (float)Width, Cell / (float)Height, glyph * Cell / (float)Width, group * Cell / (float)Height);

        /// <summary>The atlas description as JSON: spriteCount and uvData in group order.</summary>
        public static byte[] Json()
        {
            var text = new StringBuilder();
            text.Append("{\"atlasSize\":[").Append(Width).Append(',').Append(Height).Append("],\"spriteCount\":[");
            for (int g = 0; g < Groups; g++) text.Append(g > 0 ? "," : string.Empty).Append(SpriteCount(g));
            text.Append("],\"uvData\":[");
            bool first = true;
            for (int g = 0; g < Groups; g++)
            {
                for (int s = 0; s < SpriteCount(g); s++)
                {
                    Vector4 r = Rect(g, s);
                    if (!first) text.Append(',');
                    first = false;
                    text.Append(string.Create(CultureInfo.InvariantCulture, $"[{r.X},{r.Y},{r.Z},{r.W}]"));
                }
            }
            text.Append("]}");
            return Encoding.UTF8.GetBytes(text.ToString());
        }
    }
}
