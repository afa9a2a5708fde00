/*
 * Turns tagged text into styled runs in three passes over one token list. Tokenise cuts the text
 * into plain stretches and well-formed tags, Match marks the tags that pair up, and Build walks
 * the tokens with the current style and emits runs. Runs hold positions in the source text, not
 * copies, so the text given to Build must be the one the runs are later read against. Parse copies
 * the stretches out as strings, while BuildRuns hands the positions to the label with its own
 * colour and font size as the base style.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Nimbo.Engine
{
    /// <summary>One styled stretch of a rich label's text.</summary>
    public readonly record struct RichTextRun(string Text, Color32 Color, bool Bold, int Size);

    /// <summary>
    /// A label whose text may carry style tags: &lt;color=#RRGGBB&gt; or #RRGGBBAA (or a name: red, green, blue,
    /// yellow, white, black), &lt;b&gt; and &lt;size=N&gt;, each closed by its own &lt;/color&gt;, &lt;/b&gt;, &lt;/size&gt;.
    /// A tag that is unknown, malformed, never closed, or closed out of order is drawn as plain text.
    /// </summary>
    public sealed class UiRichLabel : UiLabel
    {
        private enum TagKind
        {
            None,
            Bold,
            Color,
            Size,
        }

        /// <summary>
        /// A stretch of the source text, either plain (Kind None) or a tag including its angle
        /// brackets. Tokens cover the text from start to end without gaps, which lets Build join
        /// neighbours by position. As a struct it is copied out of the list, so a change must be
        /// written back.
        /// </summary>
        private struct Token
        {
            public int Start;
            public int Length;
            public TagKind Kind;
            public bool Closing;
            /// <summary>
            /// Set by Match on both tags of a pair. While false, Build treats the tag as text.
            /// </summary>
            public bool Valid;
            public Color32 Color;
            public int Size;
        }

        /// <summary>The styled runs of <paramref name="text"/> for a label of <paramref name="color"/> and <paramref name="size"/>.</summary>
        public static RichTextRun[] Parse(string text, Color32 color, int size)
        {
            ArgumentNullException.ThrowIfNull(text);
            var runs = new List<TextRun>();
            Build(text, color, size, runs);
            return runs.ConvertAll(r => new RichTextRun(text.Substring(r.Start, r.Length), r.Color, r.Bold, r.Size)).ToArray();
        }

        internal override void BuildRuns(string text, List<TextRun> runs) => Build(text, Color, FontSize, runs);

        /// <summary>
        /// Expects an empty list or one whose last run may be extended, since new text is compared
        /// with the run already at the end. Example: "a&lt;b&gt;c" has no closing tag, so its
        /// stretches (0,1), (1,3) and (4,1) share one style and become a single run (0,5).
        /// </summary>
        private static void Build(string text, Color32 color, int size, List<TextRun> runs)
        {
            List<Token> tokens = Tokenise(text);
            Match(tokens);
            var colors = new Stack<Color32>();
            var sizes = new Stack<int>();
            // A depth rather than a flag, so in "<b><b>x</b>y</b>" the y is still bold at depth 1.
            int bold = 0;
            foreach (Token token in tokens)
            {
                // An unpaired tag takes this path too and is drawn in the style around it, without
                // changing that style.
                if (token.Kind == TagKind.None || !token.Valid)
                {
                    Color32 c = colors.Count > 0 ? colors.Peek() : color;
                    int s = sizes.Count > 0 ? sizes.Peek() : size;
                    // Neighbouring text in the same style (a literal tag and what follows it) makes one run.
                    if (runs.Count > 0 && runs[^1].Start + runs[^1].Length == token.Start && runs[^1].Color == c && runs[^1].Size == s && runs[^1].Bold == bold > 0)
                    {
                        TextRun last = runs[^1];
                        last.Length += token.Length;
                        runs[^1] = last;
                    }
                    else if (token.Length > 0)
                    {
                        runs.Add(new TextRun { Start = token.Start, Length = token.Length, Color = c, Bold = bold > 0, Size = s });
                    }
                    continue;
                }
                // The pops cannot meet an empty stack: Match validates both tags of a pair or
                // neither, and valid pairs nest, so each closing tag removes what its own opener
                // pushed.
                switch (token.Kind)
                {
                    case TagKind.Bold: bold += token.Closing ? -1 : 1; break;
                    case TagKind.Color: if (token.Closing) colors.Pop(); else colors.Push(token.Color); break;
                    case TagKind.Size: if (token.Closing) sizes.Pop(); else sizes.Push(token.Size); break;
                }
            }
        }

        private static List<Token> Tokenise(string text)
        {
            var tokens = new List<Token>();
            int textStart = 0;
            int i = 0;
            while (i < text.Length)
            {
                // Without a closing bracket this is -1, which fails the test below and leaves the
                // character as text.
                int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out Token tag))
                {
                    // The plain text gathered since the last tag must go in first to keep the
                    // tokens in text order.
                    if (i > textStart) tokens.Add(new Token { Start = textStart, Length = i - textStart });
                    tag.Start = i;
                    tag.Length = close - i + 1;
                    tokens.Add(tag);
                    i = close + 1;
                    textStart = i;
                    continue;
                }
                // Moves on by one character, not past the bracket found, so a real tag after a
                // stray one is still seen. In "a < <b>" the try at 2 fails on " <b" and the one at
                // 4 succeeds on "b".
                i++;
            }
            if (text.Length > textStart) tokens.Add(new Token { Start = textStart, Length = text.Length - textStart });
            return tokens;
        }

        /// <summary>Pairs each closing tag with the open tag on top of the stack; everything left unpaired stays text.</summary>
        private static void Match(List<Token> tokens)
        {
            // Holds token indices of the openers not yet closed. One that is never closed stays on
            // top and blocks those beneath it: in "<b><size=20>x</b>" the closing tag meets the
            // size tag, so all three tags stay text.
            var open = new Stack<int>();
            for (int i = 0; i < tokens.Count; i++)
            {
                Token t = tokens[i];
                if (t.Kind == TagKind.None) continue;
                if (!t.Closing)
                {
                    open.Push(i);
                    continue;
                }
                if (open.Count > 0 && tokens[open.Peek()].Kind == t.Kind)
                {
                    int opener = open.Pop();
                    Token o = tokens[opener];
                    o.Valid = true;
                    tokens[opener] = o;
                    t.Valid = true;
                    tokens[i] = t;
                }
            }
        }

        /// <summary>
        /// Reads what stands between the brackets. The match is exact, so capitals or spaces, as in
        /// "B" or "b ", make it text.
        /// </summary>
        private static bool TryTag(ReadOnlySpan<char> body, out Token tag)
        {
            tag = default;
            bool closing = body.Length > 0 && body[0] == '/';
            if (closing) body = body.Slice(1);
            tag.Closing = closing;
            if (body.SequenceEqual("b"))
            {
                tag.Kind = TagKind.Bold;
                return true;
            }
            // A closing tag carries no value, so "/color" is accepted and "/color=red" is not.
            if (closing)
            {
                if (body.SequenceEqual("color")) tag.Kind = TagKind.Color;
                else if (body.SequenceEqual("size")) tag.Kind = TagKind.Size;
                return tag.Kind != TagKind.None;
            }
            if (body.StartsWith("color=") && TryColor(body.Slice(6), out Color32 color))
            {
                tag.Kind = TagKind.Color;
                tag.Color = color;
                return true;
            }
            // NumberStyles.None admits digits only, without sign or spaces. Sizes run from 1 to
            // 512, so "size=0" and "size=513" stay text.
            if (body.StartsWith("size=") && int.TryParse(body.Slice(5), NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size > 0 && size <= 512)
            {
                tag.Kind = TagKind.Size;
                tag.Size = size;
                return true;
            }
            return false;
        }

        private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
        {
            color = default;
            switch (value)
            {
                case "red": color = new Color32(255, 0, 0, 255); return true;
                case "green": color = new Color32(0, 255, 0, 255); return true;
                case "blue": color = new Color32(0, 0, 255, 255); return true;
                case "yellow": color = new Color32(255, 255, 0, 255); return true;
                case "white": color = new Color32(255, 255, 255, 255); return true;
                case "black": color = new Color32(0, 0, 0, 255); return true;
            }
            // The length is tested first, so an empty value returns before its first character is
            // read.
            if (value.Length != 7 && value.Length != 9 || value[0] != '#') return false;
            if (!uint.TryParse(value.Slice(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)) return false;
            // Six digits lack alpha, so they move up one byte and opaque alpha fills the gap:
            // #FF8000 becomes FF8000FF, giving 255, 128, 0, 255.
            if (value.Length == 7) bits = (bits << 8) | 0xFF;
            color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }
    }
}
