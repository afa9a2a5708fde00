using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Tempo
{
    /// <summary>
    /// A byte ring made of equally sized chunks (8192 bytes): written at <see cref="LastIndex"/> of the last chunk,
    /// read from <see cref="FirstIndex"/> of the first. A TCP channel keeps one for unparsed received bytes and one
    /// for framed bytes not yet sent. Chunks read to their end are kept and reused, so the ring's memory stays at its
    /// high-water mark and steady traffic allocates nothing. Main loop only: nothing here is synchronised.
    /// </summary>
    /// <remarks>
    /// The socket code fills and drains chunks in place and moves the two indices itself; everything else goes
    /// through <see cref="Write(byte[], int, int)"/> and the two <c>Read</c> forms. <see cref="Position"/> is
    /// stored only and plays no part in reading or writing.
    /// </remarks>
    public class CircularBuffer : Stream
    {
        /// <summary>Size of every chunk.</summary>
        public int ChunkSize { get; } = 8192;

        private readonly Queue<byte[]> bufferQueue = new Queue<byte[]>();
        private readonly Queue<byte[]> bufferCache = new Queue<byte[]>();
        private byte[] lastBuffer = null!;
        private long position;

        /// <summary>A ring holding one empty chunk.</summary>
        public CircularBuffer()
        {
            AddLast();
        }

        /// <summary>Write position in the last chunk, 0 to <see cref="ChunkSize"/>.</summary>
        public int LastIndex { get; set; }

        /// <summary>Read position in the first chunk, 0 to <see cref="ChunkSize"/>.</summary>
        public int FirstIndex { get; set; }

        /// <summary>Bytes held: (chunks − 1) × <see cref="ChunkSize"/> + <see cref="LastIndex"/> − <see cref="FirstIndex"/>, 0 without chunks.</summary>
        public override long Length
        {
            get
            {
                if (bufferQueue.Count == 0)
                {
                    return 0;
                }

                long c = (bufferQueue.Count - 1L) * ChunkSize + LastIndex - FirstIndex;
                if (c < 0)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.RingNegativeLength, bufferQueue.Count, LastIndex, FirstIndex));
                }

                return c;
            }
        }

        /// <summary>The oldest chunk (read side); a chunk is appended first when the ring has none.</summary>
        public byte[] First
        {
            get
            {
                if (bufferQueue.Count == 0)
                {
                    AddLast();
                }

                return bufferQueue.Peek();
            }
        }

        /// <summary>The write chunk; a chunk is appended first when the ring has none.</summary>
        public byte[] Last
        {
            get
            {
                if (bufferQueue.Count == 0)
                {
                    AddLast();
                }

                return lastBuffer;
            }
        }

        /// <summary>Chunks holding data. Tests only.</summary>
        internal int ChunkCountForTests => bufferQueue.Count;

        /// <summary>Spare chunks kept for reuse. Tests only.</summary>
        internal int CachedCountForTests => bufferCache.Count;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Position
        {
            get => position;
            set => position = value;
        }

        /// <summary>Appends a chunk (a spare one when there is one) and makes it the write chunk.</summary>
        public void AddLast()
        {
            byte[] chunk = bufferCache.Count > 0 ? bufferCache.Dequeue() : new byte[ChunkSize];
            bufferQueue.Enqueue(chunk);
            lastBuffer = chunk;
        }

        /// <summary>Moves the first chunk to the spares.</summary>
        public void RemoveFirst()
        {
            bufferCache.Enqueue(bufferQueue.Dequeue());
        }

        /// <summary>Removes exactly <paramref name="count"/> bytes from the front into <paramref name="stream"/>; fails, moving nothing, when fewer are held.</summary>
        public void Read(Stream stream, int count)
        {
            if (count > Length)
            {
                ThrowHelper.ThrowRingShorterThanCount(Length, count);
            }

            int alreadyCopy = 0;
            while (alreadyCopy < count)
            {
                int n = count - alreadyCopy;
                int available = ChunkSize - FirstIndex;
                if (available > n)
                {
                    stream.Write(First, FirstIndex, n);
                    FirstIndex += n;
                    alreadyCopy += n;
                }
                else
                {
                    stream.Write(First, FirstIndex, available);
                    alreadyCopy += available;
                    FirstIndex = 0;
                    RemoveFirst();
                }
            }
        }

        /// <summary>Appends the bytes of <paramref name="stream"/> from its position to its end.</summary>
        public void Write(Stream stream)
        {
            int count = (int)(stream.Length - stream.Position);
            int alreadyCopy = 0;
            while (alreadyCopy < count)
            {
                if (LastIndex == ChunkSize)
                {
                    AddLast();
                    LastIndex = 0;
                }

                int n = count - alreadyCopy;
                int space = ChunkSize - LastIndex;
                int step = space > n ? n : space;

                // Exactly the bytes counted above must arrive: a short read would leave stale chunk bytes in the stream.
                stream.ReadExactly(lastBuffer, LastIndex, step);
                LastIndex += step;
                alreadyCopy += step;
            }
        }

        /// <summary>Removes up to <paramref name="count"/> bytes from the front into the array; returns how many were copied.</summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (buffer.Length < offset + count)
            {
                ThrowHelper.ThrowRingArrayTooShort(buffer.Length, offset, count);
            }

            long length = Length;
            if (length < count)
            {
                count = (int)length;
            }

            int alreadyCopy = 0;
            while (alreadyCopy < count)
            {
                int n = count - alreadyCopy;
                int available = ChunkSize - FirstIndex;
                if (available > n)
                {
                    Array.Copy(First, FirstIndex, buffer, alreadyCopy + offset, n);
                    FirstIndex += n;
                    alreadyCopy += n;
                }
                else
                {
                    Array.Copy(First, FirstIndex, buffer, alreadyCopy + offset, available);
                    alreadyCopy += available;
                    FirstIndex = 0;
                    RemoveFirst();
                }
            }

            return count;
        }

        /// <summary>Appends <paramref name="count"/> bytes of the array from <paramref name="offset"/>; nothing for a count of 0 or less.</summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int alreadyCopy = 0;
            while (alreadyCopy < count)
            {
                if (LastIndex == ChunkSize)
                {
                    AddLast();
                    LastIndex = 0;
                }

                int n = count - alreadyCopy;
                int space = ChunkSize - LastIndex;
                if (space > n)
                {
                    Array.Copy(buffer, alreadyCopy + offset, lastBuffer, LastIndex, n);
                    LastIndex += n;
                    alreadyCopy += n;
                }
                else
                {
                    Array.Copy(buffer, alreadyCopy + offset, lastBuffer, LastIndex, space);
                    alreadyCopy += space;
                    LastIndex = ChunkSize;
                }
            }
        }

        /// <summary>
        /// Fills <paramref name="segments"/> with the held bytes from the front, one span per chunk, at most
        /// <paramref name="maxSegments"/> spans and <paramref name="maxBytes"/> bytes; returns the bytes they cover. The
        /// bytes stay held until <see cref="Consume"/>.
        /// </summary>
        internal int GatherFront(List<ArraySegment<byte>> segments, int maxSegments, int maxBytes)
        {
            segments.Clear();
            int chunks = bufferQueue.Count;
            int covered = 0;
            int index = 0;
            foreach (byte[] chunk in bufferQueue)
            {
                if (index == maxSegments || covered == maxBytes)
                {
                    break;
                }

                int start = index == 0 ? FirstIndex : 0;
                int end = index == chunks - 1 ? LastIndex : ChunkSize;
                if (end - start > maxBytes - covered)
                {
                    end = start + (maxBytes - covered);
                }
                if (end > start)
                {
                    segments.Add(new ArraySegment<byte>(chunk, start, end - start));
                    covered += end - start;
                }

                index++;
            }

            return covered;
        }

        /// <summary>Drops <paramref name="count"/> bytes from the front (they left through the socket); emptied chunks go to the spares.</summary>
        internal void Consume(int count)
        {
            while (count > 0)
            {
                int available = ChunkSize - FirstIndex;
                if (available > count)
                {
                    FirstIndex += count;
                    return;
                }

                count -= available;
                FirstIndex = 0;
                RemoveFirst();
            }
        }

        public override void Flush() => throw new NotImplementedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

        public override void SetLength(long value) => throw new NotImplementedException();
    }
}
