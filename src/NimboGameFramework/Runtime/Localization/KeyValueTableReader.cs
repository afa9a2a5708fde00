using System;
using System.IO;
using System.Text;
using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Reads the key-value tables of the config and localization helpers: text of four tab-separated columns, the key
    /// in the second and the value in the fourth, '#' starting a comment line, or pairs of length-prefixed UTF-8
    /// strings. Each pair goes to the add callback with the caller's target; a read stops at the first bad line, pair or refused add (logged
    /// with the caller's warning formats) and keeps what was added before it; an empty line stops it through the exception path.
    /// </summary>
    internal static class KeyValueTableReader
    {
        /// <summary>The warning formats of one helper: a bad column count, a refused add, a text and a binary failure.</summary>
        internal readonly struct WarningFormats
        {
            public readonly string ColumnCountInvalid;
            public readonly string AddFailed;
            public readonly string StringException;
            public readonly string BytesException;

            public WarningFormats(string columnCountInvalid, string addFailed, string stringException, string bytesException)
            {
                ColumnCountInvalid = columnCountInvalid;
                AddFailed = addFailed;
                StringException = stringException;
                BytesException = bytesException;
            }
        }

        public static bool ReadText<TTarget>(string text, TTarget target, Func<TTarget, string, string, bool> add, in WarningFormats formats)
        {
            try
            {
                int position = 0;
                int lineNumber = 0;
                while (DataTextLines.Next(text, ref position, out int start, out int length))
                {
                    lineNumber++;
                    ReadOnlySpan<char> line = text.AsSpan(start, length);
                    if (line.IsEmpty)
                    {
                        ThrowHelper.ThrowEmptyLine(lineNumber);
                    }

                    if (line[0] == '#')
                    {
                        continue;
                    }

                    if (!DataTextLines.SplitFourColumns(line, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value))
                    {
                        Log.Warning(formats.ColumnCountInvalid, line.ToString());
                        return false;
                    }

                    string keyText = key.ToString();
                    if (keyText.Length == 0 || !add(target, keyText, value.ToString()))
                    {
                        Log.Warning(formats.AddFailed, keyText);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Warning(formats.StringException, exception);
                return false;
            }
        }

        public static bool ReadBytes<TTarget>(byte[] bytes, int startIndex, int length, TTarget target, Func<TTarget, string, string, bool> add, in WarningFormats formats)
        {
            try
            {
                // Every string length is checked against the bytes left before anything is allocated.
                using var stream = new MemoryStream(bytes, startIndex, length, false);
                using var reader = new BinaryReader(stream, Encoding.UTF8);
                while (stream.Position < stream.Length)
                {
                    string key = reader.ReadLengthPrefixedString();
                    string value = reader.ReadLengthPrefixedString();
                    if (key.Length == 0 || !add(target, key, value))
                    {
                        Log.Warning(formats.AddFailed, key);
                        return false;
                    }
                }

                return true;
            }
            catch (Exception exception)
            {
                Log.Warning(formats.BytesException, exception);
                return false;
            }
        }
    }
}
