using System;
using System.Globalization;
using System.Text;

namespace Tempo
{
    /// <summary>Hex text, text decoding, little-endian integer writes into byte arrays and a 64-bit byte hash.</summary>
    public static class ByteHelper
    {
        /// <summary>Two upper-case hex digits.</summary>
        public static string ToHex(this byte b) => b.ToString("X2", CultureInfo.InvariantCulture);

        /// <summary>Every byte as two upper-case hex digits, without separators.</summary>
        public static string ToHex(this byte[] bytes) => Convert.ToHexString(bytes);

        /// <summary>Every byte formatted with <paramref name="format"/> (a numeric format such as "x2"), concatenated.</summary>
        public static string ToHex(this byte[] bytes, string format)
        {
            StringBuilder stringBuilder = new StringBuilder(bytes.Length * 2);
            foreach (byte b in bytes)
            {
                stringBuilder.Append(b.ToString(format, CultureInfo.InvariantCulture));
            }

            return stringBuilder.ToString();
        }

        /// <summary>Upper-case hex of <paramref name="count"/> bytes from <paramref name="offset"/>.</summary>
        public static string ToHex(this byte[] bytes, int offset, int count) => Convert.ToHexString(bytes, offset, count);

        /// <summary>The bytes in the platform's default text encoding (UTF-8 here).</summary>
        public static string ToStr(this byte[] bytes) => Encoding.Default.GetString(bytes);

        public static string ToStr(this byte[] bytes, int index, int count) => Encoding.Default.GetString(bytes, index, count);

        public static string Utf8ToStr(this byte[] bytes) => Encoding.UTF8.GetString(bytes);

        public static string Utf8ToStr(this byte[] bytes, int index, int count) => Encoding.UTF8.GetString(bytes, index, count);

        // The writes go byte by byte, low byte first: a value that does not fit fails with an index error after the
        // bytes that fit were written, which callers may observe.
        public static void WriteTo(this byte[] bytes, int offset, uint num)
        {
            bytes[offset] = (byte)(num & 0xff);
            bytes[offset + 1] = (byte)((num >> 8) & 0xff);
            bytes[offset + 2] = (byte)((num >> 16) & 0xff);
            bytes[offset + 3] = (byte)((num >> 24) & 0xff);
        }

        public static void WriteTo(this byte[] bytes, int offset, int num) => WriteTo(bytes, offset, (uint)num);

        public static void WriteTo(this byte[] bytes, int offset, byte num)
        {
            bytes[offset] = num;
        }

        public static void WriteTo(this byte[] bytes, int offset, short num) => WriteTo(bytes, offset, (ushort)num);

        public static void WriteTo(this byte[] bytes, int offset, ushort num)
        {
            bytes[offset] = (byte)(num & 0xff);
            bytes[offset + 1] = (byte)((num >> 8) & 0xff);
        }

        public static void WriteTo(this byte[] bytes, int offset, long num)
        {
            ulong value = (ulong)num;
            for (int i = 0; i < 8; i++)
            {
                bytes[offset + i] = (byte)(value & 0xff);
                value >>= 8;
            }
        }

        /// <summary>16 bytes: <c>Process</c>, <c>Fiber</c>, <c>InstanceId</c>, each little-endian.</summary>
        public static void WriteTo(this byte[] bytes, int offset, ActorId actorId)
        {
            WriteTo(bytes, offset, actorId.Process);
            WriteTo(bytes, offset + 4, actorId.Fiber);
            WriteTo(bytes, offset + 8, actorId.InstanceId);
        }

        /// <summary>
        /// A 64-bit hash of <paramref name="length"/> bytes from <paramref name="index"/>: the 32-bit FNV-1a basis and
        /// prime over a 64-bit accumulator, then a shift-add mix. Stable across runs and processes.
        /// </summary>
        public static long Hash(this byte[] data, int index, int length)
        {
            unchecked
            {
                long h = 2166136261;
                for (int i = index; i < index + length; i++)
                {
                    h = (h ^ data[i]) * 16777619;
                }

                h += h << 13;
                h ^= h >> 7;
                h += h << 3;
                h ^= h >> 17;
                h += h << 5;
                return h;
            }
        }
    }
}
