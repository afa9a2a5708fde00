using System;
using System.Buffers;
using System.IO;

namespace Tempo
{
    /// <summary>
    /// The carrier of every application message: a growable in-memory byte stream that is also a byte buffer
    /// writer, so the body serializer writes straight into it with no intermediate array. Buffers come from a
    /// service's pool (<see cref="AService.Fetch"/>) and go back with <see cref="AService.Recycle"/>;
    /// <see cref="Dispose(bool)"/> only empties a buffer, which stays usable.
    /// </summary>
    /// <remarks>
    /// The two constructors over a caller's array make plain streams only: the underlying array is not exposed,
    /// so the writer members and the codec fail on them with <see cref="UnauthorizedAccessException"/>.
    /// <see cref="GetSpan"/> lengthens the data before anything is written; a writer that reserves more than it
    /// uses leaves <see cref="MemoryStream.Length"/> beyond the position, which the codec cuts back.
    /// </remarks>
    public class MemoryBuffer : MemoryStream, IBufferWriter<byte>
    {
        private readonly int origin;

        public MemoryBuffer()
        {
        }

        public MemoryBuffer(int capacity) : base(capacity)
        {
        }

        public MemoryBuffer(byte[] buffer) : base(buffer, 0, buffer.Length, true, false)
        {
        }

        public MemoryBuffer(byte[] buffer, int index, int length) : base(buffer, index, length, true, false)
        {
            origin = index;
        }

        /// <summary>Index in the underlying array at which the stream's data begins.</summary>
        internal int Origin => origin;

        /// <summary>The bytes from the stream's start up to the position.</summary>
        public ReadOnlyMemory<byte> WrittenMemory => new ReadOnlyMemory<byte>(GetBuffer(), origin, (int)Position);

        /// <summary>The bytes from the stream's start up to the position; fails when that passes the array's end.</summary>
        public ReadOnlySpan<byte> WrittenSpan => new ReadOnlySpan<byte>(GetBuffer(), origin, (int)Position);

        /// <summary>Moves the position forward, lengthening the data when the new position lies beyond it.</summary>
        public void Advance(int count)
        {
            long newLength = Position + count;
            if (newLength > Length)
            {
                SetLength(newLength);
            }

            Position = newLength;
        }

        /// <summary>The region from the position to the end of the data, first lengthened to at least <paramref name="sizeHint"/> bytes.</summary>
        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            int start = Reserve(sizeHint);
            return new Memory<byte>(GetBuffer(), start, (int)(Length - Position));
        }

        /// <summary>The region from the position to the end of the data, first lengthened to at least <paramref name="sizeHint"/> bytes.</summary>
        public Span<byte> GetSpan(int sizeHint = 0)
        {
            int start = Reserve(sizeHint);
            return new Span<byte>(GetBuffer(), start, (int)(Length - Position));
        }

        /// <summary>Rewinds and truncates; never releases the stream. Errors of the reset are swallowed.</summary>
        protected override void Dispose(bool disposing)
        {
            try
            {
                if (Length > 0)
                {
                    Seek(0, SeekOrigin.Begin);
                    SetLength(0);
                }
                else
                {
                    Position = 0;
                }
            }
            catch
            {
                // An emptying step that fails leaves the buffer as it was; disposal itself never fails.
            }
        }

        private int Reserve(int sizeHint)
        {
            if (Length - Position < sizeHint)
            {
                SetLength(Position + sizeHint);
            }

            return origin + (int)Position;
        }
    }
}
