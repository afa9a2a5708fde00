/*
 * Pins down PacketParser on hand-made frames: accepted and refused lengths, waiting for missing
 * bytes, and bodies that cross chunks of the ring. Make pairs a parser with the CircularBuffer it
 * reads from; tests write a Prefix and a Body into the ring and call Parse. Parse returns true
 * with one message when a full frame is held, and false when it needs more bytes. In between, the
 * parser remembers whether it is waiting for the prefix or the body.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Framing
{
    public sealed class PacketParserTests : TempoStaticsTest
    {
        /// <summary>
        /// Encodes the length as the parser expects it, in 4 bytes for Inner and 2 for Outer. The
        /// unchecked casts let a test store values outside the signed range: 0x80000010 becomes
        /// -2147483632 as an Inner length.
        /// </summary>
        private static byte[] Prefix(NetType netType, long length)
        {
            if (netType == NetType.Inner)
            {
                byte[] p = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(p, unchecked((int)length));
                return p;
            }

            byte[] o = new byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(o, unchecked((ushort)length));
            return o;
        }

        private static byte[] Body(int length, int seed = 3)
        {
            byte[] body = new byte[length];
            new Random(seed).NextBytes(body);
            return body;
        }

        /// <summary>
        /// The parser takes its bytes from this same ring, so a test feeds it by writing to the
        /// returned Ring.
        /// </summary>
        private static (CircularBuffer Ring, PacketParser Parser) Make(NetType netType)
        {
            CircularBuffer ring = new CircularBuffer();
            return (ring, new PacketParser(ring, new FakeService(netType)));
        }

        /// <summary>
        /// The limits are inclusive: 2 at the bottom for both kinds, 32768 at the top for Outer and
        /// 1048576 for Inner.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 2)]
        [InlineData(NetType.Outer, 32768)]
        [InlineData(NetType.Inner, 2)]
        [InlineData(NetType.Inner, 1048576)]
        public void Lengths_at_the_limits_parse_to_the_whole_message(NetType netType, int length)
        {
            (CircularBuffer ring, PacketParser parser) = Make(netType);
            byte[] body = Body(length);
            ring.Write(Prefix(netType, length), 0, netType == NetType.Inner ? 4 : 2);
            ring.Write(body, 0, body.Length);

            MemoryBuffer? message = null;
            Assert.True(parser.Parse(ref message));
            // The message is handed over with Position at 0, ready to be read from its start.
            Assert.Equal((0L, (long)length), (message!.Position, message.Length));
            Assert.Equal(body, message.ToArray());
            // With nothing left to parse, the call also clears the caller's variable, so an old
            // message cannot be taken for a new one.
            Assert.False(parser.Parse(ref message));
            Assert.Null(message);
        }

        /// <summary>
        /// Each case lies just outside a limit or at an extreme of the prefix. A negative Inner
        /// length is reported as too small, not as too large.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 1, typeof(InvalidDataException), "TCP 接收包大小异常，可能是外网探测端口: 1")]
        [InlineData(NetType.Outer, 0, typeof(InvalidDataException), "TCP 接收包大小异常，可能是外网探测端口: 0")]
        [InlineData(NetType.Outer, 32769, typeof(InvalidDataException), "TCP 接收包过大: 32769 > 32768")]
        [InlineData(NetType.Outer, 65535, typeof(InvalidDataException), "TCP 接收包过大: 65535 > 32768")]
        [InlineData(NetType.Inner, 1, typeof(InvalidDataException), "TCP 接收包大小异常，可能是外网探测端口: 1")]
        [InlineData(NetType.Inner, 1048577, typeof(InvalidDataException), "TCP（Inner）接收包过大: 1048577 > 1048576")]
        [InlineData(NetType.Inner, 0x80000010L, typeof(InvalidDataException), "TCP 接收包大小异常，可能是外网探测端口: -2147483632")]
        public void Bad_lengths_fail_with_their_texts(NetType netType, long length, Type errorType, string text)
        {
            (CircularBuffer ring, PacketParser parser) = Make(netType);
            byte[] prefix = Prefix(netType, length);
            ring.Write(prefix, 0, prefix.Length);
            // Only 64 body bytes follow, far fewer than the large lengths claim. The parser must
            // therefore refuse the length from the prefix alone rather than wait for the body.
            ring.Write(Body(64), 0, 64);

            MemoryBuffer? message = null;
            Exception error = Assert.Throws(errorType, () => parser.Parse(ref message));
            Assert.StartsWith(text, error.Message);
        }

        /// <summary>
        /// Calls Parse after every single byte to show that partial input is kept and that the
        /// parser resumes where it stopped.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer)]
        [InlineData(NetType.Inner)]
        public void A_frame_fed_a_byte_at_a_time_waits_in_PacketBody_then_parses(NetType netType)
        {
            (CircularBuffer ring, PacketParser parser) = Make(netType);
            byte[] body = Body(300);
            byte[] prefix = Prefix(netType, body.Length);
            byte[] frame = new byte[prefix.Length + body.Length];
            prefix.CopyTo(frame, 0);
            body.CopyTo(frame, prefix.Length);

            MemoryBuffer? message = null;
            for (int i = 0; i < frame.Length - 1; i++)
            {
                ring.Write(frame, i, 1);
                Assert.False(parser.Parse(ref message));
                // The state changes once the whole prefix has arrived. For Outer, byte 0 leaves
                // PacketSize and byte 1 switches to PacketBody; for Inner the switch comes at byte
                // 3. The prefix is not read again afterwards.
                Assert.Equal(i + 1 >= prefix.Length ? ParserState.PacketBody : ParserState.PacketSize, parser.StateForTests);
            }

            ring.Write(frame, frame.Length - 1, 1);
            Assert.True(parser.Parse(ref message));
            Assert.Equal(body, message!.ToArray());
            Assert.Equal(ParserState.PacketSize, parser.StateForTests);
        }

        /// <summary>
        /// Each Parse call yields one frame at most, so a receiver must keep calling until it
        /// returns false.
        /// </summary>
        [Fact]
        public void Two_frames_in_one_receive_come_out_in_order()
        {
            (CircularBuffer ring, PacketParser parser) = Make(NetType.Outer);
            byte[] a = Body(10, 1);
            byte[] b = Body(20, 2);
            ring.Write(Prefix(NetType.Outer, 10), 0, 2);
            ring.Write(a, 0, 10);
            ring.Write(Prefix(NetType.Outer, 20), 0, 2);
            ring.Write(b, 0, 20);

            MemoryBuffer? message = null;
            Assert.True(parser.Parse(ref message));
            Assert.Equal(a, message!.ToArray());
            Assert.True(parser.Parse(ref message));
            Assert.Equal(b, message!.ToArray());
            Assert.False(parser.Parse(ref message));
        }

        /// <summary>
        /// The first frame takes 2 + 8186 = 8188 bytes and the second prefix fills offsets 8188 and
        /// 8189. The 5000-byte body then starts at 8190, with 2 bytes in the first chunk and 4998
        /// in the next.
        /// </summary>
        [Fact]
        public void A_message_starting_at_offset_8190_of_a_chunk_comes_out_whole()
        {
            (CircularBuffer ring, PacketParser parser) = Make(NetType.Outer);
            byte[] filler = Body(8186, 4);
            byte[] body = Body(5000, 5);
            ring.Write(Prefix(NetType.Outer, filler.Length), 0, 2);
            ring.Write(filler, 0, filler.Length);
            ring.Write(Prefix(NetType.Outer, body.Length), 0, 2);
            ring.Write(body, 0, body.Length);

            MemoryBuffer? message = null;
            Assert.True(parser.Parse(ref message));
            // Confirms the layout: the front now stands on the second prefix, two bytes before the
            // body.
            Assert.Equal(8188, ring.FirstIndex);
            Assert.True(parser.Parse(ref message));
            Assert.Equal(body, message!.ToArray());
            Assert.Equal(0, ring.Length);
        }
    }
}
