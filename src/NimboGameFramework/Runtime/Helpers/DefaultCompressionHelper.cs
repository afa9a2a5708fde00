/*
 * Compresses and decompresses byte ranges or streams, reporting the outcome as a bool. Both
 * Compress overloads build the whole gzip stream in memory, then WriteWithFixedHeader stamps it
 * and copies it to the target. The array form of Decompress wraps its range in a stream and calls
 * the stream form, which writes block by block. Source and target streams are used from their
 * current positions and are left open for the caller. IsRecoverable decides which exceptions
 * become false.
 */
using System;
using System.IO;
using System.IO.Compression;
using GameFramework;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The default compression helper: gzip. The header's modification-time field is stamped with a fixed
    /// value so equal input always gives equal output. Failures return false and never throw.
    /// </summary>
    public class DefaultCompressionHelper : Utility.Compression.ICompressionHelper
    {
        private const int CachedBytesLength = 0x1000;

        private static readonly byte[] s_GZipHeader = new byte[] { 0x19, 0x86, 0x02, 0x20 };

        public bool Compress(byte[] bytes, int offset, int length, Stream compressedStream)
        {
            // Comparing length with bytes.Length - offset avoids the overflow that offset + length
            // could cause. With 10 bytes and offset 8, a length of 2 passes and 3 is refused; the
            // null and sign tests must come first.
            if (bytes == null || offset < 0 || length < 0 || length > bytes.Length - offset || compressedStream == null)
            {
                return false;
            }

            try
            {
                using MemoryStream output = new MemoryStream();
                // The inner block ends before the output is used, because disposing the GZipStream
                // writes the last data and the trailer. leaveOpen keeps the MemoryStream usable
                // after that.
                using (GZipStream gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                {
                    gzip.Write(bytes, offset, length);
                }

                WriteWithFixedHeader(output, compressedStream);
                return true;
            }
            catch (Exception exception) when (IsRecoverable(exception))
            {
                return false;
            }
        }

        public bool Compress(Stream stream, Stream compressedStream)
        {
            if (stream == null || compressedStream == null)
            {
                return false;
            }

            try
            {
                using MemoryStream output = new MemoryStream();
                using (GZipStream gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                {
                    stream.CopyTo(gzip, CachedBytesLength);
                }

                // Nothing reaches the target before this point, so a failure while reading or
                // compressing the source leaves it untouched.
                WriteWithFixedHeader(output, compressedStream);
                return true;
            }
            catch (Exception exception) when (IsRecoverable(exception))
            {
                return false;
            }
        }

        public bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream)
        {
            if (bytes == null || offset < 0 || length < 0 || length > bytes.Length - offset || decompressedStream == null)
            {
                return false;
            }

            try
            {
                using MemoryStream input = new MemoryStream(bytes, offset, length, writable: false);
                // The stream overload handles its own failures, so its false is simply passed on.
                return Decompress(input, decompressedStream);
            }
            catch (Exception exception) when (IsRecoverable(exception))
            {
                return false;
            }
        }

        public bool Decompress(Stream stream, Stream decompressedStream)
        {
            if (stream == null || decompressedStream == null)
            {
                return false;
            }

            try
            {
                using GZipStream gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
                byte[] buffer = new byte[CachedBytesLength];
                int bytesRead;
                // Read may return fewer bytes than asked for, so only bytesRead bytes are written,
                // and 0 marks the end. If corrupt data turns up midway, the result is false but
                // blocks already written stay in the target.
                while ((bytesRead = gzip.Read(buffer, 0, CachedBytesLength)) > 0)
                {
                    decompressedStream.Write(buffer, 0, bytesRead);
                }

                return true;
            }
            catch (Exception exception) when (IsRecoverable(exception))
            {
                return false;
            }
        }

        // The stamp goes at bytes 4..7 of this gzip stream, not of the target stream, so data already in the target is never overwritten.
        private static void WriteWithFixedHeader(MemoryStream output, Stream compressedStream)
        {
            // GetBuffer gives the backing array without a copy. It can be longer than the data, so
            // the write below is limited to length.
            byte[] buffer = output.GetBuffer();
            int length = (int)output.Length;
            // The stamp covers four bytes from index 4, so at least 8 are needed; shorter output
            // is passed on unstamped. The gzip checksum covers the uncompressed data, so changing
            // this field does not break decompression.
            if (length >= 8)
            {
                Buffer.BlockCopy(s_GZipHeader, 0, buffer, 4, s_GZipHeader.Length);
            }

            compressedStream.Write(buffer, 0, length);
        }

        /// <summary>
        /// Covers corrupt data, stream failures and misuse of streams, such as a closed or
        /// unwritable target. Types not listed, for example OutOfMemoryException, still reach the
        /// caller.
        /// </summary>
        private static bool IsRecoverable(Exception exception)
        {
            return exception is IOException || exception is InvalidDataException || exception is NotSupportedException
                || exception is ObjectDisposedException || exception is ArgumentException || exception is InvalidOperationException;
        }
    }
}
