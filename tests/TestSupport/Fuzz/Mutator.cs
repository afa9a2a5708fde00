using System;
using System.Collections.Generic;
using System.Text;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// Fixed-seed damage for the readers of outside data: bit flips, interesting integers at aligned offsets,
    /// truncation, extension, insertion and deletion of bytes, and for JSON token swaps (null, huge numbers, lone
    /// surrogates, arrays for scalars). The same seed gives the same inputs on every run. Shared by the test projects
    /// of every reader.
    /// </summary>
    public sealed class Mutator
    {
        private static readonly long[] s_Interesting = { 0, 1, -1, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0xFFFF, 0x7FFFFFFF, unchecked((int)0x80000000), 0x0F, 0x10 };

        private static readonly string[] s_JsonTokens =
        {
            "null", "1e400", "-1e400", "1e30", "99999999999999999999", "-1", "0", "300", "1.5", "true", "[]", "[1]", "{}",
            "\"\\ud800\"", "\"x\\udc00\"", "\"A,B\"", "\"+1\"", "\" 2\"", "\"\"", "\"a\"", "[null]", "{\"a\":1,\"a\":2}",
        };

        private readonly Random m_Random;

        public Mutator(int seed) => m_Random = new Random(seed);

        /// <summary>One to three byte-level mutations of <paramref name="input"/> (which is not changed).</summary>
        public byte[] Mutate(byte[] input)
        {
            var bytes = new List<byte>(input);
            int count = 1 + m_Random.Next(3);
            for (int i = 0; i < count; i++) MutateOnce(bytes);
            return bytes.ToArray();
        }

        /// <summary>Half of the time a JSON token is swapped for a hostile one (or a member repeated), else byte damage.</summary>
        public byte[] MutateJson(byte[] input)
        {
            if (m_Random.Next(2) == 0) return Mutate(input);
            string text = Encoding.UTF8.GetString(input);
            List<(int Start, int Length)> tokens = Tokens(text);
            if (tokens.Count == 0) return Mutate(input);
            (int start, int length) = tokens[m_Random.Next(tokens.Count)];
            string replacement = m_Random.Next(4) == 0
                ? text.Substring(start, length) + ", " + text.Substring(start, length)
                : s_JsonTokens[m_Random.Next(s_JsonTokens.Length)];
            return Encoding.UTF8.GetBytes(text.Substring(0, start) + replacement + text.Substring(start + length));
        }

        private void MutateOnce(List<byte> bytes)
        {
            switch (m_Random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    int bit = m_Random.Next(bytes.Count * 8);
                    bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 1 when bytes.Count > 0:
                    int size = 1 << m_Random.Next(3);
                    long value = s_Interesting[m_Random.Next(s_Interesting.Length)];
                    int offset = m_Random.Next(Math.Max(1, bytes.Count / size)) * size;
                    for (int i = 0; i < size && offset + i < bytes.Count; i++) bytes[offset + i] = (byte)(value >> (8 * i));
                    break;
                case 2 when bytes.Count > 0:
                    int cut = m_Random.Next(bytes.Count);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                case 3:
                    bytes.AddRange(RandomBytes(1 + m_Random.Next(8)));
                    break;
                case 4:
                    bytes.InsertRange(m_Random.Next(bytes.Count + 1), RandomBytes(1 + m_Random.Next(4)));
                    break;
                case 5 when bytes.Count > 0:
                    int from = m_Random.Next(bytes.Count);
                    bytes.RemoveRange(from, Math.Min(bytes.Count - from, 1 + m_Random.Next(4)));
                    break;
                default:
                    bytes.Add((byte)m_Random.Next(256));
                    break;
            }
        }

        private byte[] RandomBytes(int count)
        {
            var bytes = new byte[count];
            m_Random.NextBytes(bytes);
            return bytes;
        }

        /// <summary>Strings, numbers and literals of an ASCII-structured JSON text.</summary>
        private static List<(int, int)> Tokens(string text)
        {
            var tokens = new List<(int, int)>();
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '"')
                {
                    int end = i + 1;
                    while (end < text.Length && text[end] != '"') end += text[end] == '\\' ? 2 : 1;
                    if (end >= text.Length) break;
                    tokens.Add((i, end - i + 1));
                    i = end + 1;
                }
                else if (c == '-' || char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c))
                {
                    int end = i;
                    while (end < text.Length && (char.IsAsciiLetterOrDigit(text[end]) || text[end] == '-' || text[end] == '+' || text[end] == '.')) end++;
                    tokens.Add((i, end - i));
                    i = end;
                }
                else
                {
                    i++;
                }
            }
            return tokens;
        }
    }
}
