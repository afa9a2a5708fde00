/*
 * Measures, wraps and draws the overlay's text. Each pass walks the string the same way: TryTag
 * recognises markup, a newline starts a line, CodepointAt decodes one character and Advance gives
 * its width. Positions are summed in pixels, that is GUI units times s_Scale, while rectangles and
 * widths come in as GUI units. MeasureWrappedLines follows the breaking rules of DrawText without
 * drawing, and both ask BreaksBeforeWord at a space. The colour stack and the wrap cache are
 * static and unlocked, so calls must stay on one thread.
 */
using System;

namespace Nimbo.Engine
{
    public static partial class OverlayGui
    {
        private static readonly Color32 White = new Color32(235, 235, 240, 255);
        /// <summary>
        /// Colours to return to when a colour tag closes. DrawText starts again at depth 0 on each
        /// call, so nothing carries over between texts; sharing the array spares an allocation.
        /// </summary>
        private static readonly Color32[] s_ColorStack = new Color32[8];

        /// <summary>The width of <paramref name="text"/>'s longest line in GUI units, tags left out.</summary>
        public static float MeasureText(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            int size = PixelSize();
            Font? font = UsableFont();
            float widest = 0f;
            float width = 0f;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '<' && TryTag(text, i, out int tagLength, out _, out _))
                {
                    i += tagLength;
                    continue;
                }
                if (text[i] == '\n')
                {
                    widest = Math.Max(widest, width);
                    width = 0f;
                    i++;
                    continue;
                }
                int codepoint = CodepointAt(text, i, out int length);
                width += Advance(font, codepoint, size, bold: false);
                i += length;
            }
            // The last line has no newline to close it, so its width is compared here. The sum is
            // in pixels: 120 at a scale of 2 returns 60 GUI units.
            return Math.Max(widest, width) / s_Scale;
        }

        /// <summary>
        /// How many lines <paramref name="text"/> takes when it is broken wherever a glyph would pass
        /// <paramref name="width"/> GUI units (as <see cref="DrawText"/> with wrapping draws it); tags take no room.
        /// </summary>
        internal static int WrappedLineCount(string text, float width)
        {
            // A console redraws the same long texts every frame: their breaks are measured once per width and scale.
            var key = new WrapKey(text, width, s_Scale, s_FontSize, Font.Default);
            if (s_WrapCache.TryGetValue(key, out int cached)) return cached;
            // A full cache is emptied whole instead of dropping single entries; texts still in use
            // are simply measured again on their next call.
            if (s_WrapCache.Count >= MaxWrapCacheEntries) s_WrapCache.Clear();
            int lines = MeasureWrappedLines(text, width);
            s_WrapCache[key] = lines;
            return lines;
        }

        private const int MaxWrapCacheEntries = 4096;
        private static readonly System.Collections.Generic.Dictionary<WrapKey, int> s_WrapCache = new System.Collections.Generic.Dictionary<WrapKey, int>();

        /// <summary>
        /// Compared by value, so a changed width, scale, font size or default font misses the old
        /// entry and is measured anew. Anything else that comes to influence the breaks has to join
        /// the key.
        /// </summary>
        private readonly record struct WrapKey(string Text, float Width, float Scale, int FontSize, Font? Font);

        /// <summary>
        /// Counts lines by replaying DrawText's wrapping from x = 0. A change to the break
        /// conditions in one must be made in the other, or the count stops matching what is drawn.
        /// </summary>
        private static int MeasureWrappedLines(string text, float width)
        {
            int size = PixelSize();
            Font? font = UsableFont();
            // A negative width counts as zero.
            float right = Math.Max(0f, width) * s_Scale;
            // Even an empty text takes one line, and a trailing newline adds another.
            int lines = 1;
            int bold = 0;
            float x = 0f;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '<' && TryTag(text, i, out int tagLength, out TagKind kind, out _))
                {
                    // Bold is tracked because it widens each glyph by a pixel, which can move a
                    // break. A stray closing tag leaves the count at zero.
                    if (kind == TagKind.Bold) bold++;
                    else if (kind == TagKind.BoldEnd) bold = Math.Max(0, bold - 1);
                    i += tagLength;
                    continue;
                }
                if (text[i] == '\n')
                {
                    lines++;
                    x = 0f;
                    i++;
                    continue;
                }
                int codepoint = CodepointAt(text, i, out int length);
                i += length;
                float advance = Advance(font, codepoint, size, bold > 0);
                // The index already stands behind the space, so the look-ahead starts at the next
                // word. With right at 100, x at 60, a 5 pixel space and a 50 pixel word, 115
                // passes the edge but 50 fits a fresh line: the line breaks and the space is
                // dropped.
                if (codepoint == ' ' && x > 0f && BreaksBeforeWord(text, i, font, size, bold > 0, x + advance, right, right))
                {
                    lines++;
                    x = 0f;
                    continue;
                }
                // Reached by words too long for a whole line, which break between glyphs.
                // Requiring x > 0 keeps a glyph wider than the line from opening an empty line
                // before itself; the half pixel absorbs rounding in the summed widths.
                if (x > 0f && x + advance > right + 0.5f)
                {
                    lines++;
                    x = 0f;
                }
                x += advance;
            }
            return lines;
        }

        /// <summary>
        /// Draws text with &lt;color=#RRGGBB(AA)&gt;, &lt;b&gt; and their closing tags, line by line from the top of
        /// <paramref name="rect"/>; glyphs past its right edge are left out, or with <paramref name="wrap"/> start the
        /// next line. No allocation.
        /// </summary>
        private static void DrawText(string text, Rect rect, Color32 color, bool center, bool wrap = false)
        {
            if (!s_Drawing || text.Length == 0) return;
            Font? font = UsableFont();
            int size = PixelSize();
            float right = (rect.X + rect.Width) * s_Scale;
            float lineTop = rect.Y;
            float startX = rect.X;
            // Centring uses the longest line, and all lines share this start, so shorter ones
            // align with its left edge. Text wider than the rectangle starts at the rectangle's
            // left.
            if (center) startX = rect.X + Math.Max(0f, (rect.Width - MeasureText(text)) / 2f);
            float x = startX * s_Scale;
            int depth = 0;
            int bold = 0;
            Color32 current = color;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '<' && TryTag(text, i, out int tagLength, out TagKind kind, out Color32 tagColor))
                {
                    switch (kind)
                    {
                        case TagKind.Bold: bold++; break;
                        case TagKind.BoldEnd: bold = Math.Max(0, bold - 1); break;
                        case TagKind.Color:
                            // Depth keeps counting past the eight stored levels, so that closing
                            // tags still pair up with their opening ones.
                            if (depth < s_ColorStack.Length) s_ColorStack[depth] = current;
                            depth++;
                            current = tagColor;
                            break;
                        case TagKind.ColorEnd:
                            if (depth > 0)
                            {
                                depth--;
                                // A level that was not stored falls back to the base colour. After
                                // nine nested tags, the first close brings depth to 8 and yields
                                // the base colour; the next brings it to 7 and reads the stored
                                // entry.
                                current = depth < s_ColorStack.Length ? s_ColorStack[depth] : color;
                            }
                            break;
                    }
                    i += tagLength;
                    continue;
                }
                if (c == '\n')
                {
                    lineTop += LineHeight;
                    x = startX * s_Scale;
                    i++;
                    continue;
                }
                int codepoint = CodepointAt(text, i, out int length);
                i += length;
                float advance = Advance(font, codepoint, size, bold > 0);
                // Here x counts from the window's left, so the width of a fresh line is the right
                // edge less the start.
                if (wrap && codepoint == ' ' && x > startX * s_Scale && BreaksBeforeWord(text, i, font, size, bold > 0, x + advance, right, right - startX * s_Scale))
                {
                    lineTop += LineHeight;
                    x = startX * s_Scale;
                    continue;
                }
                if (x + advance > right + 0.5f)
                {
                    // Without wrapping the glyph is skipped but the scan goes on, since a later
                    // newline or tag still matters. With wrapping, a glyph too wide for an empty
                    // line is skipped as well, because another line would not help.
                    if (!wrap || x <= startX * s_Scale) continue;
                    lineTop += LineHeight;
                    x = startX * s_Scale;
                }
                // Centres the font height within the line: a 20 unit line with a 14 unit font
                // leaves 3 units above. Spaces only move x.
                float y = (lineTop + (LineHeight - s_FontSize) / 2f) * s_Scale;
                if (codepoint != ' ') DrawGlyph(font, codepoint, size, x, y, current, bold > 0);
                x += advance;
            }
        }

        /// <summary>
        /// Whether the word starting at <paramref name="start"/> would pass <paramref name="right"/> from
        /// <paramref name="x"/> but fits a fresh line of <paramref name="lineWidth"/>: then the line breaks at the space before it.
        /// </summary>
        private static bool BreaksBeforeWord(string text, int start, Font? font, int size, bool bold, float x, float right, float lineWidth)
        {
            float word = 0f;
            int i = start;
            while (i < text.Length && text[i] != ' ' && text[i] != '\n')
            {
                if (text[i] == '<' && TryTag(text, i, out int tagLength, out _, out _))
                {
                    i += tagLength;
                    continue;
                }
                int codepoint = CodepointAt(text, i, out int length);
                i += length;
                word += Advance(font, codepoint, size, bold);
            }
            // A word wider than a whole line returns false: moving it down would not make it fit,
            // so it starts on the current line and the callers split it by glyph.
            return x + word > right + 0.5f && word <= lineWidth + 0.5f;
        }

        /// <summary>
        /// Takes pixels, not GUI units. Bold is the same glyph drawn again one pixel to the right,
        /// which is the extra pixel Advance adds. Without a usable font, raylib's built-in one
        /// draws.
        /// </summary>
        private static void DrawGlyph(Font? font, int codepoint, int size, float x, float y, Color32 color, bool bold)
        {
            Raylib_cs.Color tint = UiGraphic.ToRaylib(color);
            if (font != null)
            {
                FontGlyph glyph = font.GetGlyph(codepoint, size);
                font.DrawGlyph(glyph, size, x, y, tint);
                if (bold) font.DrawGlyph(glyph, size, x + 1f, y, tint);
                return;
            }
            Raylib_cs.Font builtIn = Raylib_cs.Raylib.GetFontDefault();
            Raylib_cs.Raylib.DrawTextCodepoint(builtIn, codepoint, new System.Numerics.Vector2(x, y), size, tint);
            if (bold) Raylib_cs.Raylib.DrawTextCodepoint(builtIn, codepoint, new System.Numerics.Vector2(x + 1f, y), size, tint);
        }

        /// <summary>
        /// Pixel width of one glyph. Without a font it is estimated: at size 20, 'A' takes 12
        /// pixels, 13 in bold, and U+4E00 takes 20.
        /// </summary>
        private static float Advance(Font? font, int codepoint, int size, bool bold)
        {
            float advance = font != null ? font.GetGlyph(codepoint, size).Advance : codepoint >= 0x2E80 ? size : size * 0.6f;
            return advance + (bold ? 1f : 0f);
        }

        private static void DrawRect(Rect rect, Color32 color)
        {
            if (!s_Drawing) return;
            Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X * s_Scale, rect.Y * s_Scale, rect.Width * s_Scale, rect.Height * s_Scale), UiGraphic.ToRaylib(color));
        }

        /// <summary>
        /// A destroyed default font is treated like a missing one; null sends the callers down the
        /// built-in path.
        /// </summary>
        private static Font? UsableFont()
        {
            Font? font = Font.Default;
            return font != null && !font.IsDestroyed ? font : null;
        }

        /// <summary>
        /// Glyphs are requested in whole pixels. Halves round to the even number, so 18.5 gives 18
        /// and 19.5 gives 20; the lower bound keeps a tiny scale from asking for size zero.
        /// </summary>
        private static int PixelSize() => Math.Clamp((int)MathF.Round(s_FontSize * s_Scale), 1, 512);

        /// <summary>
        /// Joins a surrogate pair into one code point of length 2. An unpaired surrogate comes back
        /// as its own value with length 1, so the scan moves on and ConvertToUtf32 is not given an
        /// invalid pair.
        /// </summary>
        private static int CodepointAt(string text, int index, out int length)
        {
            if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
            {
                length = 2;
                return char.ConvertToUtf32(text[index], text[index + 1]);
            }
            length = 1;
            return text[index];
        }

        private enum TagKind
        {
            Bold,
            BoldEnd,
            Color,
            ColorEnd,
        }

        /// <summary>
        /// Matches exact lower-case tags only. On false, the callers treat the '&lt;' as an
        /// ordinary character, so malformed markup shows up as text.
        /// </summary>
        private static bool TryTag(string text, int start, out int length, out TagKind kind, out Color32 color)
        {
            color = default;
            kind = TagKind.Bold;
            ReadOnlySpan<char> rest = text.AsSpan(start);
            if (rest.StartsWith("<b>")) { length = 3; return true; }
            if (rest.StartsWith("</b>")) { length = 4; kind = TagKind.BoldEnd; return true; }
            if (rest.StartsWith("</color>")) { length = 8; kind = TagKind.ColorEnd; return true; }
            length = 0;
            if (!rest.StartsWith("<color=#")) return false;
            int close = rest.IndexOf('>');
            // The prefix is 8 characters long: in "<color=#FF8000>" the bracket sits at index 14,
            // which leaves 6 digits.
            int digits = close - 8;
            if (close < 0 || (digits != 6 && digits != 8)) return false;
            uint bits = 0;
            for (int i = 8; i < close; i++)
            {
                int v = HexValue(rest[i]);
                if (v < 0) return false;
                bits = (bits << 4) | (uint)v;
            }
            // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF,
            // read from the top byte down as 255, 128, 0, 255.
            if (digits == 6) bits = (bits << 8) | 0xFF;
            color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            kind = TagKind.Color;
            length = close + 1;
            return true;
        }

        /// <summary>
        /// Accepts both letter cases, so 'b' and 'B' give 11; -1 marks a character that is no hex
        /// digit and makes TryTag reject the tag.
        /// </summary>
        private static int HexValue(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
    }
}
