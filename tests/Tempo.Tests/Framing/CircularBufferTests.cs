/*
 * Checks CircularBuffer, a stream-like ring that keeps its bytes in 8192-byte chunks and moves
 * emptied chunks to a cache of spares. Each test builds a fresh ring, writes at its tail, then
 * takes bytes from its front with Read, or with GatherFront followed by Consume, and compares the
 * data and the bookkeeping. FirstIndex is the read offset in the first chunk and LastIndex the
 * write offset in the last, so Length follows from these two and the chunk count.
 */
using System;
using System.IO;
using System.Linq;
using Nimbo.Engine;

namespace Tempo.Tests.Framing
{
    public sealed class CircularBufferTests : TempoStaticsTest
    {
        /// <summary>
        /// The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        /// </summary>
        private static byte[] Bytes(int count, int seed = 1)
        {
            byte[] data = new byte[count];
            new Random(seed).NextBytes(data);
            return data;
        }

        /// <summary>
        /// Position merely stores what it is given although CanSeek is false. Flush, Seek and
        /// SetLength throw, so general Stream code that calls them cannot be handed a ring.
        /// </summary>
        [Fact]
        public void New_ring_is_empty_with_one_chunk_and_reports_stream_capabilities()
        {
            CircularBuffer ring = new CircularBuffer();
            Assert.Equal((0L, 1, 8192), (ring.Length, ring.ChunkCountForTests, ring.ChunkSize));
            Assert.Equal((true, true, false), (ring.CanRead, ring.CanWrite, ring.CanSeek));
            ring.Position = 77;
            Assert.Equal(77, ring.Position);
            Assert.Throws<NotImplementedException>(() => ring.Flush());
            Assert.Throws<NotImplementedException>(() => ring.Seek(0, SeekOrigin.Begin));
            Assert.Throws<NotImplementedException>(() => ring.SetLength(1));
        }

        /// <summary>
        /// A full last chunk keeps LastIndex at 8192 instead of wrapping to 0. A second chunk is
        /// added only when another byte arrives, so 8193 bytes give two chunks and LastIndex 1.
        /// </summary>
        [Fact]
        public void Writing_exactly_one_chunk_keeps_it_full_and_the_next_byte_starts_a_second()
        {
            CircularBuffer ring = new CircularBuffer();
            ring.Write(Bytes(8192), 0, 8192);
            Assert.Equal((1, 8192, 8192L), (ring.ChunkCountForTests, ring.LastIndex, ring.Length));

            ring.Write(new byte[] { 9 }, 0, 1);
            Assert.Equal((2, 1, 8193L), (ring.ChunkCountForTests, ring.LastIndex, ring.Length));
        }

        /// <summary>
        /// Gathering stops at the first of three limits: the held bytes, maxSegments or maxBytes.
        /// From offset 0, eight segments of 8192 cover 65536 of 80000 bytes. From offset 8000 the
        /// first chunk has only 192 bytes left, so two segments give 192 + 8192 = 8384, and a
        /// 10000-byte cap cuts the third segment to 1616.
        /// </summary>
        [Theory]
        [InlineData(0, 20000, 8, int.MaxValue, 20000)]
        [InlineData(8190, 20000, 8, int.MaxValue, 20000)]
        [InlineData(100, 100, 8, int.MaxValue, 100)]
        [InlineData(0, 80000, 8, int.MaxValue, 65536)]
        [InlineData(8000, 30000, 2, int.MaxValue, 8192 - 8000 + 8192)]
        [InlineData(8000, 30000, 8, 10000, 10000)]
        [InlineData(0, 30000, 8, 8192, 8192)]
        public void Gathering_covers_the_held_bytes_chunk_by_chunk_and_consuming_them_frees_the_chunks(int skip, int count, int maxSegments, int maxBytes, int expected)
        {
            CircularBuffer ring = new CircularBuffer();
            // Writing and reading back the skipped bytes moves FirstIndex to skip, so the data
            // under test starts in the middle of a chunk.
            ring.Write(new byte[skip], 0, skip);
            Assert.Equal(skip, ring.Read(new byte[skip], 0, skip));
            byte[] data = Bytes(count);
            ring.Write(data, 0, count);

            System.Collections.Generic.List<ArraySegment<byte>> segments = new System.Collections.Generic.List<ArraySegment<byte>>();
            Assert.Equal(expected, ring.GatherFront(segments, maxSegments, maxBytes));
            Assert.True(segments.Count <= maxSegments);
            byte[] gathered = segments.SelectMany(segment => segment).ToArray();
            Assert.Equal(data.AsSpan(0, expected).ToArray(), gathered);

            // The bytes stay held until consumed; consuming them leaves the rest in order.
            Assert.Equal((long)count, ring.Length);
            // GatherFront only exposes segments; Consume is the step that advances the front, and
            // it must be given the count that was gathered.
            ring.Consume(expected);
            Assert.Equal((long)(count - expected), ring.Length);
            byte[] rest = new byte[count - expected];
            Assert.Equal(rest.Length, ring.Read(rest, 0, rest.Length));
            Assert.Equal(data.AsSpan(expected).ToArray(), rest);
        }

        /// <summary>
        /// Here the only chunk is both first and last, so the ring ends with no chunks at all, one
        /// spare and FirstIndex back at 0.
        /// </summary>
        [Fact]
        public void Consuming_to_the_end_of_a_full_chunk_moves_it_to_the_spares()
        {
            CircularBuffer ring = new CircularBuffer();
            ring.Write(Bytes(8192), 0, 8192);
            ring.Consume(8192);
            Assert.Equal((0L, 0, 1, 0), (ring.Length, ring.ChunkCountForTests, ring.CachedCountForTests, ring.FirstIndex));
        }

        /// <summary>
        /// Reading 8192 of 10000 bytes empties the first chunk and leaves 1808 in the second.
        /// </summary>
        [Fact]
        public void Reading_the_rest_of_the_first_chunk_caches_it_and_the_cache_is_reused()
        {
            CircularBuffer ring = new CircularBuffer();
            byte[] data = Bytes(10000);
            ring.Write(data, 0, data.Length);
            byte[] first = ring.First;

            byte[] head = new byte[8192];
            Assert.Equal(8192, ring.Read(head, 0, 8192));
            Assert.Equal(data.AsSpan(0, 8192).ToArray(), head);
            Assert.Equal((0, 1, 1, 1808L), (ring.FirstIndex, ring.ChunkCountForTests, ring.CachedCountForTests, ring.Length));

            // The next chunk needed comes from the cache, not from a new allocation.
            ring.Write(Bytes(8192, 2), 0, 8192);
            // The second chunk has room for 8192 - 1808 = 6384 bytes, so the write needs one more
            // chunk. Getting the same array back proves the spare was taken.
            Assert.Same(first, ring.Last);
            Assert.Equal(0, ring.CachedCountForTests);
        }

        [Fact]
        public void Array_read_returns_what_is_held_when_asked_for_more()
        {
            CircularBuffer ring = new CircularBuffer();
            byte[] data = Bytes(40);
            ring.Write(data, 0, 40);
            byte[] target = new byte[100];
            Assert.Equal(40, ring.Read(target, 0, 100));
            Assert.Equal(data, target.Take(40).ToArray());
            Assert.Equal(0, ring.Length);
        }

        /// <summary>
        /// Both forms check their arguments before copying. The first asks for 41 of 40 held bytes;
        /// the second needs 5 + 6 = 11 places in an array of 10. Length is still 40 afterwards.
        /// </summary>
        [Fact]
        public void Failed_reads_move_nothing()
        {
            CircularBuffer ring = new CircularBuffer();
            ring.Write(Bytes(40), 0, 40);

            Exception shortRing = Assert.Throws<Exception>(() => ring.Read(new MemoryStream(), 41));
            Assert.StartsWith("bufferList length < count, 40 41", shortRing.Message);
            Exception shortArray = Assert.Throws<Exception>(() => ring.Read(new byte[10], 5, 6));
            Assert.StartsWith("bufferList length < count, buffer length: 10 5 6", shortArray.Message);
            Assert.Equal(40, ring.Length);
        }

        /// <summary>
        /// Write takes the source from its current position to its end, so starting at 100 moves
        /// 29900 bytes. The two reads, 20000 and 9900, both cross chunk boundaries.
        /// </summary>
        [Fact]
        public void Stream_forms_move_data_across_chunk_boundaries_in_order()
        {
            CircularBuffer ring = new CircularBuffer();
            byte[] data = Bytes(30000);
            MemoryStream source = new MemoryStream(data) { Position = 100 };
            ring.Write(source);
            Assert.Equal(29900, ring.Length);
            Assert.Equal(30000, source.Position);

            MemoryStream target = new MemoryStream();
            ring.Read(target, 20000);
            ring.Read(target, 9900);
            Assert.Equal(data.Skip(100).ToArray(), target.ToArray());
            Assert.Equal(0, ring.Length);
        }

        /// <summary>
        /// RemoveFirst can leave the ring without chunks, and the First and Last getters then add
        /// one as a side effect, so callers never get null here.
        /// </summary>
        [Fact]
        public void First_and_Last_on_a_ring_without_chunks_append_one()
        {
            CircularBuffer ring = new CircularBuffer();
            ring.RemoveFirst();
            Assert.Equal(0, ring.ChunkCountForTests);
            Assert.NotNull(ring.First);
            Assert.Equal(1, ring.ChunkCountForTests);
            ring.RemoveFirst();
            Assert.NotNull(ring.Last);
            Assert.Equal(1, ring.ChunkCountForTests);
        }

        /// <summary>
        /// One chunk with write offset 3 and read offset 10 gives 3 - 10 = -7. The getter logs
        /// chunk count, LastIndex and FirstIndex, and still returns the negative value.
        /// </summary>
        [Fact]
        public void Inconsistent_indices_log_a_negative_length()
        {
            CircularBuffer ring = new CircularBuffer { FirstIndex = 10, LastIndex = 3 };
            Assert.Equal(-7, ring.Length);
            Assert.Contains("CircularBuffer count < 0: 1, 3, 10", Logs.Messages(LogKind.Error));
        }
    }
}
