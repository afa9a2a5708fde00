/*
 * Checks the wire format in both directions: a two-byte little-endian opcode, then a body that
 * Outer channels encrypt and, when it pays, compress. Most tests build a body of an exact size,
 * encode it through a FakeService channel and inspect the bytes or decode them again; others
 * hand-write damaged messages for the decoder. Several also read shared counters for pooled
 * messages, scratch arrays and logs, so a path that keeps a rented object fails even when its
 * result is right.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Linq;
using Nimbo.Engine;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Codec
{
    public sealed class CodecTests : NetTest
    {
        /// <summary>
        /// The seed makes the bytes repeatable, and noise hardly compresses, so the size of a block
        /// made from it can be steered through the count.
        /// </summary>
        private static byte[] Random(int count, int seed)
        {
            byte[] bytes = new byte[count];
            new Random(seed).NextBytes(bytes);
            return bytes;
        }

        /// <summary>
        /// Creates the message through MessageObject so that it can go back to the pool; the
        /// failure tests rely on that, whereas BodyOf uses a plain instance.
        /// </summary>
        private static BlobMessage Blob(byte[] data)
        {
            BlobMessage message = MessageObject.Create<BlobMessage>();
            message.Data = data;
            return message;
        }

        private static byte[] BodyOf(byte[] data) => MemoryPackHelper.Serialize(new BlobMessage { Data = data });

        /// <summary>
        /// The backing array may be longer than the message, so it is cut at Length. Position would
        /// not do, since encoding leaves it at 0.
        /// </summary>
        private static byte[] Wire(MemoryBuffer buffer) => buffer.GetBuffer().AsSpan(0, (int)buffer.Length).ToArray();

        [Fact]
        public void Body_encoding_has_the_assumed_overhead()
        {
            // The other tests subtract Overhead to reach an exact body size. If the serializer's
            // overhead changed, their boundary cases would miss the limits, and this check shows
            // the cause directly.
            Assert.Equal(BlobMessage.Overhead + 7, BodyOf(new byte[7]).Length);
        }

        [Fact]
        public void Ten_byte_outer_body_is_twelve_bytes_with_plain_opcode_and_scrambled_body()
        {
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            byte[] data = new byte[10 - BlobMessage.Overhead];
            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(channel, Blob(data), out ushort opcode);

            byte[] wire = Wire(buffer);
            Assert.Equal(101, opcode);
            Assert.Equal(0, buffer.Position);
            Assert.Equal(12, wire.Length);
            Assert.Equal(101, BinaryPrimitives.ReadUInt16LittleEndian(wire));
            byte[] body = BodyOf(data);
            Assert.NotEqual(body, wire.AsSpan(2).ToArray());
            // Decrypts in place from offset 2, because the opcode travels unencrypted. The 10
            // bytes are the whole body, which must then equal the plain serialization.
            Encrypt.StreamDecrypt(wire, 2, 10, channel.EncryptionKey);
            Assert.Equal(body, wire.AsSpan(2).ToArray());
        }

        [Fact]
        public void Repeated_300_byte_body_is_compressed_on_outer_and_plain_on_inner()
        {
            byte[] data = Enumerable.Repeat((byte)7, 300 - BlobMessage.Overhead).ToArray();
            var (_, _, outer, _) = FakeService.CreatePair(NetType.Outer);
            byte[] wire = Wire(MessageSerializeHelper.ToMemoryBuffer(outer, Blob(data), out _));
            // The top bit of the opcode marks a compressed body, so 101 is sent as 0x8065.
            Assert.Equal(101 | 0x8000, BinaryPrimitives.ReadUInt16LittleEndian(wire));
            Encrypt.StreamDecrypt(wire, 2, wire.Length - 2, outer.EncryptionKey);
            // Once decrypted, a compressed body begins with its uncompressed length as a four-byte
            // integer, followed by the block.
            Assert.Equal(300, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(2)));
            Assert.True(wire.Length < 100);

            var (_, _, inner, _) = FakeService.CreatePair(NetType.Inner);
            // The same data on an Inner channel keeps the plain opcode and is neither compressed
            // nor encrypted.
            byte[] plain = Wire(MessageSerializeHelper.ToMemoryBuffer(inner, Blob(data), out _));
            Assert.Equal(101, BinaryPrimitives.ReadUInt16LittleEndian(plain));
            Assert.Equal(BodyOf(data), plain.AsSpan(2).ToArray());
        }

        [Fact]
        public void Body_that_lz4_barely_shrinks_stays_uncompressed()
        {
            // Random bytes with a zero run: find a run length whose block saves 1 to 4 bytes, not enough to pay for the length field.
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            byte[] random = Random(300, 11);
            for (int run = 8; run < 80; run++)
            {
                byte[] data = random.Take(300 - BlobMessage.Overhead).ToArray();
                Array.Clear(data, 100, run);
                byte[] body = BodyOf(data);
                // Compression is called before the run length is looked at, so block and
                // blockLength are set in each round. Only runs under 20 zeros may fail to give a
                // block.
                Assert.True(Encrypt.LZ4CompressRent(body, 0, body.Length, out byte[]? block, out int blockLength) || run < 20);
                if (block != null)
                {
                    // Returned before the continue below, so that no round leaves a scratch array
                    // outstanding; only the length is needed afterwards.
                    Encrypt.ReturnScratch(block);
                }

                // Skips runs where compression pays even with the four-byte length field. For a
                // 300-byte body, a block of 295 gives 299 and is skipped, while one of 297 gives
                // 301 and is the marginal case wanted.
                if (block == null || 4 + blockLength < body.Length)
                {
                    continue;
                }

                byte[] wire = Wire(MessageSerializeHelper.ToMemoryBuffer(channel, Blob(data), out _));
                Assert.Equal(101, BinaryPrimitives.ReadUInt16LittleEndian(wire));
                // Just opcode and body: no length field is present when the body stays
                // uncompressed.
                Assert.Equal(2 + body.Length, wire.Length);
                return;
            }

            // Without this the test would pass having checked nothing if no run length qualified.
            Assert.Fail("no run length gave a marginal block");
        }

        [Fact]
        public void Outer_body_over_the_wire_limit_is_sent_compressed_when_the_block_fits()
        {
            // Half noise, half zeros: sent plain it would take 40002 bytes, over the 32768 limit,
            // but the zeros shrink to almost nothing.
            byte[] data = new byte[40000 - BlobMessage.Overhead];
            Random(20000, 3).CopyTo(data, 0);
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            byte[] wire = Wire(MessageSerializeHelper.ToMemoryBuffer(channel, Blob(data), out _));

            Assert.Equal(101 | 0x8000, BinaryPrimitives.ReadUInt16LittleEndian(wire));
            // The lower bound is 2 for the opcode, 4 for the length field and 20000 for the noise;
            // the upper is the Outer wire limit.
            Assert.InRange(wire.Length, 20006, 32768);
            Encrypt.StreamDecrypt(wire, 2, wire.Length - 2, channel.EncryptionKey);
            Assert.Equal(40000, BinaryPrimitives.ReadInt32LittleEndian(wire.AsSpan(2)));
        }

        /// <summary>
        /// The number in each text is the size that was refused. A noise body of 32767 plus the
        /// opcode makes 32769, one over the wire limit. At 131071 even zeros fail, though they
        /// would compress well, so the uncompressed limit applies regardless of compression. Inner
        /// has the higher limit, and reaching 1048575 exactly is already too much.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 32767, true, "消息线上包超过Outer通道上限: 32769")]
        [InlineData(NetType.Outer, 131071, false, "消息正文超过Outer未压缩上限: 131071")]
        [InlineData(NetType.Outer, 131071, true, "消息正文超过Outer未压缩上限: 131071")]
        [InlineData(NetType.Inner, 1048575, false, "消息正文超过Inner未压缩上限: 1048575")]
        public void Oversized_bodies_fail_with_the_limit_text_and_give_everything_back(NetType netType, int bodyLength, bool random, string text)
        {
            var (_, _, channel, _) = FakeService.CreatePair(netType);
            byte[] data = random ? Random(bodyLength - BlobMessage.Overhead, bodyLength) : new byte[bodyLength - BlobMessage.Overhead];
            BlobMessage message = Blob(data);
            // Both counters are read after the message is created and before encoding, so the
            // checks below measure only what the failing call does.
            int stored = Pool.StoredCountForTests(typeof(BlobMessage));
            int scratch = Encrypt.ScratchOutstanding;

            InvalidDataException e = Assert.Throws<InvalidDataException>(() => MessageSerializeHelper.ToMemoryBuffer(channel, message, out _));

            Assert.Equal(text, e.Message);
            Assert.False(message.IsFromPool);
            // The encoder owns the message even when it throws: the instance returns to the pool,
            // the channel gets its buffer back once and no scratch array stays rented.
            Assert.Equal(stored + 1, Pool.StoredCountForTests(typeof(BlobMessage)));
            Assert.Equal(1, channel.RecycleCalls);
            Assert.Equal(scratch, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Outer_body_whose_block_is_too_large_fails_with_the_wire_text()
        {
            byte[] data = new byte[40000 - BlobMessage.Overhead];
            // 33000 bytes of noise keep the block above 32768 despite the zeros behind them. The
            // error then reports the uncompressed packet, 40000 + 2, not the compressed size.
            Random(33000, 5).CopyTo(data, 0);
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Outer);
            InvalidDataException e = Assert.Throws<InvalidDataException>(() => MessageSerializeHelper.ToMemoryBuffer(channel, Blob(data), out _));
            Assert.Equal("消息线上包超过Outer通道上限: 40002", e.Message);
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Inner_passes_a_131071_byte_body_plain()
        {
            var (_, _, channel, peer) = FakeService.CreatePair(NetType.Inner);
            // This size is refused on Outer but allowed on Inner, where the body travels as it is
            // and the total is 131071 + 2.
            byte[] data = Random(131071 - BlobMessage.Overhead, 9);
            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(channel, Blob(data), out _);
            Assert.Equal(131073, buffer.Length);
            Assert.Equal(101, BinaryPrimitives.ReadUInt16LittleEndian(buffer.GetBuffer()));

            (ushort opcode, MessageObject? decoded) = MessageSerializeHelper.ToMessage(null, buffer, peer);
            Assert.Equal(101, opcode);
            Assert.Equal(data, Assert.IsType<BlobMessage>(decoded).Data);
        }

        [Fact]
        public void Sending_over_the_pair_decodes_into_a_pooled_message_and_recycles_the_sender_buffer()
        {
            var (client, server, channel, _) = FakeService.CreatePair(NetType.Outer);
            MessageObject? received = null;
            // Invoked during server.Update. Decoding has to come before Recycle, which gives the
            // buffer up for reuse.
            server.ReadCallback = (from, buffer) =>
            {
                received = MessageSerializeHelper.ToMessage(server, buffer, from).message;
                from.Recycle(buffer);
            };

            // 500 bytes of noise stay well under 1024, so both sides use the smallest bucket.
            byte[] data = Random(500, 1);
            channel.Send(Blob(data));
            server.Update();

            BlobMessage blob = Assert.IsType<BlobMessage>(received);
            Assert.True(blob.IsFromPool);
            Assert.Equal(data, blob.Data);
            // Sending hands the client's buffer back to its own service, while the server's copy
            // returns through the callback above.
            Assert.Equal(1, client.PooledCountForTests(1024));
            Assert.Equal(1, server.PooledCountForTests(1024));
        }

        [Fact]
        public void Unregistered_type_goes_out_with_opcode_zero_and_is_warned_about_once()
        {
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Inner);
            // Encoding twice separates the two rules: opcode 0 is written each time, but the
            // warning appears only for the first message.
            for (int i = 0; i < 2; i++)
            {
                MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(channel, new UnregisteredMessage { Value = 3 }, out ushort opcode);
                Assert.Equal(0, opcode);
                Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(buffer.GetBuffer()));
            }

            Assert.Single(Logs.Messages(LogKind.Warning), m => m.Contains(typeof(UnregisteredMessage).FullName!));
        }

        [Fact]
        public void Without_a_channel_the_bytes_are_read_as_they_lie()
        {
            // Inner is needed here: with no channel the decoder has no key, so an encrypted Outer
            // body could not be read.
            var (_, _, channel, _) = FakeService.CreatePair(NetType.Inner);
            MemoryBuffer buffer = MessageSerializeHelper.ToMemoryBuffer(channel, new PingRequest { RpcId = 4, Text = "hi" }, out _);
            PingRequest request = Assert.IsType<PingRequest>(MessageSerializeHelper.ToMessage(null, buffer).message);
            Assert.Equal(4, request.RpcId);
            Assert.Equal("hi", request.Text);
        }

        /// <summary>
        /// The real body has 300 bytes. The fields tried are zero, negative, the Outer body limit
        /// and 301, which is in range but one more than the block yields.
        /// </summary>
        [Theory]
        [InlineData(0, 300)]
        [InlineData(-1, 300)]
        [InlineData(131071, 300)]
        [InlineData(301, 300)]
        public void Compressed_message_with_a_bad_length_field_decodes_to_null_silently(int lengthField, int bodyLength)
        {
            var (_, _, channel, peer) = FakeService.CreatePair(NetType.Inner);
            byte[] body = BodyOf(new byte[bodyLength - BlobMessage.Overhead]);
            // The block itself is valid, so the length field is the only thing wrong with the
            // message.
            Assert.True(Encrypt.LZ4CompressRent(body, 0, body.Length, out byte[]? block, out int blockLength));
            MemoryBuffer buffer = channel.Fetch();
            // Little-endian 0x8065: opcode 101 with the compression bit set.
            buffer.Write(new byte[] { 101, 0x80 });
            byte[] field = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(field, lengthField);
            buffer.Write(field);
            buffer.Write(block!, 0, blockLength);
            // Returned before decoding so that the final scratch check counts only what the
            // decoder rents.
            Encrypt.ReturnScratch(block!);

            (ushort opcode, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer, peer);
            Assert.Equal(101, opcode);
            Assert.Null(message);
            Assert.Empty(Logs.Messages(LogKind.Warning));
            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        [Fact]
        public void Unknown_opcode_is_warned_and_returns_that_opcode()
        {
            MemoryBuffer buffer = new MemoryBuffer(16);
            // The bytes 0x39, 0x30 read as 0x3039, which is 12345. The position is left at the
            // end, and the decoder still reads from the start.
            buffer.Write(new byte[] { 0x39, 0x30, 1, 2, 3 });
            (ushort opcode, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer);
            Assert.Equal(12345, opcode);
            Assert.Null(message);
            string warning = Assert.Single(Logs.Messages(LogKind.Warning));
            Assert.Equal("消息解码错误: opcode=12345, bufLen=5, type=, KCP:没有找到消息类型(12345)的定义", warning);
        }

        /// <summary>
        /// Two bytes hold a complete opcode but no body, and that too yields opcode 0 instead of
        /// 101.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        public void Short_buffers_decode_to_nothing(int length)
        {
            MemoryBuffer buffer = new MemoryBuffer(16);
            buffer.Write(new byte[] { 101, 0 }, 0, length);
            Assert.Equal((0, null), MessageSerializeHelper.ToMessage(null, buffer));
            Assert.Equal((0, null), MessageSerializeHelper.ToMessage(null, null));
        }

        [Fact]
        public void Buffer_over_the_outer_wire_limit_decodes_to_nothing_without_a_log()
        {
            // With no channel the Outer limit of 32768 applies. The known opcode 101 in the first
            // byte shows that size alone causes the refusal, since the result carries opcode 0.
            MemoryBuffer buffer = new MemoryBuffer(40000);
            buffer.SetLength(40000);
            buffer.GetBuffer()[0] = 101;
            Assert.Equal((0, null), MessageSerializeHelper.ToMessage(null, buffer));
            Assert.Empty(Logs.Entries);
        }

        [Fact]
        public void Body_that_does_not_deserialize_is_warned_and_the_pooled_instance_goes_back()
        {
            MemoryBuffer buffer = new MemoryBuffer(16);
            // Opcode 101 is known, so an instance is taken before reading fails. The last four
            // bytes are int.MaxValue in little-endian order, far more than the data present.
            buffer.Write(new byte[] { 101, 0, 1, 0xFF, 0xFF, 0xFF, 0x7F });
            (ushort opcode, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer);
            Assert.Equal(101, opcode);
            Assert.Null(message);
            Assert.StartsWith("消息解码错误: opcode=101, bufLen=7, type=BlobMessage, ", Assert.Single(Logs.Messages(LogKind.Warning)));
            Assert.Equal(1, Pool.StoredCountForTests(typeof(BlobMessage)));
        }

        [Fact]
        public void Peeks_read_the_header_and_keep_the_position()
        {
            MemoryBuffer buffer = new MemoryBuffer(16);
            buffer.Write(new byte[] { 0x65, 0x80, 9, 9 });
            // An arbitrary position in the middle, to show that peeking neither reads from it nor
            // moves it.
            buffer.Position = 3;
            Assert.True(MessageSerializeHelper.TryPeekHeader(buffer, out ushort raw, out int total));
            // TryPeekHeader gives the opcode with its compression bit, 0x8065, while TryPeekOpcode
            // strips the bit and gives 0x65.
            Assert.Equal((0x8065, 4), (raw, total));
            Assert.True(MessageSerializeHelper.TryPeekOpcode(buffer, out ushort opcode));
            Assert.Equal(0x65, opcode);
            Assert.Equal(3, buffer.Position);

            MemoryBuffer one = new MemoryBuffer(16);
            one.WriteByte(1);
            Assert.False(MessageSerializeHelper.TryPeekOpcode(one, out _));
            Assert.False(MessageSerializeHelper.TryPeekOpcode(null, out _));
            Assert.False(MessageSerializeHelper.TryPeekHeader(null, out _, out _));
            // Four bytes would be long enough; the peek fails because the buffer wraps a caller's
            // array, whose backing memory is not accessible.
            Assert.False(MessageSerializeHelper.TryPeekHeader(new MemoryBuffer(new byte[4]), out _, out _));

            FakeService service = new FakeService(NetType.Outer);
            // An empty buffer from the pool still peeks successfully with a total of 0, so callers
            // must check the total before using the opcode.
            Assert.True(MessageSerializeHelper.TryPeekHeader(service.Fetch(), out _, out int empty));
            Assert.Equal(0, empty);
        }
    }
}
