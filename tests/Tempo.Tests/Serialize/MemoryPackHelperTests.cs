/*
 * Pins down how MemoryPackHelper encodes and decodes messages: where in a buffer it starts, which
 * byte ranges it accepts, and which object it fills. InitSpyMessage counts the begin and end
 * callbacks, so tests can see that encoding and decoding each trigger theirs once. The last tests
 * go through MessageSerializeHelper, which takes its target from the pool, and check the byte
 * layout of actor ids.
 */
using System;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Serialize
{
    public sealed class MemoryPackHelperTests : NetTest
    {
        [Fact]
        public void Serialize_into_a_buffer_writes_from_its_position()
        {
            PingRequest request = new PingRequest { RpcId = 3, Text = "abc" };
            byte[] body = MemoryPackHelper.Serialize(request);
            MemoryBuffer buffer = new MemoryBuffer(64);
            // Two marker bytes move the position to 2; the body must follow them and leave them
            // untouched.
            buffer.Write(new byte[] { 0xAA, 0xBB });

            MemoryPackHelper.Serialize(request, buffer);

            Assert.Equal(2 + body.Length, buffer.Position);
            Assert.Equal(new byte[] { 0xAA, 0xBB }, buffer.GetBuffer().AsSpan(0, 2).ToArray());
            Assert.Equal(body, buffer.GetBuffer().AsSpan(2, body.Length).ToArray());
        }

        [Fact]
        public void Byte_range_forms_check_the_range()
        {
            // Three ways to miss the range: one byte asked of a null array, 2 + 3 = 5 in an array
            // of 4, and a negative start.
            Assert.Throws<ArgumentOutOfRangeException>(() => MemoryPackHelper.Deserialize(typeof(PingRequest), null, 0, 1));
            Assert.Throws<ArgumentOutOfRangeException>(() => MemoryPackHelper.Deserialize(typeof(PingRequest), new byte[4], 2, 3));
            Assert.Throws<ArgumentOutOfRangeException>(() => MemoryPackHelper.Deserialize(typeof(PingRequest), new byte[4], -1, 1));

            // An empty range reaches the serializer, which refuses a body with no header.
            Exception e = Record.Exception(() => MemoryPackHelper.Deserialize(typeof(PingRequest), null, 0, 0));
            Assert.IsNotType<ArgumentOutOfRangeException>(e);
        }

        [Fact]
        public void Decoding_fills_the_given_instance_and_calls_end_init()
        {
            byte[] body = MemoryPackHelper.Serialize(new InitSpyMessage { Value = 42 });
            // The target comes from the pool, so IsFromPool still being true at the end shows that
            // decoding filled this object and left its flag alone.
            InitSpyMessage target = MessageObject.Create<InitSpyMessage>();
            object? instance = target;

            object? result = MemoryPackHelper.Deserialize(typeof(InitSpyMessage), body, 0, body.Length, ref instance);

            Assert.Same(target, result);
            Assert.Same(target, instance);
            Assert.Equal(42, target.Value);
            Assert.Equal(1, target.EndCalls);
            Assert.True(target.IsFromPool);
        }

        [Fact]
        public void Encoding_calls_begin_init_and_buffer_decode_starts_at_the_position()
        {
            InitSpyMessage spy = new InitSpyMessage { Value = 5 };
            MemoryBuffer buffer = new MemoryBuffer(32);
            buffer.Position = 3;
            MemoryPackHelper.Serialize(spy, buffer);
            Assert.Equal(1, spy.BeginCalls);

            // The length must be set while the position still marks the end of the body. After the
            // rewind to 3 it would cut the body off.
            buffer.SetLength(buffer.Position);
            buffer.Position = 3;
            InitSpyMessage decoded = Assert.IsType<InitSpyMessage>(MemoryPackHelper.Deserialize(typeof(InitSpyMessage), buffer));
            Assert.Equal(5, decoded.Value);
            Assert.Equal(1, decoded.EndCalls);
        }

        [Fact]
        public void Codec_deserialize_reuses_the_pooled_instance()
        {
            InitSpyMessage pooled = MessageObject.Create<InitSpyMessage>();
            // Dispose returns the instance to the pool. The message encoded next is made with new,
            // so the pooled one is still there for the decoder to take.
            pooled.Dispose();
            byte[] body = MemoryPackHelper.Serialize(new InitSpyMessage { Value = 8 });

            MessageObject? decoded = MessageSerializeHelper.Deserialize(typeof(InitSpyMessage), body, 0, body.Length);

            Assert.Same(pooled, decoded);
            Assert.True(decoded!.IsFromPool);
            // The value 8 comes from the body, so the reused instance carries the new content.
            Assert.Equal(8, ((InitSpyMessage)decoded).Value);
        }

        [Fact]
        public void Actor_ids_encode_as_raw_little_endian_fields()
        {
            ActorsMessage message = new ActorsMessage
            {
                Single = new ActorId(1, 2, 5),
                Many = new[] { new ActorId(3, 4), new ActorId(new Address(-1, 0), 9) },
                Where = new Address(7, 8),
            };
            byte[] body = MemoryPackHelper.Serialize(message);
            // Two four-byte ints and one eight-byte long, low byte first: 1, 2 and 5 in 16 bytes.
            // The comparison starts at offset 1 because byte 0 is the member count.
            byte[] single = { 1, 0, 0, 0, 2, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0 };
            Assert.Equal(single, body.AsSpan(1, 16).ToArray());

            ActorsMessage decoded = Assert.IsType<ActorsMessage>(MemoryPackHelper.Deserialize(typeof(ActorsMessage), body, 0, body.Length));
            Assert.Equal(message.Single, decoded.Single);
            Assert.Equal(message.Many, decoded.Many);
            Assert.Equal(message.Where, decoded.Where);
        }
    }
}
