/*
 * Pushes 2000 seeded messages in each direction over one connection and checks that they arrive
 * complete, equal and in order. Blobs builds the payloads, SendBlob wraps them, and a Checker
 * installed as each service's ReadCallback decodes and compares. The two-element state arrays
 * carry results from the callbacks to the test: slot 0 counts messages received, slot 1 those that
 * did not match.
 */
using System;
using System.Collections.Generic;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.WebSocket
{
    /// <summary>Whole message streams through the codec (keystream and compression) and real WebSockets, both ways at once.</summary>
    public sealed class WebSocketEndToEndTests : WebSocketTest
    {
        private const int Count = 2000;

        // The largest blob whose encoding fits an Outer message even when it does not compress.
        private const int MaxBlob = 32768 - 2 - BlobMessage.Overhead;

        /// <summary>Sizes from 1 byte to the limit; half random and half repeated so the larger ones compress.</summary>
        private static List<byte[]> Blobs(int seed)
        {
            Random random = new Random(seed);
            List<byte[]> blobs = new List<byte[]>(Count);
            for (int i = 0; i < Count; i++)
            {
                int roll = random.Next(100);
                // The first two sizes are pinned to the extremes, 1 and MaxBlob. After that about
                // 70% are 1 to 199 bytes, 25% are 200 to 3999 and 5% run from 4000 to MaxBlob;
                // Next excludes its upper bound, hence the + 1.
                int size = i == 0 ? 1 : i == 1 ? MaxBlob : roll < 70 ? random.Next(1, 200) : roll < 95 ? random.Next(200, 4000) : random.Next(4000, MaxBlob + 1);
                byte[] data = new byte[size];
                // About half the time only the first half is filled, and the rest stays zero and
                // compresses well.
                random.NextBytes(data.AsSpan(0, random.Next(2) == 0 ? size : size / 2));
                blobs.Add(data);
            }

            return blobs;
        }

        private static void SendBlob(AChannel channel, byte[] data)
        {
            BlobMessage message = MessageObject.Create<BlobMessage>();
            // The clone keeps the expected list independent of whatever happens to the message's
            // array after sending.
            message.Data = (byte[])data.Clone();
            channel.Send(message);
        }

        private static Action<AChannel, MemoryBuffer> Checker(List<byte[]> expected, int[] state)
        {
            return (channel, buffer) =>
            {
                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(channel.GetService(), buffer, channel);
                // Recycled only after decoding, because the channel may reuse the buffer from here
                // on.
                channel.Recycle(buffer);
                // The index advances for bad messages too, so one lost or swapped message shows up
                // as mismatches at its position.
                int index = state[0]++;
                if (message is not BlobMessage blob || index >= expected.Count || !blob.Data.AsSpan().SequenceEqual(expected[index]))
                {
                    state[1]++;
                }

                message?.Dispose();
            };
        }

        [Fact]
        public void Two_thousand_Outer_messages_each_way_arrive_equal_and_in_order()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, WChannel accepted) = Connect(client, server);
            List<byte[]> up = Blobs(1);
            // Another seed than the upward stream, so a message delivered to the wrong side would
            // not match.
            List<byte[]> down = Blobs(2);
            int[] atServer = new int[2];
            int[] atClient = new int[2];
            server.ReadCallback = Checker(up, atServer);
            client.ReadCallback = Checker(down, atClient);

            int sent = 0;
            Pump(() =>
            {
                // At most 50 messages each way per round, so that sending overlaps with receiving.
                // An error ends the pump early and the Assert.Empty below reports it.
                for (int i = 0; i < 50 && sent < Count; i++, sent++)
                {
                    SendBlob(dialled, up[sent]);
                    SendBlob(accepted, down[sent]);
                }

                return (atServer[0] == Count && atClient[0] == Count) || Errors.Count > 0;
            }, client, server);

            Assert.Empty(Errors);
            Assert.Equal((Count, 0), (atServer[0], atServer[1]));
            Assert.Equal((Count, 0), (atClient[0], atClient[1]));
        }
    }
}
