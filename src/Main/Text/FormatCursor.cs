using System;
using Cysharp.Text;

namespace HotFix.Game
{
    /// <summary>
    /// Walks a composite format: copies each literal run into the builder with one block copy and stops at every
    /// placeholder, whose index, alignment and specifier it exposes. The grammar is
    /// "{" index [spaces] ["," [spaces] ["-"] width [spaces]] [":" specifier] "}", with "{{" and "}}" as escapes.
    /// A ref struct over the format text: it lives on the caller's stack for one call.
    /// </summary>
    internal ref struct FormatCursor
    {
        /// <summary>Indices from 16 on never name an argument, whatever the call's arity.</summary>
        private const int MaxArguments = 16;
        private const int MaxWidth = 9999;

        private readonly string m_Format;
        private readonly int m_ArgumentCount;
        private int m_Position;

        public FormatCursor(string format, int argumentCount)
        {
            m_Format = format;
            m_ArgumentCount = argumentCount;
            m_Position = 0;
            Index = 0;
            Alignment = 0;
            Specifier = default;
        }

        /// <summary>The zero-based argument index of the current placeholder.</summary>
        public int Index { get; private set; }

        /// <summary>The width: positive right-aligns, negative left-aligns, 0 adds nothing.</summary>
        public int Alignment { get; private set; }

        /// <summary>The text between ":" and "}", empty when there is none.</summary>
        public ReadOnlySpan<char> Specifier { get; private set; }

        /// <summary>Copies literal text up to the next placeholder and parses it.</summary>
        /// <param name="builder">The builder that receives the literal text.</param>
        /// <returns>False once the whole format has been copied.</returns>
        /// <exception cref="FormatException">The format is malformed or names a missing argument.</exception>
        public bool MoveNext(ref Utf16ValueStringBuilder builder)
        {
            string format = m_Format;
            int length = format.Length;
            while (m_Position < length)
            {
                int start = m_Position;
                int found = format.AsSpan(start).IndexOfAny('{', '}');
                if (found < 0)
                {
                    builder.Append(format.AsSpan(start));
                    m_Position = length;
                    return false;
                }

                int brace = start + found;
                if (format[brace] == '}')
                {
                    if (brace + 1 < length && format[brace + 1] == '}')
                    {
                        builder.Append(format.AsSpan(start, brace + 1 - start));
                        m_Position = brace + 2;
                        continue;
                    }

                    TextThrowHelper.ThrowIndexOutOfRange();
                }

                if (brace + 1 >= length)
                {
                    TextThrowHelper.ThrowInvalidFormat();
                }

                if (format[brace + 1] == '{')
                {
                    builder.Append(format.AsSpan(start, brace + 1 - start));
                    m_Position = brace + 2;
                    continue;
                }

                if (brace > start)
                {
                    builder.Append(format.AsSpan(start, brace - start));
                }

                m_Position = ParsePlaceholder(brace + 1);
                return true;
            }

            return false;
        }

        private int ParsePlaceholder(int position)
        {
            string format = m_Format;
            int length = format.Length;

            // The common "{d}" placeholder skips the general grammar.
            if (position + 1 < length && format[position + 1] == '}' && IsDigit(format[position]))
            {
                int single = format[position] - '0';
                if (single >= m_ArgumentCount)
                {
                    TextThrowHelper.ThrowIndexOutOfRange();
                }

                Index = single;
                Alignment = 0;
                Specifier = default;
                return position + 2;
            }

            if (!IsDigit(format[position]))
            {
                TextThrowHelper.ThrowInputStringIncorrect();
            }

            // Saturated: any index above 16 is as wrong as 16 itself.
            int index = 0;
            while (position < length && IsDigit(format[position]))
            {
                if (index <= MaxArguments)
                {
                    index = index * 10 + (format[position] - '0');
                }

                position++;
            }

            position = SkipSpaces(format, position);
            int alignment = 0;
            if (position < length && format[position] == ',')
            {
                position = SkipSpaces(format, position + 1);
                bool leftAligned = false;
                if (position < length && format[position] == '-')
                {
                    leftAligned = true;
                    position++;
                }

                if (position >= length || !IsDigit(format[position]))
                {
                    TextThrowHelper.ThrowInputStringIncorrect();
                }

                int width = 0;
                while (position < length && IsDigit(format[position]))
                {
                    if (width <= MaxWidth)
                    {
                        width = width * 10 + (format[position] - '0');
                    }

                    position++;
                }

                if (width > MaxWidth)
                {
                    TextThrowHelper.ThrowInputStringIncorrect();
                }

                alignment = leftAligned ? -width : width;
                position = SkipSpaces(format, position);
            }

            ReadOnlySpan<char> specifier = default;
            if (position < length && format[position] == ':')
            {
                int start = ++position;
                while (position < length && format[position] != '}')
                {
                    if (format[position] == '{')
                    {
                        TextThrowHelper.ThrowInputStringIncorrect();
                    }

                    position++;
                }

                specifier = format.AsSpan(start, position - start);
            }

            if (position >= length || format[position] != '}')
            {
                TextThrowHelper.ThrowInputStringIncorrect();
            }

            if (index >= MaxArguments || index >= m_ArgumentCount)
            {
                TextThrowHelper.ThrowIndexOutOfRange();
            }

            Index = index;
            Alignment = alignment;
            Specifier = specifier;
            return position + 1;
        }

        private static int SkipSpaces(string format, int position)
        {
            while (position < format.Length && format[position] == ' ')
            {
                position++;
            }

            return position;
        }

        private static bool IsDigit(char c) => (uint)(c - '0') <= 9;
    }
}
