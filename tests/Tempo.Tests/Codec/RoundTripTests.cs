/*
 * Sends bodies of chosen and random sizes through a linked FakeService pair and compares what
 * arrives with what was sent. Before each send the test predicts whether the body fits: Inner
 * always does, while Outer does up to 32766 bytes or when BlockFits finds its LZ4 block short
 * enough. Bodies predicted not to fit must throw on Send, and the same pair then carries the next
 * body.
 */
using System;
using System.IO;
using Tempo.Tests.Fixtures;
using Xunit.Abstractions;

namespace Tempo.Tests.Codec
{
    /// <summary>Seeded random bodies over the fake pair: equal on arrival, or refused on send exactly where the limits say.</summary>
    public sealed class RoundTripTests : NetTest
    {
        private const int Seed = 20240539;
        private readonly ITestOutputHelper output;

        public RoundTripTests(ITestOutputHelper output)
        {
            this.output = output;
        }

        // Sizes at and around every threshold, then random ones.
        private static readonly int[] Fixed = { 0, 1, 255, 256, 257, 300, 1019, 1020, 4096, 32765, 32766, 32767, 65536, 131069, 131070 };

        [Theory]
        [InlineData(NetType.Outer)]
        [InlineData(NetType.Inner)]
        public void Random_bodies_round_trip_or_fail_where_the_limits_say(NetType netType)
        {
            output.WriteLine($"seed {Seed}");
            // Adding the net type gives each theory case its own repeatable sequence.
            Random random = new Random(Seed + (int)netType);
            var (client, server, channel, peer) = FakeService.CreatePair(netType);
            client.RecordSent = false;
            BlobMessage? received = null;
            // Runs inside server.Update. The message is decoded before the buffer returns to the
            // pool, where it may be reused.
            server.ReadCallback = (from, buffer) =>
            {
                received = (BlobMessage?)MessageSerializeHelper.ToMessage(server, buffer, from).message;
                from.Recycle(buffer);
            };

            for (int i = 0; i < Fixed.Length + 40; i++)
            {
                int bodyLength = i < Fixed.Length ? Fixed[i] : random.Next(BlobMessage.Overhead, 131071);
                // Sizes below the overhead are raised to it, which gives an empty data array.
                bodyLength = Math.Max(bodyLength, BlobMessage.Overhead);
                byte[] data = new byte[bodyLength - BlobMessage.Overhead];

                // Half the bodies are incompressible; the others have a random share of zeros.
                int randomPart = random.Next(2) == 0 ? data.Length : random.Next(data.Length + 1);
                random.NextBytes(data.AsSpan(0, randomPart));

                bool fits = netType == NetType.Inner || bodyLength <= 32766 || BlockFits(data);
                BlobMessage message = MessageObject.Create<BlobMessage>();
                message.Data = data;
                // Cleared so that a message from an earlier round cannot pass for this one.
                received = null;
                if (!fits)
                {
                    Assert.Throws<InvalidDataException>(() => channel.Send(message));
                    continue;
                }

                channel.Send(message);
                // Send only queues a copy in the server's inbox; Update delivers it synchronously,
                // so received is set when this returns.
                server.Update();
                Assert.True(received != null, $"body {bodyLength} did not arrive (seed {Seed})");
                Assert.Equal(data, received!.Data);
                received.Dispose();
            }

            Assert.Equal(0, Encrypt.ScratchOutstanding);
        }

        private static bool BlockFits(byte[] data)
        {
            byte[] body = MemoryPackHelper.Serialize(new BlobMessage { Data = data });
            // The size cap comes first, so larger bodies are never compressed. On a false result
            // no block was handed out, so there is nothing to return.
            if (body.Length > 131070 || !Encrypt.LZ4CompressRent(body, 0, body.Length, out byte[]? block, out int length))
            {
                return false;
            }

            Encrypt.ReturnScratch(block!);
            // Six bytes are reserved beside the block: a block of 32762 fits exactly, one of 32763
            // does not.
            return 6 + length <= 32768;
        }
    }
}
