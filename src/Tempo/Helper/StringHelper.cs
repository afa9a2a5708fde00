using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Tempo
{
    /// <summary>Text to bytes, hex text to bytes, composite formatting and list rendering.</summary>
    public static class StringHelper
    {
        /// <summary>The text in the platform's default encoding.</summary>
        public static IEnumerable<byte> ToBytes(this string str) => Encoding.Default.GetBytes(str);

        public static byte[] ToByteArray(this string str) => Encoding.Default.GetBytes(str);

        public static byte[] ToUtf8(this string str) => Encoding.UTF8.GetBytes(str);

        /// <summary>Two hex digits (either case) per byte; an odd digit count fails with <see cref="System.ArgumentException"/>.</summary>
        public static byte[] HexToBytes(this string hexString)
        {
            if (hexString.Length % 2 != 0)
            {
                ThrowHelper.ThrowHexOddDigits(hexString);
            }

            byte[] bytes = new byte[hexString.Length / 2];
            for (int i = 0; i < bytes.Length; i++)
            {
                bytes[i] = byte.Parse(hexString.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }

            return bytes;
        }

        public static string Fmt(this string text, params object?[] args) => string.Format(text, args);

        /// <summary>Each element followed by ",": "1,2," for 1 and 2.</summary>
        public static string ListToString<T>(this List<T> list)
        {
            StringBuilder sb = new StringBuilder();
            foreach (T item in list)
            {
                sb.Append(item);
                sb.Append(',');
            }

            return sb.ToString();
        }

        /// <summary>" [1, 2, 3]" for 1, 2, 3; the empty text for no array.</summary>
        public static string ArrayToString<T>(this T[]? args)
        {
            if (args == null)
            {
                return string.Empty;
            }

            return ArrayToString(args, 0, args.Length);
        }

        /// <summary>The same form over <paramref name="count"/> elements from <paramref name="index"/>.</summary>
        public static string ArrayToString<T>(this T[]? args, int index, int count)
        {
            if (args == null)
            {
                return string.Empty;
            }

            StringBuilder sb = new StringBuilder();
            sb.Append(" [");
            for (int i = 0; i < count; ++i)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }

                sb.Append(args[index + i]);
            }

            sb.Append(']');
            return sb.ToString();
        }
    }
}
