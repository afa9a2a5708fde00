/*
 * Turns styled runs of text into glyphs at fixed screen positions and draws them. Build places
 * glyphs one after another with X counted from the line's start, closing a line at each newline or
 * overflow, and Align then moves the lines to their final place in the rectangle. Draw only
 * replays the stored glyphs, so Build has to run first, with the same font, because a glyph refers
 * to an atlas page of the font that made it. Lines hold no glyphs themselves; they are index
 * ranges into the one glyph list.
 */
using System;
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>Where a label's text sits in its rectangle.</summary>
    public enum UiTextAlignment
    {
        /// <summary>
        /// The order of the values matters: Align takes the column from the value modulo 3 and the
        /// row from the value divided by 3, so BottomLeft (6) is column 0, row 2.
        /// </summary>
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    /// <summary>A stretch of a label's text in one style: <see cref="Length"/> characters from <see cref="Start"/>.</summary>
    internal struct TextRun
    {
        /// <summary>
        /// Counted in UTF-16 chars; a range outside the text makes Build throw.
        /// </summary>
        public int Start;
        public int Length;
        public Color32 Color;
        public bool Bold;
        public int Size;
    }

    /// <summary>
    /// Lays text runs out in a rectangle (screen pixels): explicit line breaks, wrapping at the last space of a line
    /// (or before the character that overflows, for text without spaces such as Chinese), then alignment. The result
    /// is kept until an input changes, so an unchanged label costs nothing per frame.
    /// </summary>
    internal sealed class TextLayout
    {
        internal struct Placed
        {
            public FontGlyph Glyph;
            public int Codepoint;
            /// <summary>
            /// Relative to the line's start until Align turns it into a screen position.
            /// </summary>
            public float X;
            public float Y;
            public int Size;
            public Color32 Color;
            public bool Bold;
        }

        private struct Line
        {
            public int First;
            public int Count;
            public int Height;
        }

        private readonly List<Placed> m_Glyphs = new List<Placed>();
        private readonly List<Line> m_Lines = new List<Line>();

        internal List<Placed> Glyphs => m_Glyphs;

        internal int LineCount => m_Lines.Count;

        internal void Build(Font font, string text, List<TextRun> runs, Rect rect, float scale, UiTextAlignment alignment, bool wrap)
        {
            m_Glyphs.Clear();
            m_Lines.Clear();
            // An empty line has no glyph to take its height from, so it gets the first run's size,
            // or 16 units without runs.
            int defaultSize = runs.Count > 0 ? PixelSize(runs[0].Size, scale) : PixelSize(16, scale);
            var line = new Line { First = 0, Height = defaultSize };
            float x = 0f;
            foreach (TextRun run in runs)
            {
                int size = PixelSize(run.Size, scale);
                ReadOnlySpan<char> span = text.AsSpan(run.Start, run.Length);
                // Rasterises the run's new characters in one pass; without it, GetGlyph would do a
                // separate pass for each of them.
                font.Prepare(span, size);
                foreach (System.Text.Rune rune in span.EnumerateRunes())
                {
                    if (rune.Value == '\n')
                    {
                        EndLine(ref line, m_Glyphs.Count, defaultSize);
                        x = 0f;
                        continue;
                    }
                    // Dropped, so "\r\n" gives a single line break.
                    if (rune.Value == '\r') continue;
                    FontGlyph glyph = font.GetGlyph(rune.Value, size);
                    int advance = glyph.Advance + (run.Bold ? 1 : 0);
                    // The count check keeps at least one glyph on a line, so a glyph wider than
                    // the rectangle is placed anyway instead of closing an empty line.
                    if (wrap && m_Glyphs.Count > line.First && x + advance > rect.Width)
                    {
                        int breakAt = m_Glyphs.Count;
                        for (int i = m_Glyphs.Count - 1; i > line.First; i--)
                        {
                            if (m_Glyphs[i - 1].Codepoint == ' ')
                            {
                                breakAt = i;
                                break;
                            }
                        }
                        EndLine(ref line, breakAt, defaultSize);
                        // Glyphs after the break open the new line, so they move back to start at
                        // 0. With width 50 and advances of 10, "ab cdef" overflows at e (50 + 10 >
                        // 50): the break falls before c, shift is 30, c and d move to 0 and 10,
                        // and e lands at 20. If no space was found, shift is x and the new
                        // character starts at 0.
                        float shift = breakAt < m_Glyphs.Count ? m_Glyphs[breakAt].X : x;
                        for (int i = breakAt; i < m_Glyphs.Count; i++)
                        {
                            Placed moved = m_Glyphs[i];
                            moved.X -= shift;
                            m_Glyphs[i] = moved;
                        }
                        x -= shift;
                    }
                    m_Glyphs.Add(new Placed { Glyph = glyph, Codepoint = rune.Value, X = x, Size = size, Color = run.Color, Bold = run.Bold });
                    x += advance;
                }
            }
            // No newline closes the last line, so even empty text counts as one line.
            EndLine(ref line, m_Glyphs.Count, defaultSize);
            Align(rect, alignment);
        }

        private void EndLine(ref Line line, int end, int defaultSize)
        {
            line.Count = end - line.First;
            int height = 0;
            for (int i = line.First; i < end; i++) height = Math.Max(height, m_Glyphs[i].Size);
            line.Height = height > 0 ? height : defaultSize;
            m_Lines.Add(line);
            line = new Line { First = end };
        }

        private void Align(Rect rect, UiTextAlignment alignment)
        {
            int column = (int)alignment % 3;
            int row = (int)alignment / 3;
            float total = 0f;
            foreach (Line l in m_Lines) total += l.Height;
            // Text taller than the rectangle gets a negative offset when centred or at the bottom,
            // and starts above it: (20 - 30) / 2 = -5.
            float y = rect.Y + (row == 0 ? 0f : row == 1 ? (rect.Height - total) / 2f : rect.Height - total);
            foreach (Line l in m_Lines)
            {
                float width = 0f;
                for (int i = l.First; i < l.First + l.Count; i++)
                {
                    Placed g = m_Glyphs[i];
                    // Spaces are skipped so trailing ones don't push centred or right-aligned text
                    // left; inner ones still count through the X of later glyphs.
                    if (g.Codepoint != ' ') width = Math.Max(width, g.X + g.Glyph.Advance);
                }
                float x = rect.X + (column == 0 ? 0f : column == 1 ? (rect.Width - width) / 2f : rect.Width - width);
                for (int i = l.First; i < l.First + l.Count; i++)
                {
                    Placed g = m_Glyphs[i];
                    g.X = MathF.Round(x + g.X);
                    // Smaller glyphs sit at the bottom of a mixed line: size 16 in a 32-pixel line
                    // moves down by 16.
                    g.Y = MathF.Round(y + l.Height - g.Size);
                    m_Glyphs[i] = g;
                }
                y += l.Height;
            }
        }

        internal void Draw(Font font)
        {
            for (int i = 0; i < m_Glyphs.Count; i++)
            {
                Placed g = m_Glyphs[i];
                if (g.Codepoint == ' ') continue;
                Raylib_cs.Color tint = UiGraphic.ToRaylib(g.Color);
                font.DrawGlyph(g.Glyph, g.Size, g.X, g.Y, tint);
                // One regular face: bold is the same glyph drawn again a pixel to the right.
                if (g.Bold) font.DrawGlyph(g.Glyph, g.Size, g.X + 1f, g.Y, tint);
            }
        }

        /// <summary>
        /// The limits match the sizes Font accepts. Halves round to the even number, so 15 at scale
        /// 1.5 (22.5) gives 22.
        /// </summary>
        internal static int PixelSize(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 512);
    }
}
