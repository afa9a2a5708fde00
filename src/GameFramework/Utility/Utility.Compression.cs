/*
 * Compresses and decompresses byte arrays and streams through one replaceable helper held in a
 * static field. Overloads that return an array write into a temporary MemoryStream and call the
 * overloads that take an output stream, where the helper is fetched, arguments are checked and
 * foreign exceptions are wrapped. SetCompressionHelper has to install a helper first, otherwise
 * RequireHelper throws. The internal Decompress with a length bound puts a BoundedWriteStream in
 * front of the output, which stops the helper from inside its own writes.
 */
using System;
using System.IO;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>Compression through the installed helper; helper failures other than framework errors are wrapped.</summary>
        public static partial class Compression
        {
            /// <summary>
            /// Volatile, so a helper installed on one thread is seen by later reads on others.
            /// </summary>
            private static volatile ICompressionHelper? s_CompressionHelper;

            /// <summary>
            /// Passing null uninstalls the helper, and later operations then fail in RequireHelper.
            /// The previous helper is only dropped, not disposed, and calls already running finish
            /// with it.
            /// </summary>
            public static void SetCompressionHelper(ICompressionHelper? compressionHelper)
            {
                s_CompressionHelper = compressionHelper;
            }

            /// <summary>The compressed bytes, or null when the helper reports failure.</summary>
            public static byte[]? Compress(byte[] bytes)
            {
                // Checked here because bytes.Length is read below, before CheckRange could reject
                // a null array.
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                return Compress(bytes, 0, bytes.Length);
            }

            public static bool Compress(byte[] bytes, Stream compressedStream)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                return Compress(bytes, 0, bytes.Length, compressedStream);
            }

            /// <summary>
            /// Whatever a failed attempt wrote stays in the temporary stream and is discarded, so
            /// the caller gets the complete result or null.
            /// </summary>
            public static byte[]? Compress(byte[] bytes, int offset, int length)
            {
                using MemoryStream compressedStream = new MemoryStream();
                // ToArray copies only the bytes written, not the spare capacity of the stream's
                // buffer.
                return Compress(bytes, offset, length, compressedStream) ? compressedStream.ToArray() : null;
            }

            /// <summary>
            /// The other array overloads end here. The output stream is neither rewound nor closed,
            /// so a caller that wants to read it back must reposition it.
            /// </summary>
            public static bool Compress(byte[] bytes, int offset, int length, Stream compressedStream)
            {
                // Held in a local so that one operation uses one helper even if another is
                // installed meanwhile.
                ICompressionHelper helper = RequireHelper();
                CheckRange(bytes, offset, length);
                if (compressedStream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.CompressedStreamInvalid);
                }

                try
                {
                    return helper.Compress(bytes, offset, length, compressedStream);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    // The filter lets a GameFrameworkException leave unchanged; anything else the
                    // helper throws is handed to the factory as the cause.
                    throw ThrowHelper.CanNotCompressException(exception);
                }
            }

            public static byte[]? Compress(Stream stream)
            {
                using MemoryStream compressedStream = new MemoryStream();
                return Compress(stream, compressedStream) ? compressedStream.ToArray() : null;
            }

            /// <summary>
            /// Unlike the array form there is no range to check: the source is passed on at its
            /// current position, and how far it is read is up to the helper.
            /// </summary>
            public static bool Compress(Stream stream, Stream compressedStream)
            {
                ICompressionHelper helper = RequireHelper();
                if (stream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                }

                if (compressedStream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.CompressedStreamInvalid);
                }

                try
                {
                    return helper.Compress(stream, compressedStream);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotCompressException(exception);
                }
            }

            /// <summary>The decompressed bytes, or null when the helper reports failure.</summary>
            public static byte[]? Decompress(byte[] bytes)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                return Decompress(bytes, 0, bytes.Length);
            }

            public static bool Decompress(byte[] bytes, Stream decompressedStream)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                return Decompress(bytes, 0, bytes.Length, decompressedStream);
            }

            public static byte[]? Decompress(byte[] bytes, int offset, int length)
            {
                using MemoryStream decompressedStream = new MemoryStream();
                return Decompress(bytes, offset, length, decompressedStream) ? decompressedStream.ToArray() : null;
            }

            /// <summary>
            /// The bounded overload also runs through here, so an exception from a refused write
            /// meets this filter before it reaches the bounded overload's own catch.
            /// </summary>
            public static bool Decompress(byte[] bytes, int offset, int length, Stream decompressedStream)
            {
                ICompressionHelper helper = RequireHelper();
                CheckRange(bytes, offset, length);
                if (decompressedStream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.DecompressedStreamInvalid);
                }

                try
                {
                    return helper.Decompress(bytes, offset, length, decompressedStream);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotDecompressException(exception);
                }
            }

            /// <summary>
            /// Inflates into <paramref name="decompressedStream"/> but never more than <paramref name="maxLength"/>
            /// bytes: the write that would pass the bound fails, so the helper stops at once, and
            /// <paramref name="overLimit"/> tells that stop apart from damaged input.
            /// </summary>
            internal static bool Decompress(byte[] bytes, Stream decompressedStream, long maxLength, out bool overLimit)
            {
                using BoundedWriteStream bounded = new BoundedWriteStream(decompressedStream, maxLength);
                bool ok;
                try
                {
                    // Uses the ordinary array overload, so the null check, helper lookup and
                    // exception wrapping apply here too.
                    ok = Decompress(bytes, bounded);
                }
                catch (GameFrameworkException) when (bounded.OverLimit)
                {
                    // Only a failure after a refused write becomes false. With damaged input or a
                    // missing helper OverLimit is still false, so the exception goes on to the
                    // caller.
                    ok = false;
                }

                overLimit = bounded.OverLimit;
                // The flag is tested even if nothing was thrown, because a helper may swallow the
                // write failure and report success on truncated output. Bytes accepted before the
                // stop remain in decompressedStream.
                return ok && !overLimit;
            }

            /// <summary>Passes writes on until they would pass the bound; that write fails and nothing more is taken.</summary>
            private sealed class BoundedWriteStream : Stream
            {
                /// <summary>
                /// Borrowed from the caller: Dispose is not overridden, so disposing this wrapper
                /// leaves the inner stream open.
                /// </summary>
                private readonly Stream m_Inner;
                private readonly long m_MaxLength;
                private long m_Written;

                public BoundedWriteStream(Stream inner, long maxLength)
                {
                    m_Inner = inner;
                    m_MaxLength = maxLength;
                }

                /// <summary>
                /// Once true it stays true, so even a smaller write that would still fit is refused
                /// afterwards.
                /// </summary>
                public bool OverLimit { get; private set; }

                public override bool CanRead => false;

                public override bool CanSeek => false;

                public override bool CanWrite => true;

                /// <summary>
                /// Counts the bytes passed through this wrapper, which differs from the inner
                /// stream's length if that already held data.
                /// </summary>
                public override long Length => m_Written;

                public override long Position
                {
                    get => m_Written;
                    set => throw new NotSupportedException();
                }

                public override void Flush() => m_Inner.Flush();

                public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

                public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

                public override void SetLength(long value) => throw new NotSupportedException();

                /// <summary>
                /// Forwards to the span overload so that the bound is enforced in one place.
                /// </summary>
                public override void Write(byte[] buffer, int offset, int count) => Write(new ReadOnlySpan<byte>(buffer, offset, count));

                public override void Write(ReadOnlySpan<byte> buffer)
                {
                    // A write is taken whole or not at all. With a bound of 10 and 8 bytes
                    // written, 2 more fit exactly, while 3 exceed the remaining 2 and are refused.
                    // Subtracting avoids the overflow that adding the length to the count could
                    // cause.
                    if (OverLimit || buffer.Length > m_MaxLength - m_Written)
                    {
                        // Set before throwing, because the catch filter in Decompress reads it to
                        // recognize this stop.
                        OverLimit = true;
                        ThrowHelper.ThrowInflatedTooLong();
                    }

                    m_Inner.Write(buffer);
                    // Advanced only after the inner write returns, so a write that throws there is
                    // not counted.
                    m_Written += buffer.Length;
                }
            }

            public static byte[]? Decompress(Stream stream)
            {
                using MemoryStream decompressedStream = new MemoryStream();
                return Decompress(stream, decompressedStream) ? decompressedStream.ToArray() : null;
            }

            public static bool Decompress(Stream stream, Stream decompressedStream)
            {
                ICompressionHelper helper = RequireHelper();
                if (stream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.StreamInvalid);
                }

                if (decompressedStream == null)
                {
                    ThrowHelper.Throw(ThrowHelper.DecompressedStreamInvalid);
                }

                try
                {
                    return helper.Decompress(stream, decompressedStream);
                }
                catch (Exception exception) when (exception is not GameFrameworkException)
                {
                    throw ThrowHelper.CanNotDecompressException(exception);
                }
            }

            private static ICompressionHelper RequireHelper()
            {
                return s_CompressionHelper ?? ThrowHelper.Throw<ICompressionHelper>(ThrowHelper.CompressedHelperInvalid);
            }

            private static void CheckRange(byte[] bytes, int offset, int length)
            {
                if (bytes == null)
                {
                    ThrowHelper.Throw(ThrowHelper.BytesInvalid);
                }

                // For 10 bytes and offset 4, length 6 passes and 7 fails; offset 10 with length 0
                // is a valid empty range. The subtraction cannot overflow once offset is known to
                // be non-negative, whereas offset + length could.
                if (offset < 0 || length < 0 || length > bytes.Length - offset)
                {
                    ThrowHelper.Throw(ThrowHelper.OffsetOrLengthInvalid);
                }
            }
        }
    }
}
