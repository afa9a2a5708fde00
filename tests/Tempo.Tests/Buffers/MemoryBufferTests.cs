/*
 * Pins the behaviour of the growable byte buffer and of the pools that reuse it. The buffer tests
 * cover length, position, growth and wrapped arrays; the pool tests fetch and recycle through a
 * fresh FakeService each time, checking bucket sizes, reuse and limits. The queue pool is static,
 * so its test resets it before counting anything.
 */
using System;
using System.Linq;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Buffers
{
    public sealed class MemoryBufferTests
    {
        [Fact]
        public void GetSpan_lengthens_first_and_Advance_moves_the_position()
        {
            MemoryBuffer buffer = new MemoryBuffer(16);
            // Asking for 100 bytes at position 0 extends the length from 0 to 100 but leaves the
            // position alone; only Advance moves it.
            Span<byte> span = buffer.GetSpan(100);
            Assert.Equal(100, span.Length);
            Assert.Equal(100, buffer.Length);
            Assert.Equal(0, buffer.Position);
            buffer.Advance(30);
            Assert.Equal(30, buffer.Position);
            Assert.Equal(100, buffer.Length);
            // What remains between position and length: 100 - 30 = 70.
            Assert.Equal(70, buffer.GetMemory().Length);
            // Advancing past the end pulls the length along: 30 + 80 = 110, beyond the former 100.
            buffer.Advance(80);
            Assert.Equal(110, buffer.Length);

            MemoryBuffer atEnd = new MemoryBuffer();
            // Without a size hint nothing is added, so a buffer whose position equals its length
            // yields an empty span.
            Assert.Equal(0, atEnd.GetSpan().Length);
        }

        [Fact]
        public void WrittenSpan_is_the_bytes_up_to_the_position()
        {
            MemoryBuffer buffer = new MemoryBuffer(4);
            byte[] ten = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
            buffer.Write(ten);
            Assert.Equal(ten, buffer.WrittenSpan.ToArray());
            Assert.Equal(ten, buffer.WrittenMemory.ToArray());
        }

        [Fact]
        public void Dispose_only_empties_the_buffer()
        {
            MemoryBuffer buffer = new MemoryBuffer(8);
            buffer.Write(new byte[] { 1, 2, 3 });
            // Disposal resets the content without closing the object, which is why the write below
            // must still work and start from the beginning.
            buffer.Dispose();
            Assert.Equal(0, buffer.Length);
            buffer.Write(new byte[] { 9 });
            Assert.Equal(new byte[] { 9 }, buffer.ToArray());
        }

        [Fact]
        public void Growth_doubles_from_256()
        {
            MemoryBuffer buffer = new MemoryBuffer();
            buffer.WriteByte(1);
            Assert.Equal(256, buffer.Capacity);
            // One byte more than the capacity of 256 doubles it to 512 instead of growing to the
            // exact size.
            buffer.SetLength(257);
            Assert.Equal(512, buffer.Capacity);
        }

        [Fact]
        public void Buffers_over_a_callers_array_are_plain_streams()
        {
            byte[] array = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
            // The window covers array elements 2 to 6, so the first byte read is 2. Access to the
            // backing memory and growth are both refused for such a buffer.
            MemoryBuffer slice = new MemoryBuffer(array, 2, 5);
            Assert.Equal(5, slice.Length);
            Assert.Equal(2, slice.ReadByte());
            Assert.Throws<UnauthorizedAccessException>(() => slice.GetBuffer());
            Assert.Throws<UnauthorizedAccessException>(() => slice.GetSpan(1).Length);
            Assert.Throws<UnauthorizedAccessException>(() => slice.WrittenMemory);
            Assert.Throws<NotSupportedException>(() => slice.Capacity = 100);

            FakeService service = new FakeService(NetType.Outer);
            // Pooling a buffer over a caller's array would hand that array to a later Fetch, so
            // Recycle has to refuse it.
            Assert.Throws<NotSupportedException>(() => service.Recycle(new MemoryBuffer(new byte[10])));
        }
    }

    public sealed class BufferPoolTests
    {
        /// <summary>
        /// Requests are rounded up to a bucket: 1025 goes to 4096 and 16385 to 65536. Zero and
        /// negative sizes take the smallest bucket, while 70000 exceeds the largest and gets its
        /// exact size.
        /// </summary>
        [Theory]
        [InlineData(0, 1024)]
        [InlineData(-5, 1024)]
        [InlineData(1024, 1024)]
        [InlineData(1025, 4096)]
        [InlineData(16385, 65536)]
        [InlineData(70000, 70000)]
        public void Fetch_gives_at_least_the_bucket_size(int size, int capacity)
        {
            FakeService service = new FakeService(NetType.Outer);
            MemoryBuffer buffer = service.Fetch(size);
            Assert.Equal(capacity, buffer.Capacity);
            Assert.Equal(0, buffer.Length);
        }

        [Fact]
        public void Recycled_buffers_come_back_empty_with_their_bucket_capacity()
        {
            FakeService service = new FakeService(NetType.Outer);
            MemoryBuffer buffer = service.Fetch();
            // 2000 bytes do not fit the initial 1024, so the capacity doubles to 2048. That is no
            // bucket size, yet the buffer is stored under 4096 and has that capacity when fetched
            // again.
            buffer.Write(new byte[2000]);
            Assert.Equal(2048, buffer.Capacity);
            service.Recycle(buffer);
            Assert.Equal(1, service.PooledCountForTests(4096));
            MemoryBuffer again = service.Fetch(1025);
            Assert.Same(buffer, again);
            Assert.Equal((0, 0, 4096), (again.Position, again.Length, again.Capacity));

            // An empty small bucket is served from a larger one before anything new is made.
            service.Recycle(again);
            Assert.Same(buffer, service.Fetch(0));
            service.Recycle(buffer);
            // 5000 needs more than the 4096 bucket offers, so the buffer just recycled cannot
            // serve it.
            Assert.NotSame(buffer, service.Fetch(5000));

            // A buffer larger than the biggest bucket is dropped, not filed under 65536, and null
            // is accepted without effect.
            service.Recycle(new MemoryBuffer(70000));
            service.Recycle(null);
            Assert.Equal(0, service.PooledCountForTests(65536));
        }

        [Theory]
        [InlineData(1024, 256)]
        [InlineData(65536, 64)]
        public void Full_buckets_drop_further_buffers(int bucket, int max)
        {
            FakeService service = new FakeService(NetType.Outer);
            // The inclusive bound recycles max + 1 buffers, one more than the bucket holds.
            for (int i = 0; i <= max; i++)
            {
                service.Recycle(new MemoryBuffer(bucket));
            }

            Assert.Equal(max, service.PooledCountForTests(bucket));
        }
    }

    public sealed class QueueMemoryBufferPoolTests : TempoStaticsTest
    {
        [Fact]
        public void Queue_pool_returns_emptied_queues()
        {
            QueueMemoryBufferPool.ResetForTests();
            var queue = QueueMemoryBufferPool.Rent();
            // The queue is returned with an item still in it, so the Assert.Empty below shows that
            // the pool clears it before the next renter sees it.
            queue.Enqueue(new MemoryBuffer(4));
            QueueMemoryBufferPool.Return(queue);
            QueueMemoryBufferPool.Return(null);
            Assert.Equal(1, QueueMemoryBufferPool.CountForTests);
            var again = QueueMemoryBufferPool.Rent();
            Assert.Same(queue, again);
            Assert.Empty(again);
            Assert.Equal(0, QueueMemoryBufferPool.CountForTests);
        }
    }
}
