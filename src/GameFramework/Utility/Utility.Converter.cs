/*
 * Converts primitive values and strings to and from byte arrays, and lengths between pixels,
 * inches and centimeters. For each primitive type GetBytes either allocates an array of the exact
 * width or writes into the caller's buffer; the shorter overloads lead to the one with a start
 * index, which validates through CheckBuffer, and the readers mirror this through CheckValue.
 * String overloads fall back to UTF-8 and store neither length nor terminator. The screen
 * conversions depend on ScreenDpi, the only mutable state here, and RequireDpi throws until it has
 * been set to a positive value.
 */
using System;
using System.Buffers.Binary;
using System.Text;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>Little-endian byte conversions, text encodings, and screen units from the screen DPI.</summary>
        public static class Converter
        {
            private const float InchesToCentimeters = 2.54f;
            /// <summary>
            /// The reciprocal is folded at compile time, about 0.3937, so the conversion to pixels
            /// multiplies instead of dividing.
            /// </summary>
            private const float CentimetersToInches = 1f / InchesToCentimeters;

            /// <summary>Set at start-up from the screen; 0 until then.</summary>
            public static float ScreenDpi { get; set; }

            /// <summary>Byte conversions here are little-endian on every platform.</summary>
            public static bool IsLittleEndian => true;

            /// <summary>
            /// Pixels over DPI gives inches, times 2.54 gives centimeters: 192 pixels at 96 DPI are
            /// 2 inches, or 5.08 cm.
            /// </summary>
            public static float GetCentimetersFromPixels(float pixels)
            {
                return InchesToCentimeters * pixels / RequireDpi();
            }

            /// <summary>
            /// Inverse of GetCentimetersFromPixels: 5.08 cm at 96 DPI comes to about 192 pixels.
            /// The result is not rounded to whole pixels, so a round trip may differ by float
            /// error.
            /// </summary>
            public static float GetPixelsFromCentimeters(float centimeters)
            {
                return CentimetersToInches * centimeters * RequireDpi();
            }

            public static float GetInchesFromPixels(float pixels)
            {
                return pixels / RequireDpi();
            }

            /// <summary>
            /// Fractions are kept: 0.5 inch at 75 DPI gives 37.5 pixels, and rounding is left to
            /// the caller.
            /// </summary>
            public static float GetPixelsFromInches(float inches)
            {
                return inches * RequireDpi();
            }

            /// <summary>
            /// The static type of the argument selects the overload and with it the number of
            /// bytes: a bool takes 1, a short 2, an int literal 4. Cast where the stored width
            /// matters, because the reader must use the same width.
            /// </summary>
            public static byte[] GetBytes(bool value)
            {
                byte[] buffer = new byte[1];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(bool value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Writes one byte in place and leaves the rest of the buffer untouched. Nothing
            /// reports the width back, so the caller advances its own index.
            /// </summary>
            public static void GetBytes(bool value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 1);
                buffer[startIndex] = value ? (byte)1 : (byte)0;
            }

            public static bool GetBoolean(byte[] value)
            {
                return GetBoolean(value, 0);
            }

            public static bool GetBoolean(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 1);
                // Any non-zero byte reads as true, so a stored 2 becomes true and would be written
                // back as 1.
                return value[startIndex] != 0;
            }

            public static byte[] GetBytes(char value)
            {
                byte[] buffer = new byte[2];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(char value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Stores one UTF-16 code unit, low byte first: 'A' becomes 41 00 in hex. A character
            /// outside the basic plane is two char values and needs two calls.
            /// </summary>
            public static void GetBytes(char value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 2);
                Span<byte> span = new Span<byte>(buffer, startIndex, 2);
                // The char converts implicitly to its ushort code, so no text encoding is
                // involved, unlike in the string overloads.
                BinaryPrimitives.WriteUInt16LittleEndian(span, value);
            }

            public static char GetChar(byte[] value)
            {
                return GetChar(value, 0);
            }

            /// <summary>
            /// Takes any two bytes as a code unit, so a lone surrogate comes back as it was stored.
            /// </summary>
            public static char GetChar(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 2);
                return (char)BinaryPrimitives.ReadUInt16LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 2));
            }

            public static byte[] GetBytes(short value)
            {
                byte[] buffer = new byte[2];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(short value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Negative values are stored in two's complement: -2 becomes FE FF in hex.
            /// </summary>
            public static void GetBytes(short value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 2);
                Span<byte> span = new Span<byte>(buffer, startIndex, 2);
                BinaryPrimitives.WriteInt16LittleEndian(span, value);
            }

            public static short GetInt16(byte[] value)
            {
                return GetInt16(value, 0);
            }

            /// <summary>
            /// The sign comes from the top bit of the second byte, so FE FF in hex reads as -2 here
            /// but as 65534 through GetUInt16.
            /// </summary>
            public static short GetInt16(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 2);
                return BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 2));
            }

            public static byte[] GetBytes(ushort value)
            {
                byte[] buffer = new byte[2];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(ushort value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// The low byte comes first: 0x1234 is stored as 34 12 in hex.
            /// </summary>
            public static void GetBytes(ushort value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 2);
                Span<byte> span = new Span<byte>(buffer, startIndex, 2);
                BinaryPrimitives.WriteUInt16LittleEndian(span, value);
            }

            public static ushort GetUInt16(byte[] value)
            {
                return GetUInt16(value, 0);
            }

            public static ushort GetUInt16(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 2);
                return BinaryPrimitives.ReadUInt16LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 2));
            }

            public static byte[] GetBytes(int value)
            {
                byte[] buffer = new byte[4];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(int value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// The value 1 is stored as 01 00 00 00 in hex. The check comes before the write, so a
            /// rejected index leaves the buffer unchanged.
            /// </summary>
            public static void GetBytes(int value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 4);
                Span<byte> span = new Span<byte>(buffer, startIndex, 4);
                BinaryPrimitives.WriteInt32LittleEndian(span, value);
            }

            public static int GetInt32(byte[] value)
            {
                return GetInt32(value, 0);
            }

            /// <summary>
            /// Reads exactly four bytes and ignores what follows, so a longer array is accepted and
            /// fields can be read one after another by moving startIndex.
            /// </summary>
            public static int GetInt32(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 4);
                return BinaryPrimitives.ReadInt32LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 4));
            }

            public static byte[] GetBytes(uint value)
            {
                byte[] buffer = new byte[4];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(uint value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// 0x12345678 is stored as 78 56 34 12 in hex.
            /// </summary>
            public static void GetBytes(uint value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 4);
                Span<byte> span = new Span<byte>(buffer, startIndex, 4);
                BinaryPrimitives.WriteUInt32LittleEndian(span, value);
            }

            public static uint GetUInt32(byte[] value)
            {
                return GetUInt32(value, 0);
            }

            /// <summary>
            /// The same four bytes as GetInt32 without a sign: four FF bytes give 4294967295 here
            /// and -1 there.
            /// </summary>
            public static uint GetUInt32(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 4);
                return BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 4));
            }

            public static byte[] GetBytes(long value)
            {
                byte[] buffer = new byte[8];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(long value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Takes eight bytes whatever the magnitude, so even 1 is stored as 01 followed by
            /// seven zero bytes.
            /// </summary>
            public static void GetBytes(long value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 8);
                Span<byte> span = new Span<byte>(buffer, startIndex, 8);
                BinaryPrimitives.WriteInt64LittleEndian(span, value);
            }

            public static long GetInt64(byte[] value)
            {
                return GetInt64(value, 0);
            }

            /// <summary>
            /// Needs eight bytes from startIndex on; data written by the int overload is too short
            /// on its own and is rejected rather than widened.
            /// </summary>
            public static long GetInt64(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 8);
                return BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 8));
            }

            public static byte[] GetBytes(ulong value)
            {
                byte[] buffer = new byte[8];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(ulong value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            public static void GetBytes(ulong value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 8);
                Span<byte> span = new Span<byte>(buffer, startIndex, 8);
                BinaryPrimitives.WriteUInt64LittleEndian(span, value);
            }

            public static ulong GetUInt64(byte[] value)
            {
                return GetUInt64(value, 0);
            }

            /// <summary>
            /// Eight FF bytes give the largest ulong here, while GetInt64 reads them as -1.
            /// </summary>
            public static ulong GetUInt64(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 8);
                return BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(value, startIndex, 8));
            }

            public static byte[] GetBytes(float value)
            {
                byte[] buffer = new byte[4];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(float value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Stores the IEEE 754 bit pattern, not a rounded or textual form, so 1.0 becomes 00 00
            /// 80 3F in hex and reads back exactly.
            /// </summary>
            public static void GetBytes(float value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 4);
                Span<byte> span = new Span<byte>(buffer, startIndex, 4);
                BinaryPrimitives.WriteSingleLittleEndian(span, value);
            }

            public static float GetSingle(byte[] value)
            {
                return GetSingle(value, 0);
            }

            /// <summary>
            /// Reinterprets the four bytes as a float. Bytes written from an int are accepted too
            /// but do not give that number, so writer and reader must agree on the type.
            /// </summary>
            public static float GetSingle(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 4);
                return BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(value, startIndex, 4));
            }

            public static byte[] GetBytes(double value)
            {
                byte[] buffer = new byte[8];
                GetBytes(value, buffer, 0);
                return buffer;
            }

            public static void GetBytes(double value, byte[] buffer)
            {
                GetBytes(value, buffer, 0);
            }

            /// <summary>
            /// Stores the 64-bit IEEE 754 pattern: 1.0 becomes six zero bytes, then F0 3F in hex.
            /// </summary>
            public static void GetBytes(double value, byte[] buffer, int startIndex)
            {
                CheckBuffer(buffer, startIndex, 8);
                Span<byte> span = new Span<byte>(buffer, startIndex, 8);
                BinaryPrimitives.WriteDoubleLittleEndian(span, value);
            }

            public static double GetDouble(byte[] value)
            {
                return GetDouble(value, 0);
            }

            public static double GetDouble(byte[] value, int startIndex)
            {
                CheckValue(value, startIndex, 8);
                return BinaryPrimitives.ReadDoubleLittleEndian(new ReadOnlySpan<byte>(value, startIndex, 8));
            }

            /// <summary>
            /// The length in bytes can exceed the length in characters: "é" as a single character
            /// takes two bytes in UTF-8.
            /// </summary>
            public static byte[] GetBytes(string value)
            {
                return GetBytes(value, Encoding.UTF8);
            }

            /// <summary>
            /// Returns the number of bytes written. Keep it, because nothing in the buffer marks
            /// where the text ends.
            /// </summary>
            public static int GetBytes(string value, byte[] buffer)
            {
                return GetBytes(value, Encoding.UTF8, buffer, 0);
            }

            public static int GetBytes(string value, byte[] buffer, int startIndex)
            {
                return GetBytes(value, Encoding.UTF8, buffer, startIndex);
            }

            public static byte[] GetBytes(string value, Encoding encoding)
            {
                if (value == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ValueInvalid);
                }

                if (encoding == null)
                {
                    ThrowHelper.Throw(ThrowHelper.EncodingInvalid);
                }

                // Gives the encoded text alone, without a byte order mark; an empty string yields
                // an empty array.
                return encoding.GetBytes(value);
            }

            public static int GetBytes(string value, Encoding encoding, byte[] buffer)
            {
                return GetBytes(value, encoding, buffer, 0);
            }

            public static int GetBytes(string value, Encoding encoding, byte[] buffer, int startIndex)
            {
                if (value == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ValueInvalid);
                }

                if (encoding == null)
                {
                    ThrowHelper.Throw(ThrowHelper.EncodingInvalid);
                }

                if (buffer == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BufferInvalid);
                }

                // An index equal to the buffer length is allowed, because an empty string fits
                // there and writes 0 bytes. Whether the text fits is not tested here, since its
                // encoded size is not known yet.
                if (startIndex < 0 || startIndex > buffer.Length)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexInvalid);
                }

                // If the remaining space is too small, the encoding itself throws an
                // ArgumentException, not an error from ThrowHelper.
                return encoding.GetBytes(value, 0, value.Length, buffer, startIndex);
            }

            /// <summary>
            /// Decodes the whole array. For a partly filled buffer use the overload with a range,
            /// or the unused zero bytes become NUL characters in the text.
            /// </summary>
            public static string GetString(byte[] value)
            {
                return GetString(value, Encoding.UTF8);
            }

            public static string GetString(byte[] value, Encoding encoding)
            {
                // Checked before value.Length is read below; a null encoding is left to the
                // overload this calls.
                if (value == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ValueInvalid);
                }

                return GetString(value, 0, value.Length, encoding);
            }

            public static string GetString(byte[] value, int startIndex, int length)
            {
                return GetString(value, startIndex, length, Encoding.UTF8);
            }

            /// <summary>
            /// The range counts bytes, not characters. A range that cuts through a multi-byte UTF-8
            /// sequence does not throw with Encoding.UTF8 but yields replacement characters.
            /// </summary>
            public static string GetString(byte[] value, int startIndex, int length, Encoding encoding)
            {
                if (value == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ValueInvalid);
                }

                if (encoding == null)
                {
                    ThrowHelper.Throw(ThrowHelper.EncodingInvalid);
                }

                // For 8 bytes and start 5, length 3 passes and 4 fails. Comparing with the
                // difference avoids the overflow that startIndex + length could cause.
                if (startIndex < 0 || length < 0 || length > value.Length - startIndex)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexOrLengthInvalid);
                }

                return encoding.GetString(value, startIndex, length);
            }

            private static float RequireDpi()
            {
                // Read once, so the value tested is the value returned even if ScreenDpi changes
                // in between.
                float dpi = ScreenDpi;
                // Zero is the state before start-up has set the DPI; stopping here keeps the
                // divisions above from yielding infinity.
                if (dpi <= 0)
                {
                    ThrowHelper.Throw(ThrowHelper.SetScreenDpiFirst);
                }

                return dpi;
            }

            /// <summary>
            /// Guards the writers. Its errors name the buffer, whereas CheckValue applies the same
            /// rule for the readers and names the value.
            /// </summary>
            private static void CheckBuffer(byte[] buffer, int startIndex, int size)
            {
                if (buffer == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BufferInvalid);
                }

                // With 10 bytes and size 4 the last valid start is 6. A buffer shorter than size
                // makes the difference negative, so even index 0 is refused.
                if (startIndex < 0 || startIndex > buffer.Length - size)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexInvalid);
                }
            }

            private static void CheckValue(byte[] value, int startIndex, int size)
            {
                if (value == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ValueInvalid);
                }

                // Tests the whole width before the span is built, so a short array gives the
                // framework's start index error instead of the span constructor's own exception.
                if (startIndex < 0 || startIndex > value.Length - size)
                {
                    ThrowHelper.Throw(ThrowHelper.StartIndexInvalid);
                }
            }
        }
    }
}
