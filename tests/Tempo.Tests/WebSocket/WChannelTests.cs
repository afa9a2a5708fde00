/*
 * Checks WebSocket channels between services on the loopback address: delivery, buffer ownership,
 * closing, error codes and size limits. A test usually connects a client to a server, sends on the
 * dialled or the accepted channel and then pumps the services until a condition holds. Received
 * messages and channel errors turn up during that pumping, so results are asserted only after it.
 * Errors holds one entry for each reported channel end, with its service and code.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using NetChaos;
using Nimbo.Engine;

namespace Tempo.Tests.WebSocket
{
    public sealed class WChannelTests : WebSocketTest
    {
        [Fact]
        public void A_100_byte_message_reaches_ReadCallback_whole_at_position_0_on_the_Update_thread()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, WChannel accepted) = Connect(client, server);
            List<(AChannel Channel, byte[] Bytes, long Position, int Thread)> reads = new List<(AChannel, byte[], long, int)>();
            // One recorder serves both directions. The bytes are copied out before Recycle,
            // because the buffer may be reused once it has been given back.
            Action<AChannel, MemoryBuffer> record = (channel, buffer) =>
            {
                reads.Add((channel, buffer.ToArray(), buffer.Position, Environment.CurrentManagedThreadId));
                channel.Recycle(buffer);
            };
            server.ReadCallback = record;
            client.ReadCallback = record;
            byte[] up = RandomBytes(100, 1);
            byte[] down = RandomBytes(100, 2);

            dialled.Send(Buffer(client, up));
            accepted.Send(Buffer(server, down));
            Pump(() => reads.Count == 2, client, server);

            Assert.Equal(up, reads.Single(r => r.Channel == accepted).Bytes);
            Assert.Equal(down, reads.Single(r => r.Channel == dialled).Bytes);
            // Checks position and thread together: reading starts at 0, and the callback ran on
            // the thread that pumps.
            Assert.All(reads, r => Assert.Equal((0L, Environment.CurrentManagedThreadId), (r.Position, r.Thread)));
            Assert.Empty(Errors);
        }

        [Fact]
        public void A_normal_close_by_the_server_removes_the_client_channel_with_PeerDisconnect_once()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, WChannel accepted) = Connect(client, server);

            accepted.Close();
            Pump(() => Errors.Any(e => e.Service == client), client, server);
            // The extra rounds give a second report time to appear, which would make Single fail.
            PumpTimes(10, client, server);

            Assert.Equal(ErrorCore.ERR_PeerDisconnect, Errors.Single(e => e.Service == client).Error);
            // Closing its own channel gives the server error 0, and the channel is gone from its
            // count. The pattern only gives the entry a name, so that both values fit in one
            // comparison.
            Assert.Equal((0, 0), Errors.Single(e => e.Service == server) is var s ? (s.Error, server.ChannelCount) : default);
            Assert.True(dialled.IsDisposed);
            Assert.Empty(Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void Disposing_a_channel_with_a_receive_pending_reports_no_error()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);

            // 77 is just a code chosen here: Remove passes it on to the client's own report, while
            // the server sees a peer disconnect.
            client.Remove(dialled, 77);
            Pump(() => Errors.Any(e => e.Service == server), client, server);
            PumpTimes(10, client, server);

            // Single also shows that the receive cut off by the removal added no second report.
            Assert.Equal(77, Errors.Single(e => e.Service == client).Error);
            Assert.Equal(ErrorCore.ERR_PeerDisconnect, Errors.Single(e => e.Service == server).Error);
            Assert.Empty(Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void Send_returns_its_buffer_to_the_pool_after_the_send_and_SendNoRecycle_leaves_it_alone()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);
            int reads = 0;
            server.ReadCallback = (channel, buffer) =>
            {
                reads++;
                channel.Recycle(buffer);
            };
            // Counted before the test makes its buffers, so the checks below look at the change
            // and not at an absolute number.
            int pooled = client.PooledCountForTests(4096);
            byte[] bytes = RandomBytes(3000, 3);

            MemoryBuffer kept = Buffer(client, bytes);
            // Moved away from 0 so that a send which touched the position would show: it must
            // still be 10 afterwards.
            kept.Position = 10;
            dialled.SendNoRecycle(kept);
            MemoryBuffer given = Buffer(client, bytes);
            dialled.Send(given);
            // Send does not give the buffer back right away; that happens once the send is done,
            // during the pumping.
            Assert.Equal(pooled, client.PooledCountForTests(4096));

            // The count rises by one and not two, because only the buffer passed to Send goes back
            // to the pool.
            Pump(() => reads == 2 && client.PooledCountForTests(4096) == pooled + 1, client, server);
            Assert.Equal((10L, 3000L), (kept.Position, kept.Length));
            Assert.Equal(bytes, kept.ToArray());
            // A returned buffer is emptied, so a caller must not use it after Send.
            Assert.Equal((0L, 0L), (given.Position, given.Length));
        }

        [Fact]
        public void A_throwing_ReadCallback_removes_the_channel_with_PacketParserError()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);
            // The exception does not escape from the pump: it is logged, and the channel is
            // removed with its own error code.
            server.ReadCallback = (_, _) => throw new InvalidOperationException("bad packet");

            dialled.Send(Buffer(client, new byte[] { 1, 2, 3 }));
            Pump(() => Errors.Any(e => e.Service == server), client, server);

            Assert.Equal(ErrorCore.ERR_PacketParserError, Errors.Single(e => e.Service == server).Error);
            Assert.Contains(Logs.Messages(LogKind.Error), m => m.Contains("bad packet", StringComparison.Ordinal));
        }

        [Fact]
        public void Connecting_to_a_closed_port_fails_with_WebsocketConnectError()
        {
            WService client = WClient();
            // Create makes the channel that Get finds under id 1. Dialling is a separate call, and
            // its failure comes back through Errors while pumping.
            client.Create(1, new IPEndPoint(IPAddress.Loopback, FreePort()));
            WChannel channel = client.Get(1)!;
            channel.Connect();
            Pump(() => Errors.Count > 0, client);

            Assert.Equal(ErrorCore.ERR_WebsocketConnectError, Errors.Single().Error);
            Assert.True(channel.IsDisposed);
        }

        [Fact]
        public void A_hundred_sends_in_one_frame_arrive_in_order()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);
            List<byte[]> received = new List<byte[]>();
            server.ReadCallback = (channel, buffer) =>
            {
                received.Add(buffer.ToArray());
                channel.Recycle(buffer);
            };
            // The lengths run from 1 to 3664 bytes in steps of 37, so no two messages are alike
            // and a swapped pair would show.
            List<byte[]> sent = Enumerable.Range(0, 100).Select(i => RandomBytes(1 + i * 37, i)).ToList();

            // No pumping happens between the sends, so all hundred are waiting before the client
            // is next updated.
            foreach (byte[] bytes in sent)
            {
                dialled.Send(Buffer(client, bytes));
            }

            Pump(() => received.Count == sent.Count, client, server);
            Assert.Equal(sent, received);
            Assert.Empty(Errors);
        }

        /// <summary>
        /// The limit counts the joined message, not a fragment: 20000 + 12769 is 32769, one byte
        /// over what Outer accepts, and 1048576 + 1 is refused for Inner, which still takes 70000.
        /// </summary>
        public static TheoryData<NetType, int[], int> RawMessages => new TheoryData<NetType, int[], int>
        {
            // Fragments sent by the peer, and the length of the one message expected (0: the channel must go with 100219).
            { NetType.Outer, new[] { 100, 200, 300 }, 600 },
            { NetType.Outer, new[] { 32768 }, 32768 },
            { NetType.Outer, new[] { 20000, 12769 }, 0 },
            { NetType.Inner, new[] { 70000 }, 70000 },
            { NetType.Inner, new[] { 1048576, 1 }, 0 },
        };

        [Theory]
        [MemberData(nameof(RawMessages))]
        public void A_peers_message_arrives_whole_up_to_the_net_types_limit(NetType netType, int[] fragments, int expected)
        {
            WService server = WListen(netType);
            (ClientWebSocket peer, _) = ConnectRaw(server);
            List<byte[]> received = new List<byte[]>();
            server.ReadCallback = (channel, buffer) =>
            {
                received.Add(buffer.ToArray());
                channel.Recycle(buffer);
            };
            byte[] whole = RandomBytes(fragments.Sum(), 5);

            // Sent from another task because this thread has to pump the server: a large message
            // may not fit into the socket buffers until the other side reads.
            Task send = Task.Run(async () =>
            {
                int at = 0;
                for (int i = 0; i < fragments.Length; i++)
                {
                    // Only the last fragment ends the message. For 100, 200 and 300 the slices
                    // start at 0, 100 and 300, and the receiver must join them to 600 bytes.
                    await peer.SendAsync(whole.AsMemory(at, fragments[i]), WebSocketMessageType.Binary, i == fragments.Length - 1, CancellationToken.None);
                    at += fragments[i];
                }
            });
            // Either outcome ends the wait; the rounds after it give a wrong second message or
            // error time to appear.
            Pump(() => received.Count > 0 || Errors.Count > 0, server);
            PumpTimes(5, server);

            if (expected == 0)
            {
                Assert.Empty(received);
                Assert.Equal(ErrorCore.ERR_WebsocketMessageTooBig, Errors.Single().Error);
            }
            else
            {
                Assert.Equal(whole, Assert.Single(received));
                Assert.Empty(Errors);
                // Waited for only when the message is accepted: in the refused case the channel
                // goes away, and the send may fail with it.
                send.Wait(5000);
            }
        }

        [Fact]
        public void A_connection_cut_in_the_middle_gives_one_error_on_each_side()
        {
            WService server = WListen();
            WService client = WClient();
            // The client dials this proxy in place of the server. Traffic passes in pieces of 1 to
            // 64 bytes, so the 20000 byte message is unlikely to be through when the cut comes.
            ChaosTcpProxy proxy = Own(new ChaosTcpProxy(EndPointOf(server), new ChaosOptions { Seed = 3, MinChunk = 1, MaxChunk = 64 }));
            WChannel? accepted = null;
            // Set before the client dials, so that the accepted channel cannot be missed.
            server.AcceptCallback = (channel, _) => accepted = (WChannel)channel;
            client.Create(1, proxy.EndPoint);
            WChannel dialled = client.Get(1)!;
            dialled.Connect();
            Pump(() => dialled.IsConnected && accepted != null, client, server);
            dialled.Send(Buffer(client, RandomBytes(20000, 6)));

            proxy.CutAll(ChaosCut.Rst);
            Pump(() => Errors.Any(e => e.Service == client) && Errors.Any(e => e.Service == server), client, server);
            // Further rounds would bring out a second report on either side, for instance one from
            // a send and one from a receive that both fail.
            PumpTimes(20, client, server);

            Assert.Single(Errors, e => e.Service == client);
            Assert.Single(Errors, e => e.Service == server);
            // Which code is reported is left open; it only must not be 0, the code of a channel's
            // own normal close.
            Assert.All(Errors, e => Assert.NotEqual(0, e.Error));
            Assert.Equal((0, 0), (client.ChannelCount, server.ChannelCount));
        }
    }
}
