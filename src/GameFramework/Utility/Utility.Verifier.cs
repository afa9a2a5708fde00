/*
 * Computes CRC-32 over arrays and streams and splits the result into bytes. The public overloads
 * check their arguments, then feed a shared Crc32 state directly or through ComputeStream and
 * ComputeStreamXor, which read in chunks into a shared buffer. The state must be at its seed when
 * a computation begins, so each caller resets it in a finally block, even after an exception. The
 * two stream loops take state and buffer as parameters, which lets IsolatedCrc32 run them on its
 * own instances.
 */
using System;
using System.IO;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>
        /// CRC-32 (the reflected zlib/gzip polynomial) with one shared state and buffer: main thread only.
        /// Background threads use one <see cref="IsolatedCrc32"/> each. Results are the CRC bits as a signed int.
        /// </summary>
        public static partial class Verifier
        {
            private const int CachedBytesLength = 0x1000 * 16;

            private static readonly byte[] s_CachedBytes = new byte[CachedBytesLength];
            /// <summary>
            /// Sits at its seed between calls; leftover state would mix one caller's bytes into the
            /// next CRC.
            /// </summary>
            private static readonly Crc32 s_Algorithm = new Crc32();

            public static int GetCrc32(byte[] bytes)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                return GetCrc32(bytes, 0, bytes.Length);
            }

            /// <summary>
            /// Hashes the array in place without the shared buffer. A zero length is allowed, even
            /// at offset == bytes.Length, and gives 0.
            /// </summary>
            public static int GetCrc32(byte[] bytes, int offset, int length)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                // Subtracting avoids the overflow that offset + length could hit; offset is known
                // to be non-negative by then.
                if (offset < 0 || length < 0 || length > bytes.Length - offset)
                {
                    ThrowHelper.Throw(ThrowHelper.OffsetOrLengthInvalid);
                }

                try
                {
                    s_Algorithm.HashCore(new ReadOnlySpan<byte>(bytes, offset, length));
                    // The cast keeps the bits, so a CRC with its top bit set comes out negative:
                    // 0xCBF43926 becomes -873187034.
                    return (int)s_Algorithm.HashFinal();
                }
                finally
                {
                    s_Algorithm.Initialize();
                }
            }

            /// <summary>The CRC of the stream from its current position to its end.</summary>
            public static int GetCrc32(Stream stream)
            {
                if (stream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                }

                try
                {
                    // The returned flag is ignored because, without a cancel callback, the loop
                    // ends only at the end of the stream or by an exception.
                    ComputeStream(s_Algorithm, s_CachedBytes, stream, null, out int hash);
                    return hash;
                }
                finally
                {
                    s_Algorithm.Initialize();
                    // Wipes the stream's data from the static buffer; later results do not depend
                    // on this, since only bytes just read are hashed.
                    Array.Clear(s_CachedBytes, 0, CachedBytesLength);
                }
            }

            /// <summary>The CRC of the stream with its first <paramref name="length"/> bytes XORed with the code (whole stream when out of range).</summary>
            public static int GetCrc32(Stream stream, byte[] code, int length)
            {
                if (stream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                }

                CheckCode(code);
                try
                {
                    ComputeStreamXor(s_Algorithm, s_CachedBytes, stream, code, length, null, out int hash);
                    return hash;
                }
                finally
                {
                    s_Algorithm.Initialize();
                    Array.Clear(s_CachedBytes, 0, CachedBytesLength);
                }
            }

            /// <summary>The four bytes of a CRC, most significant first.</summary>
            public static byte[] GetCrc32Bytes(int crc32)
            {
                // Shifting a signed int copies the sign bit down, and the mask removes those
                // copies: 0xCBF43926 gives CB, F4, 39, 26.
                return new byte[] { (byte)((crc32 >> 24) & 0xff), (byte)((crc32 >> 16) & 0xff), (byte)((crc32 >> 8) & 0xff), (byte)(crc32 & 0xff) };
            }

            public static void GetCrc32Bytes(int crc32, byte[] bytes)
            {
                GetCrc32Bytes(crc32, bytes, 0);
            }

            public static void GetCrc32Bytes(int crc32, byte[] bytes, int offset)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResultInvalid);
                }

                // Four bytes must fit: a length of 8 allows offsets 0 to 4, and an array shorter
                // than 4 makes the limit negative, so no offset passes.
                if (offset < 0 || offset > bytes.Length - 4)
                {
                    ThrowHelper.Throw(ThrowHelper.OffsetOrLengthInvalid);
                }

                bytes[offset] = (byte)((crc32 >> 24) & 0xff);
                bytes[offset + 1] = (byte)((crc32 >> 16) & 0xff);
                bytes[offset + 2] = (byte)((crc32 >> 8) & 0xff);
                bytes[offset + 3] = (byte)(crc32 & 0xff);
            }

            private static void CheckCode(byte[] code)
            {
                if (code == null)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeInvalid);
                }

                // ComputeStreamXor indexes the code and takes a remainder by its length, so an
                // empty code must stop here.
                if (code.Length <= 0)
                {
                    ThrowHelper.Throw(ThrowHelper.CodeLengthInvalid);
                }
            }

            /// <summary>Hashes the rest of the stream; false when <paramref name="isCanceled"/> answered true before a read.</summary>
            private static bool ComputeStream(Crc32 algorithm, byte[] buffer, Stream stream, Func<bool>? isCanceled, out int hash)
            {
                hash = 0;
                while (true)
                {
                    // Asked before each read, so a cancel takes effect between chunks and leaves a
                    // part-fed state for the caller to reset.
                    if (isCanceled != null && isCanceled())
                    {
                        return false;
                    }

                    int bytesRead = stream.Read(buffer, 0, buffer.Length);
                    if (bytesRead <= 0)
                    {
                        break;
                    }

                    algorithm.HashCore(new ReadOnlySpan<byte>(buffer, 0, bytesRead));
                }

                hash = (int)algorithm.HashFinal();
                return true;
            }

            private static bool ComputeStreamXor(Crc32 algorithm, byte[] buffer, Stream stream, byte[] code, int length, Func<bool>? isCanceled, out int hash)
            {
                hash = 0;
                // Length needs a seekable stream and counts from its start, not from the current
                // position. A limit beyond the bytes left does no harm, as each XOR count is
                // capped by the bytes read.
                long streamLength = stream.Length;
                long remaining = length < 0 || length > streamLength ? streamLength : length;
                int codeLength = code.Length;
                int codeIndex = 0;
                while (true)
                {
                    if (isCanceled != null && isCanceled())
                    {
                        return false;
                    }

                    int bytesRead = stream.Read(buffer, 0, buffer.Length);
                    if (bytesRead <= 0)
                    {
                        break;
                    }

                    // The code runs on across chunk boundaries until the XOR length is used up.
                    int xorCount = remaining < bytesRead ? (int)remaining : bytesRead;
                    for (int i = 0; i < xorCount; i++)
                    {
                        buffer[i] ^= code[codeIndex];
                        // The index carries over between chunks: after 65536 bytes a 3-byte code
                        // resumes at index 1.
                        codeIndex = (codeIndex + 1) % codeLength;
                    }

                    // With length 70000 on a 100000-byte stream read in full chunks, 65536 bytes
                    // are XORed first, then 4464 of the next 34464; the rest are hashed as read.
                    remaining -= xorCount;
                    algorithm.HashCore(new ReadOnlySpan<byte>(buffer, 0, bytesRead));
                }

                hash = (int)algorithm.HashFinal();
                return true;
            }
        }
    }
}
