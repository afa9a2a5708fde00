using System;
using System.Collections.Generic;
using Raylib_cs;

namespace Nimbo.Engine
{
    /// <summary>One rasterised character of a font at one pixel size.</summary>
    internal struct FontGlyph
    {
        public bool Missing;
        public int Advance;
        public int OffsetX;
        public int OffsetY;
        public int Width;
        public int Height;
        public int Page;
        public int AtlasX;
        public int AtlasY;
    }

    /// <summary>
    /// A TrueType or OpenType font (pack type tag "font"). Glyphs are rasterised on demand, for the characters and
    /// pixel sizes actually measured or drawn, into atlas pages kept on the CPU (so headless runs measure text) and
    /// uploaded to the window when drawn. A character the font lacks measures as half an em and draws as a box.
    /// Main thread only.
    /// </summary>
    public sealed class Font : EngineAsset
    {
        private readonly byte[] m_Data;
        private readonly Dictionary<int, FontFace> m_Faces = new Dictionary<int, FontFace>();
        private readonly List<int> m_Pending = new List<int>();

        /// <summary>Checks that <paramref name="data"/> is a TrueType or OpenType font (not a collection) and keeps it.</summary>
        public Font(string name, byte[] data) : base(name)
        {
            ArgumentNullException.ThrowIfNull(data);
            uint tag = data.Length >= 12 ? (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]) : 0u;
            if (tag != 0x00010000u && tag != 0x4F54544Fu /* OTTO */ && tag != 0x74727565u /* true */)
            {
                ThrowHelper.ThrowNotAFont(name);
            }
            m_Data = data;
        }

        /// <summary>The font labels use when they name none; the game sets it once its font is loaded.</summary>
        public static Font? Default { get; set; }

        /// <summary>The number of glyphs rasterised so far, over all sizes (for tests and tools).</summary>
        public int GlyphCount
        {
            get
            {
                int count = 0;
                foreach (FontFace face in m_Faces.Values) count += face.Glyphs.Count;
                return count;
            }
        }

        /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
        public bool HasGlyph(int codepoint) => !GetGlyph(codepoint, 16).Missing;

        /// <summary>The advance width of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
        public int MeasureWidth(string text, int size)
        {
            ArgumentNullException.ThrowIfNull(text);
            Prepare(text, size);
            int width = 0;
            foreach (System.Text.Rune rune in text.EnumerateRunes()) width += GetGlyph(rune.Value, size).Advance;
            return width;
        }

        /// <summary>Rasterises, in one pass, every character of <paramref name="text"/> not yet known at <paramref name="size"/>.</summary>
        internal void Prepare(ReadOnlySpan<char> text, int size)
        {
            FontFace face = Face(size);
            m_Pending.Clear();
            foreach (System.Text.Rune rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && !face.Glyphs.ContainsKey(rune.Value) && !m_Pending.Contains(rune.Value)) m_Pending.Add(rune.Value);
            }
            if (m_Pending.Count > 0) Rasterise(face, m_Pending);
        }

        internal FontGlyph GetGlyph(int codepoint, int size)
        {
            FontFace face = Face(size);
            if (face.Glyphs.TryGetValue(codepoint, out FontGlyph glyph)) return glyph;
            if (codepoint < 32) return new FontGlyph { Missing = false, Advance = 0 };
            m_Pending.Clear();
            m_Pending.Add(codepoint);
            Rasterise(face, m_Pending);
            return face.Glyphs[codepoint];
        }

        /// <summary>Draws one glyph with its line top-left at (<paramref name="x"/>, <paramref name="y"/>); window only.</summary>
        internal void DrawGlyph(in FontGlyph glyph, int size, float x, float y, Raylib_cs.Color tint)
        {
            if (glyph.Missing)
            {
                Raylib.DrawRectangleLinesEx(new Rectangle(x + size * 0.08f, y + size * 0.1f, size * 0.34f, size * 0.8f), Math.Max(1f, size / 16f), tint);
                return;
            }
            if (glyph.Width == 0 || glyph.Height == 0) return;
            FontFace face = Face(size);
            if (!face.Pages[glyph.Page].EnsureUploaded(out Texture2D texture)) return;
            var source = new Rectangle(glyph.AtlasX, glyph.AtlasY, glyph.Width, glyph.Height);
            var target = new Rectangle(x + glyph.OffsetX, y + glyph.OffsetY, glyph.Width, glyph.Height);
            Raylib.DrawTexturePro(texture, source, target, System.Numerics.Vector2.Zero, 0f, tint);
        }

        private FontFace Face(int size)
        {
            if (size < 1 || size > 512) ThrowHelper.ThrowArgumentOutOfRange(nameof(size), size, ThrowHelper.FontSizeOutOfRange);
            if (!m_Faces.TryGetValue(size, out FontFace? face))
            {
                face = new FontFace();
                m_Faces.Add(size, face);
            }
            return face;
        }

        private unsafe void Rasterise(FontFace face, List<int> codepoints)
        {
            if (IsDestroyed) ThrowHelper.ThrowFontDestroyed(Name);
            int count = codepoints.Count;
            int size = 0;
            foreach (KeyValuePair<int, FontFace> pair in m_Faces)
            {
                if (ReferenceEquals(pair.Value, face)) size = pair.Key;
            }
            int[] points = codepoints.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = m_Data)
            fixed (int* p = points)
            {
                glyphs = Raylib.LoadFontData(data, m_Data.Length, size, p, count, FontType.Default);
            }
            try
            {
                for (int i = 0; i < count; i++)
                {
                    GlyphInfo info = glyphs == null ? default : glyphs[i];
                    // The rasteriser leaves characters the font lacks empty, with no advance; a space has an advance.
                    bool missing = glyphs == null || (info.AdvanceX == 0 && info.Image.Data == null);
                    var glyph = new FontGlyph { Missing = missing, Advance = missing ? Math.Max(1, size / 2) : info.AdvanceX, OffsetX = info.OffsetX, OffsetY = info.OffsetY };
                    if (!missing && info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0)
                    {
                        glyph.Width = info.Image.Width;
                        glyph.Height = info.Image.Height;
                        face.Place(ref glyph, (byte*)info.Image.Data);
                    }
                    face.Glyphs[points[i]] = glyph;
                }
            }
            finally
            {
                if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            }
        }

        protected override void OnDestroy()
        {
            foreach (FontFace face in m_Faces.Values) face.Release();
            m_Faces.Clear();
        }

        /// <summary>The glyphs of one size and the atlas pages they sit in (shelf packing, 1 pixel apart).</summary>
        private sealed class FontFace
        {
            private const int PageSize = 1024;
            private int m_ShelfX;
            private int m_ShelfY;
            private int m_ShelfHeight;

            public Dictionary<int, FontGlyph> Glyphs { get; } = new Dictionary<int, FontGlyph>();

            public List<FontPage> Pages { get; } = new List<FontPage>();

            public unsafe void Place(ref FontGlyph glyph, byte* alpha)
            {
                int w = Math.Min(glyph.Width, PageSize - 2);
                int h = Math.Min(glyph.Height, PageSize - 2);
                if (Pages.Count == 0) Pages.Add(new FontPage(PageSize));
                if (m_ShelfX + w + 1 > PageSize)
                {
                    m_ShelfX = 0;
                    m_ShelfY += m_ShelfHeight + 1;
                    m_ShelfHeight = 0;
                }
                if (m_ShelfY + h + 1 > PageSize)
                {
                    Pages.Add(new FontPage(PageSize));
                    m_ShelfX = 0;
                    m_ShelfY = 0;
                    m_ShelfHeight = 0;
                }
                FontPage page = Pages[^1];
                for (int row = 0; row < h; row++)
                {
                    int target = ((m_ShelfY + row) * PageSize + m_ShelfX) * 4;
                    for (int col = 0; col < w; col++)
                    {
                        page.Pixels[target + col * 4] = 255;
                        page.Pixels[target + col * 4 + 1] = 255;
                        page.Pixels[target + col * 4 + 2] = 255;
                        page.Pixels[target + col * 4 + 3] = alpha[row * glyph.Width + col];
                    }
                }
                page.Dirty = true;
                glyph.Width = w;
                glyph.Height = h;
                glyph.Page = Pages.Count - 1;
                glyph.AtlasX = m_ShelfX;
                glyph.AtlasY = m_ShelfY;
                m_ShelfX += w + 1;
                m_ShelfHeight = Math.Max(m_ShelfHeight, h);
            }

            public void Release()
            {
                foreach (FontPage page in Pages) page.Release();
            }
        }

        /// <summary>One atlas page: white RGBA pixels with the glyph coverage in alpha, re-sent to the window when it changed.</summary>
        private sealed class FontPage
        {
            private readonly int m_Size;
            private Texture2D m_Texture;
            private int m_Context = -1;

            public FontPage(int size)
            {
                m_Size = size;
                Pixels = new byte[size * size * 4];
            }

            public byte[] Pixels { get; }

            public bool Dirty { get; set; } = true;

            public unsafe bool EnsureUploaded(out Texture2D texture)
            {
                texture = default;
                if (!WindowRunner.HasContext || !Application.IsMainThread) return false;
                fixed (byte* pixels = Pixels)
                {
                    if (m_Context != WindowRunner.ContextGeneration)
                    {
                        var image = new Image { Data = pixels, Width = m_Size, Height = m_Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        m_Texture = Raylib.LoadTextureFromImage(image);
                        Raylib.SetTextureFilter(m_Texture, TextureFilter.Bilinear);
                        m_Context = WindowRunner.ContextGeneration;
                    }
                    else if (Dirty)
                    {
                        Raylib.UpdateTexture(m_Texture, pixels);
                    }
                }
                Dirty = false;
                texture = m_Texture;
                return m_Texture.Id != 0;
            }

            public void Release()
            {
                if (m_Context == WindowRunner.ContextGeneration && WindowRunner.HasContext && Application.IsMainThread) Raylib.UnloadTexture(m_Texture);
                m_Context = -1;
            }
        }
    }
}
