/*
 * Compares PacketParser with a small independent parser on generated byte streams. For each round
 * MakeStream builds a stream, Reference works out the messages and the error text it should give,
 * and the test feeds the same bytes through a CircularBuffer in random cuts, draining the parser
 * after each. The frame format is a little-endian length prefix, 4 bytes for Inner and 2 for
 * Outer, followed by that many body bytes. One seeded Random drives both the streams and the cuts,
 * so adding or removing a draw changes everything generated after it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Framing
{
    /// <summary>
    /// Random frame streams, now and then with a garbage prefix, fed to the ring in random cuts: the parser must give
    /// exactly the messages a plain reference parser finds in the whole stream, then the same error, never a wrong message.
    /// </summary>
    public sealed class FramingFuzzTests : TempoStaticsTest
    {
        [Theory]
        [InlineData(NetType.Outer, 11)]
        [InlineData(NetType.Inner, 12)]
        public void Parser_agrees_with_the_reference_on_random_cut_streams(NetType netType, int seed)
        {
            Random random = new Random(seed);
            for (int round = 0; round < 250; round++)
            {
                byte[] stream = MakeStream(random, netType);
                (List<byte[]> expected, string? expectedError) = Reference(stream, netType);

                CircularBuffer ring = new CircularBuffer();
                PacketParser parser = new PacketParser(ring, new FakeService(netType));
                List<byte[]> got = new List<byte[]>();
                string? error = null;
                int fed = 0;
                while (fed < stream.Length && error == null)
                {
                    // About a quarter of the cuts are forced to a single byte, which splits
                    // prefixes and leaves the parser waiting between its states; the others reach
                    // 19999 bytes and can carry many frames at once.
                    int cut = random.Next(4) == 0 ? 1 : random.Next(1, 20000);
                    cut = Math.Min(cut, stream.Length - fed);
                    ring.Write(stream, fed, cut);
                    fed += cut;
                    try
                    {
                        MemoryBuffer? message = null;
                        // One cut may complete several frames, so parsing repeats until the parser
                        // wants more bytes or the ring is empty.
                        while (ring.Length > 0 && parser.Parse(ref message))
                        {
                            // The bytes are copied out at once because the next Parse call assigns
                            // the same message variable again.
                            got.Add(message!.ToArray());
                        }
                    }
                    catch (Exception e)
                    {
                        // An error ends the feeding for this round, since after a bad length the
                        // next frame boundary is unknown. Reference stops at the same place.
                        error = e.Message;
                    }
                }

                Assert.Equal(expected.Count, got.Count);
                for (int i = 0; i < expected.Count; i++)
                {
                    Assert.True(expected[i].AsSpan().SequenceEqual(got[i]), $"round {round}, message {i} differs");
                }

                // Both are null when the stream ends cleanly or inside a frame; otherwise the
                // texts must match exactly, including the offending length.
                Assert.Equal(expectedError, error);
            }
        }

        /// <summary>
        /// Builds 1 to 11 frames, each a prefix and a random body, and may cut the tail off.
        /// </summary>
        private static byte[] MakeStream(Random random, NetType netType)
        {
            int width = netType == NetType.Inner ? 4 : 2;
            int max = netType == NetType.Inner ? NetConfig.InnerMaxMessageSize : Packet.MaxMessageSize;
            List<byte> bytes = new List<byte>();
            int frames = random.Next(1, 12);
            for (int f = 0; f < frames; f++)
            {
                byte[] prefix = new byte[width];
                int length;
                if (random.Next(15) == 0)
                {
                    // Garbage: anything the prefix can hold, including probe sizes and negative Inner lengths.
                    random.NextBytes(prefix);
                    length = width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(prefix) : BinaryPrimitives.ReadUInt16LittleEndian(prefix);
                    // The body is capped at 40 bytes while the prefix keeps its garbage value. A
                    // prefix claiming 300 is thus followed by at most 40 bytes of its own, and the
                    // parser takes later frames as the rest of the body, just as Reference does.
                    length = Math.Clamp(length, 0, 40);
                }
                else
                {
                    // Upper bounds of Next are exclusive, hence the + 1. Lengths start at 2, the
                    // smallest that the parser accepts.
                    length = random.Next(6) == 0 ? random.Next(2, Math.Min(max, 70000) + 1) : random.Next(2, 300);
                    if (random.Next(40) == 0)
                    {
                        // Now and then the frame has exactly the largest permitted length, a value
                        // the random draw would seldom hit.
                        length = max;
                    }

                    if (width == 4)
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);
                    }
                    else
                    {
                        BinaryPrimitives.WriteUInt16LittleEndian(prefix, (ushort)length);
                    }
                }

                bytes.AddRange(prefix);
                byte[] body = new byte[length];
                random.NextBytes(body);
                bytes.AddRange(body);
            }

            // Sometimes the stream ends inside a frame.
            if (random.Next(3) == 0 && bytes.Count > 1)
            {
                // Removes at most 49 bytes and always fewer than the stream holds, so the result
                // is never empty.
                int drop = random.Next(1, Math.Min(bytes.Count, 50));
                bytes.RemoveRange(bytes.Count - drop, drop);
            }

            return bytes.ToArray();
        }

        /// <summary>
        /// Walks the complete stream with an offset instead of a ring. The limits are literals here
        /// while MakeStream reads its maximum from the constants, so the two must agree for a frame
        /// of maximum length to count as a message.
        /// </summary>
        private static (List<byte[]> Messages, string? Error) Reference(byte[] stream, NetType netType)
        {
            bool inner = netType == NetType.Inner;
            int width = inner ? 4 : 2;
            List<byte[]> messages = new List<byte[]>();
            int at = 0;
            while (stream.Length - at >= width)
            {
                long length = inner ? BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(at)) : BinaryPrimitives.ReadUInt16LittleEndian(stream.AsSpan(at));
                // The length checks come before the test for a complete body, so a bad prefix is
                // an error even when nothing follows it. Negative Inner lengths are caught here
                // too.
                if (length < 2)
                {
                    return (messages, "TCP 接收包大小异常，可能是外网探测端口: " + length);
                }

                if (inner && length > 1048576)
                {
                    return (messages, "TCP（Inner）接收包过大: " + length + " > 1048576");
                }

                if (!inner && length > 32768)
                {
                    return (messages, "TCP 接收包过大: " + length + " > 32768");
                }

                // An incomplete last frame is no error: the parser would simply wait for more
                // bytes.
                if (stream.Length - at - width < length)
                {
                    break;
                }

                messages.Add(stream.AsSpan(at + width, (int)length).ToArray());
                at += width + (int)length;
            }

            return (messages, null);
        }
    }
}
