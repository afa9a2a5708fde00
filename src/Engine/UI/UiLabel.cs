/*
 * Shows a string in its rectangle by keeping a TextLayout and rebuilding it only when something it
 * depends on has changed. Each layout pass reaches OnLayout, which compares the current inputs
 * with those of the last build and, if they differ, collects runs from BuildRuns and passes them
 * to TextLayout.Build. Draw paints the stored result, so a changed property shows only after the
 * next layout.
 */
using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>
    /// Text in one style over its rectangle: font (else <see cref="Font.Default"/>), size in canvas units, colour,
    /// alignment, and line breaks ('\n', and wrapping at the rectangle's width when <see cref="WordWrap"/> is on).
    /// </summary>
    public class UiLabel : UiGraphic
    {
        private string m_Text = string.Empty;
        private Font? m_Font;
        private int m_FontSize = 24;
        private UiTextAlignment m_Alignment = UiTextAlignment.TopLeft;
        private bool m_WordWrap = true;
        [RuntimeState]
        private TextLayout? m_Layout;
        [RuntimeState]
        private List<TextRun>? m_Runs;
        [RuntimeState]
        private LayoutKey m_Built;

        /// <summary>
        /// The inputs of one build. Colour belongs here because it is stored with each placed
        /// glyph.
        /// </summary>
        private readonly struct LayoutKey : System.IEquatable<LayoutKey>
        {
            public readonly string? Text;
            public readonly Font? Font;
            public readonly Rect Rect;
            public readonly float Scale;
            public readonly int Size;
            public readonly Color32 Color;
            public readonly UiTextAlignment Alignment;
            public readonly bool Wrap;

            public LayoutKey(string text, Font font, Rect rect, float scale, int size, Color32 color, UiTextAlignment alignment, bool wrap)
            {
                Text = text;
                Font = font;
                Rect = rect;
                Scale = scale;
                Size = size;
                Color = color;
                Alignment = alignment;
                Wrap = wrap;
            }

            /// <summary>
            /// Text is compared by reference, which is cheap however long it is; an equal string in
            /// a new object only costs one extra rebuild.
            /// </summary>
            public bool Equals(LayoutKey other) => ReferenceEquals(Text, other.Text) && ReferenceEquals(Font, other.Font) && Rect == other.Rect && Scale == other.Scale
                && Size == other.Size && Color == other.Color && Alignment == other.Alignment && Wrap == other.Wrap;
        }

        /// <summary>
        /// Null becomes empty because BuildRuns reads the text's length.
        /// </summary>
        public string Text { get => m_Text; set => m_Text = value ?? string.Empty; }

        public Font? Font { get => m_Font; set => m_Font = value; }

        /// <summary>
        /// In canvas units; the upper limit applies later, to the scaled pixel size.
        /// </summary>
        public int FontSize { get => m_FontSize; set => m_FontSize = System.Math.Max(1, value); }

        public UiTextAlignment Alignment { get => m_Alignment; set => m_Alignment = value; }

        public bool WordWrap { get => m_WordWrap; set => m_WordWrap = value; }

        /// <summary>The number of lines at the last layout (0 before one, or without a font).</summary>
        public int LineCount => m_Layout?.LineCount ?? 0;

        /// <summary>The runs of <paramref name="text"/>; a plain label has one.</summary>
        internal virtual void BuildRuns(string text, List<TextRun> runs)
        {
            runs.Add(new TextRun { Start = 0, Length = text.Length, Color = Color, Size = m_FontSize });
        }

        protected override void OnLayout()
        {
            Font? font = m_Font ?? Font.Default;
            // The previous layout and its line count stay in place here; Draw checks the font
            // again and paints nothing.
            if (font == null || font.IsDestroyed) return;
            var key = new LayoutKey(m_Text, font, ScreenRect, Scale, m_FontSize, Color, m_Alignment, m_WordWrap);
            // The null check covers the first layout, when m_Built describes no build yet.
            if (m_Layout != null && key.Equals(m_Built)) return;
            m_Layout ??= new TextLayout();
            m_Runs ??= new List<TextRun>();
            // The list is reused between builds, so old runs must go before BuildRuns adds new
            // ones.
            m_Runs.Clear();
            BuildRuns(m_Text, m_Runs);
            m_Layout.Build(font, m_Text, m_Runs, ScreenRect, Scale, m_Alignment, m_WordWrap);
            // Stored last, so a Build that throws is not recorded as done.
            m_Built = key;
        }

        protected internal override void Draw()
        {
            Font? font = m_Font ?? Font.Default;
            if (m_Layout == null || font == null || font.IsDestroyed) return;
            m_Layout.Draw(font);
        }
    }
}
