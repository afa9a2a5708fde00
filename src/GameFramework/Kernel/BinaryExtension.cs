using System;
using System.IO;
using System.Text;

namespace GameFramework
{
    /// <summary>
    /// The 7-bit length codec shared by the framework's binary files (settings, localization and data tables, the
    /// resource lists): a value is written in groups of 7 bits, least significant first, bit 7 of a byte set while
    /// another byte follows. Strings are a 7-bit byte length followed by that many UTF-8 bytes. Readers of outside
    /// files use the checked forms, which refuse a length larger than what is left of the data.
    /// </summary>
    public static class BinaryExtension
    {
        public const string Invalid7BitEncodedInt = "7 bit encoded int is invalid.";

        /// <summary>Strict decoding: bytes that are not UTF-8 are refused, not read as U+FFFD and later saved back changed.</summary>
        private static readonly UTF8Encoding s_StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private const int ChunkSize = 64 * 1024;

        /// <summary>Reads up to 5 bytes; a negative result is the bit pattern of a large unsigned value. A fifth byte
        /// with bits beyond the 32 (above 0x0F) raises the invalid-int error instead of losing them.</summary>
        public static int Read7BitEncodedInt32(this BinaryReader binaryReader) => (int)Read7BitEncodedUInt32(binaryReader);

        public static void Write7BitEncodedInt32(this BinaryWriter binaryWriter, int value) => Write7BitEncodedUInt32(binaryWriter, (uint)value);

        public static uint Read7BitEncodedUInt32(this BinaryReader binaryReader)
        {
            uint value = 0;
            int shift = 0;
            byte b;
            do
            {
                // A sixth byte would be needed: the data is not a 32-bit value.
                if (shift == 35)
                {
                    ThrowHelper.Throw(Invalid7BitEncodedInt);
                }

                b = binaryReader.ReadByte();
                // The fifth byte holds the top 4 bits: anything above them would be dropped by the shift.
                if (shift == 28 && b > 0x0F)
                {
                    ThrowHelper.Throw(Invalid7BitEncodedInt);
                }

                value |= (uint)(b & 0x7F) << shift;
                shift += 7;
            }
            while ((b & 0x80) != 0);

            return value;
        }

        public static void Write7BitEncodedUInt32(this BinaryWriter binaryWriter, uint value)
        {
            while (value >= 0x80)
            {
                binaryWriter.Write((byte)(value | 0x80));
                value >>= 7;
            }

            binaryWriter.Write((byte)value);
        }

        /// <summary>
        /// Reads up to 10 bytes. The signed 64-bit form is the cast of this value: the platform's own instance methods
        /// of that name would win over an extension here and raise its error text, not the framework's.
        /// </summary>
        public static ulong Read7BitEncodedUInt64(this BinaryReader binaryReader)
        {
            ulong value = 0;
            int shift = 0;
            byte b;
            do
            {
                if (shift == 70)
                {
                    ThrowHelper.Throw(Invalid7BitEncodedInt);
                }

                b = binaryReader.ReadByte();
                // The tenth byte holds the top bit only.
                if (shift == 63 && b > 0x01)
                {
                    ThrowHelper.Throw(Invalid7BitEncodedInt);
                }

                value |= (ulong)(b & 0x7F) << shift;
                shift += 7;
            }
            while ((b & 0x80) != 0);

            return value;
        }

        public static void Write7BitEncodedUInt64(this BinaryWriter binaryWriter, ulong value)
        {
            while (value >= 0x80)
            {
                binaryWriter.Write((byte)(value | 0x80));
                value >>= 7;
            }

            binaryWriter.Write((byte)value);
        }

        /// <summary>The number of bytes the 7-bit form of <paramref name="value"/> takes (1 to 5).</summary>
        public static int Get7BitEncodedLength(uint value)
        {
            int length = 1;
            while (value >= 0x80)
            {
                value >>= 7;
                length++;
            }

            return length;
        }

        /// <summary>Writes a 7-bit UTF-8 byte length and the bytes. Null is written as the empty string.</summary>
        public static void WriteLengthPrefixedString(this BinaryWriter binaryWriter, string? value)
        {
            if (string.IsNullOrEmpty(value))
            {
                binaryWriter.Write((byte)0);
                return;
            }

            byte[] bytes = Encoding.UTF8.GetBytes(value);
            Write7BitEncodedInt32(binaryWriter, bytes.Length);
            binaryWriter.Write(bytes);
        }

        /// <summary>
        /// Reads a string written by <see cref="WriteLengthPrefixedString"/>. The length is checked before anything is
        /// allocated: one that is negative or larger than the bytes left in a seekable stream raises
        /// <see cref="GameFrameworkException"/>, and so do bytes that are not UTF-8; a stream that ends early raises
        /// <see cref="EndOfStreamException"/>.
        /// </summary>
        public static string ReadLengthPrefixedString(this BinaryReader binaryReader)
        {
            int length = Read7BitEncodedInt32(binaryReader);
            CheckLength(binaryReader, length, "String");
            if (length == 0)
            {
                return string.Empty;
            }

            byte[] bytes = ReadExactly(binaryReader, length);
            try
            {
                return s_StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                return ThrowHelper.Throw<string>(ThrowHelper.StringNotUtf8);
            }
        }

        /// <summary>
        /// Raises <see cref="GameFrameworkException"/> when <paramref name="length"/> items of at least
        /// <paramref name="minimumItemSize"/> bytes each cannot fit in what is left of a seekable stream (or is negative).
        /// </summary>
        public static void CheckLength(this BinaryReader binaryReader, int length, string what, int minimumItemSize = 1)
        {
            if (length < 0)
            {
                ThrowHelper.ThrowItemLengthInvalid(what, length);
            }

            Stream stream = binaryReader.BaseStream;
            if (!stream.CanSeek)
            {
                return;
            }

            long remaining = Math.Max(0L, stream.Length - stream.Position);
            if ((long)length * minimumItemSize > remaining)
            {
                ThrowHelper.ThrowItemLengthBeyondRemaining(what, length, remaining);
            }
        }

        private static byte[] ReadExactly(BinaryReader binaryReader, int length)
        {
            if (binaryReader.BaseStream.CanSeek || length <= ChunkSize)
            {
                byte[] bytes = binaryReader.ReadBytes(length);
                if (bytes.Length != length)
                {
                    throw new EndOfStreamException();
                }

                return bytes;
            }

            // Unknown stream size: grow with what actually arrives instead of trusting the length up front.
            using var buffer = new MemoryStream();
            int left = length;
            while (left > 0)
            {
                byte[] chunk = binaryReader.ReadBytes(Math.Min(left, ChunkSize));
                if (chunk.Length == 0)
                {
                    throw new EndOfStreamException();
                }

                buffer.Write(chunk, 0, chunk.Length);
                left -= chunk.Length;
            }

            return buffer.ToArray();
        }
    }
}
