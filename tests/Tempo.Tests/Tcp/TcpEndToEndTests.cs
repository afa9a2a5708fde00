/*
 * Sends message streams through a proxy that splits, delays or cuts the TCP traffic, and checks
 * what comes out at the other end. Blobs builds reproducible payloads from a seed, SendBlob sends
 * a copy of one, and Checker decodes arrivals and compares them by position, keeping its tallies
 * in a two-element array that the test polls. Services advance only while Pump runs on the test
 * thread, so sending happens inside the Pump condition, and a blocking raw peer needs tasks of its
 * own.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Threading.Tasks;
using NetChaos;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.Tcp
{
    /// <summary>Whole message streams through the chaos proxy: re-chunked from single bytes to several frames, delayed, cut.</summary>
    public sealed class TcpEndToEndTests : TcpTest
    {
        private const int Count = 10_000;

        // The largest blob whose encoding fits an Outer message even when it does not compress.
        private const int MaxBlob = 32768 - 2 - BlobMessage.Overhead;

        /// <summary>
        /// Chunks run from 1 byte to 3 * 32770 = 98310 bytes, so a length prefix can be split
        /// across reads and several messages can arrive in one. The seed is fixed per test to make
        /// the proxy's choices repeatable.
        /// </summary>
        private static ChaosOptions Chaos(int seed) => new ChaosOptions { Seed = seed, MinChunk = 1, MaxChunk = 3 * 32770, DelayChance = 0.002, MaxDelayMs = 2 };

        /// <summary>Mostly small bodies, some up to the limit; half random and half repeated so larger ones compress.</summary>
        private static List<byte[]> Blobs(int seed)
        {
            Random random = new Random(seed);
            List<byte[]> blobs = new List<byte[]>(Count);
            for (int i = 0; i < Count; i++)
            {
                int roll = random.Next(100);
                // About 70% of sizes are 1 to 199, 25% are 200 to 3999 and 5% are 4000 to MaxBlob.
                // The upper bound of Next is exclusive, hence the + 1.
                int size = roll < 70 ? random.Next(1, 200) : roll < 95 ? random.Next(200, 4000) : random.Next(4000, MaxBlob + 1);
                // The first two entries pin the smallest and largest sizes, so both limits are
                // covered whatever the seed draws.
                if (i == 0) size = 1;
                if (i == 1) size = MaxBlob;
                byte[] data = new byte[size];
                // Either the whole array or its first half is filled, and the rest stays zero. A
                // 300-byte blob may thus be 150 random bytes followed by 150 zeros.
                random.NextBytes(data.AsSpan(0, random.Next(2) == 0 ? size : size / 2));
                blobs.Add(data);
            }

            return blobs;
        }

        private static void SendBlob(AChannel channel, byte[] data)
        {
            BlobMessage message = MessageObject.Create<BlobMessage>();
            // Cloned so that nothing done to the message's array can alter the expected bytes that
            // Checker compares against.
            message.Data = (byte[])data.Clone();
            channel.Send(message);
        }

        /// <summary>A read callback that decodes, compares with the next expected blob in order and counts.</summary>
        private static Action<AChannel, MemoryBuffer> Checker(List<byte[]> expected, int[] state)
        {
            // state[0] counts messages received and state[1] counts mismatches. A mismatch still
            // advances the index, so the waiting test reaches its total and then fails on the
            // second number. Two swapped messages give two mismatches, while a lost one shifts the
            // comparison for those after it.
            return (channel, buffer) =>
            {
                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(channel.GetService(), buffer, channel);
                channel.Recycle(buffer);
                int index = state[0]++;
                if (message is not BlobMessage blob || index >= expected.Count || !blob.Data.AsSpan().SequenceEqual(expected[index]))
                {
                    state[1]++;
                }

                // Disposed after the comparison, which still reads the message's Data.
                message?.Dispose();
            };
        }

        [Fact]
        public void Ten_thousand_Outer_messages_each_way_arrive_equal_and_in_order()
        {
            TService server = Listen();
            TService client = Client();
            ChaosTcpProxy proxy = Own(new ChaosTcpProxy(server.LocalEndPoint!, Chaos(21)));
            List<byte[]> up = Blobs(1);
            List<byte[]> down = Blobs(2);
            int[] atServer = new int[2];
            int[] atClient = new int[2];
            server.ReadCallback = Checker(up, atServer);
            client.ReadCallback = Checker(down, atClient);
            AChannel? accepted = null;
            server.AcceptCallback = (channel, _) => accepted = channel;

            client.Create(1, proxy.EndPoint);
            AChannel dialled = client.Get(1)!;
            int sentUp = 0;
            int sentDown = 0;
            Pump(() =>
            {
                // Up to 100 messages go out per round, so sending overlaps with receiving. The
                // upward loop does not wait for the connection, so early messages may be queued
                // while it is still being made; the downward loop has to wait until the server has
                // accepted a channel.
                for (int i = 0; i < 100 && sentUp < Count; i++) SendBlob(dialled, up[sentUp++]);
                for (int i = 0; i < 100 && sentDown < Count && accepted != null; i++) SendBlob(accepted, down[sentDown++]);
                // An error ends the wait at once, so the Errors assertion reports it before the
                // iteration bound is used up.
                return (atServer[0] == Count && atClient[0] == Count) || Errors.Count > 0;
            }, client, server);

            Assert.Empty(Errors);
            Assert.Equal((Count, 0), (atServer[0], atServer[1]));
            Assert.Equal((Count, 0), (atClient[0], atClient[1]));
        }

        [Fact]
        public void Ten_thousand_Inner_messages_each_way_against_a_raw_peer_with_i32_prefixes()
        {
            TService server = Listen(NetType.Inner);
            ChaosTcpProxy proxy = Own(new ChaosTcpProxy(server.LocalEndPoint!, Chaos(22)));
            List<byte[]> up = Blobs(3);
            List<byte[]> down = Blobs(4);
            int[] atServer = new int[2];
            server.ReadCallback = Checker(up, atServer);
            AChannel? accepted = null;
            server.AcceptCallback = (channel, _) => accepted = channel;

            // The raw peer's frames: Inner wire messages (no keystream, no compression) behind 4-byte prefixes.
            FakeService codec = new FakeService(NetType.Inner);
            FakeChannel codecChannel = new FakeChannel(1, ChannelType.Connect, codec);
            MemoryStream upstream = new MemoryStream();
            foreach (byte[] data in up)
            {
                BlobMessage message = MessageObject.Create<BlobMessage>();
                message.Data = (byte[])data.Clone();
                MemoryBuffer wire = MessageSerializeHelper.ToMemoryBuffer(codecChannel, message, out _);
                byte[] prefix = new byte[4];
                // The prefix holds the message length without its own 4 bytes: 300 is written as
                // 2C 01 00 00.
                BinaryPrimitives.WriteInt32LittleEndian(prefix, (int)wire.Length);
                upstream.Write(prefix);
                // GetBuffer exposes the backing array, which can be longer than the message, so
                // the write is limited to Length. The bytes are copied before the buffer is
                // recycled.
                upstream.Write(wire.GetBuffer(), 0, (int)wire.Length);
                codec.Recycle(wire);
            }

            Socket peer = RawConnect(proxy.EndPoint);
            byte[] outgoing = upstream.ToArray();
            // The peer's socket blocks. Writing from the test thread would stall once the socket
            // buffers filled, because server.Update would no longer run to drain them; the reader
            // has its own task for the same reason.
            Task writer = Task.Run(() =>
            {
                for (int at = 0; at < outgoing.Length; )
                {
                    // Send may take fewer bytes than offered, so the position moves by its result.
                    // The 50,000-byte pieces ignore frame boundaries.
                    at += peer.Send(outgoing, at, Math.Min(50_000, outgoing.Length - at), SocketFlags.None);
                }
            });
            List<byte[]> received = new List<byte[]>();
            Task reader = Task.Run(() =>
            {
                for (int i = 0; i < Count; i++)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(peer, 4));
                    received.Add(ReadExactly(peer, length));
                }
            });

            int sentDown = 0;
            Pump(() =>
            {
                for (int i = 0; i < 100 && sentDown < Count && accepted != null; i++) SendBlob(accepted, down[sentDown++]);
                // A faulted task also ends the wait, and the Wait calls below then rethrow its
                // exception.
                return (atServer[0] == Count && reader.IsCompleted) || Errors.Count > 0 || reader.IsFaulted || writer.IsFaulted;
            }, server);
            writer.Wait(20000);
            reader.Wait(20000);

            Assert.Empty(Errors);
            Assert.Equal((Count, 0), (atServer[0], atServer[1]));
            Assert.Equal(Count, received.Count);
            // Decoding happens here, after the reader is done, so received and codecChannel are
            // not used by two threads at once.
            for (int i = 0; i < Count; i++)
            {
                MemoryBuffer buffer = new MemoryBuffer(received[i].Length);
                buffer.Write(received[i]);
                // Writing leaves the position at the end, and decoding reads from the current
                // position.
                buffer.Seek(0, SeekOrigin.Begin);
                (ushort _, MessageObject? message) = MessageSerializeHelper.ToMessage(null, buffer, codecChannel);
                Assert.True(message is BlobMessage blob && blob.Data.AsSpan().SequenceEqual(down[i]), $"message {i} differs");
                message!.Dispose();
            }
        }

        [Theory]
        [InlineData(ChaosCut.Fin, ErrorCore.ERR_PeerDisconnect)]
        [InlineData(ChaosCut.Rst, 10054)]
        public void A_cut_in_the_middle_of_a_frame_gives_one_error_on_each_side(ChaosCut cut, int serverError)
        {
            TService server = Listen();
            TService client = Client();
            // The cut comes after 1000 upstream bytes, well inside the 5000-byte message, so the
            // server holds an incomplete frame that must not reach ReadCallback.
            ChaosTcpProxy proxy = Own(new ChaosTcpProxy(server.LocalEndPoint!, new ChaosOptions { Cut = cut, CutAfterUpstreamBytes = 1000 }));
            int reads = 0;
            server.ReadCallback = (channel, buffer) =>
            {
                reads++;
                channel.Recycle(buffer);
            };
            client.Create(1, proxy.EndPoint);
            client.Get(1)!.Send(Buffer(client, RandomBytes(5000, 1)));

            Pump(() => Errors.Count(e => e.Service == server) >= 1 && Errors.Count(e => e.Service == client) >= 1, client, server);
            // Extra rounds give a second error callback the chance to appear, which the Single
            // calls below would reject.
            PumpTimes(5, client, server);

            Assert.Equal(0, reads);
            Assert.Equal(serverError, Errors.Single(e => e.Service == server).Error);

            // The client's end may see the stream end or, when the proxy closed with bytes unread, a reset.
            int clientError = Errors.Single(e => e.Service == client).Error;
            Assert.Contains(clientError, cut == ChaosCut.Rst ? new[] { 10054 } : new[] { ErrorCore.ERR_PeerDisconnect, 10054 });
            Assert.Equal((0, 0), (server.ChannelCount, client.ChannelCount));
        }
    }
}
