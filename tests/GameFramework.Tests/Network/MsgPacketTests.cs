/*
 * Checks that MsgPacket holds the body given to SetData and parses it into a protobuf message when
 * Msg is called, so a bad body fails there and not in SetData.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using GameFramework.Network;

namespace GameFramework.Tests.Network
{
    public sealed class MsgPacketTests
    {
        [Fact]
        public void Msg_merges_the_body_into_a_new_message()
        {
            var sent = new Timestamp { Seconds = 1_700_000_000, Nanos = 42 };
            var packet = new MsgPacket();
            packet.SetData(1001, sent.ToByteArray());

            Timestamp received = packet.Msg<Timestamp>();
            Assert.Equal(sent, received);
            // The body is parsed again on the second call, so a caller that changes one message
            // does not affect the other.
            Assert.NotSame(received, packet.Msg<Timestamp>());
        }

        [Fact]
        public void No_body_or_an_empty_body_gives_an_empty_message()
        {
            var packet = new MsgPacket();
            Assert.Equal(new StringValue(), packet.Msg<StringValue>());
            packet.SetData(1, System.Array.Empty<byte>());
            Assert.Equal(new StringValue(), packet.Msg<StringValue>());
        }

        [Fact]
        public void A_truncated_body_raises_the_library_parse_exception()
        {
            byte[] body = new StringValue { Value = "hello world" }.ToByteArray();
            var packet = new MsgPacket();
            // The full encoding is 13 bytes: a tag, the length 11 and eleven characters. Five
            // bytes keep the length but just three characters, so the parser runs out of input.
            packet.SetData(2, body[..5]);
            Assert.Throws<InvalidProtocolBufferException>(() => packet.Msg<StringValue>());
        }
    }
}
