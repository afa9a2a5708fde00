using System;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Walks the lines of dictionary, table and config text: a line ends at a carriage return, a line feed, or the
    /// pair; a final line break adds no empty line.
    /// </summary>
    internal static class DataTextLines
    {
        /// <summary>The next line as a range of <paramref name="text"/>; false at the end.</summary>
        public static bool Next(string text, ref int position, out int start, out int length)
        {
            start = position;
            if (position >= text.Length)
            {
                length = 0;
                return false;
            }

            int end = text.AsSpan(position).IndexOfAny('\r', '\n');
            if (end < 0)
            {
                length = text.Length - position;
                position = text.Length;
                return true;
            }

            length = end;
            position += end + 1;
            if (text[position - 1] == '\r' && position < text.Length && text[position] == '\n')
            {
                position++;
            }

            return true;
        }

        /// <summary>
        /// Splits a four-column tab line into its second and fourth columns; false when it has another column count.
        /// </summary>
        public static bool SplitFourColumns(ReadOnlySpan<char> line, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value)
        {
            key = default;
            value = default;
            int first = line.IndexOf('\t');
            if (first < 0) return false;
            ReadOnlySpan<char> rest = line.Slice(first + 1);
            int second = rest.IndexOf('\t');
            if (second < 0) return false;
            key = rest.Slice(0, second);
            rest = rest.Slice(second + 1);
            int third = rest.IndexOf('\t');
            if (third < 0) return false;
            value = rest.Slice(third + 1);
            return value.IndexOf('\t') < 0;
        }
    }
}
