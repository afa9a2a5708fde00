/*
 * Checks TService and TChannel over real loopback sockets: framing, send order, large messages,
 * buffer ownership, closing and error reporting. Most tests call AcceptRaw, which pairs an
 * accepted channel with a plain socket, so that the exact bytes on the wire can be written and
 * compared with Frame. Services do their work when the test drives them through Pump, PumpTimes or
 * Update, so results have to be awaited by pumping before they are checked. Channel failures
 * collect in Errors and log texts in Logs. Callbacks copy a buffer's bytes before recycling it,
 * because the buffer may be reused afterwards.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Nimbo.Engine;

namespace Tempo.Tests.Tcp
{
    public sealed class TChannelTests : TcpTest
    {
        /// <summary>
        /// Builds the expected wire form: a little-endian length, 4 bytes wide for Inner and 2 for
        /// Outer, then the body. The length counts the body without the prefix, so an Outer body of
        /// 500 bytes starts with F4 01 and takes 502 bytes. A body for Outer must fit in 16 bits,
        /// as the cast would cut a larger length.
        /// </summary>
        private static byte[] Frame(NetType netType, byte[] body)
        {
            int width = netType == NetType.Inner ? 4 : 2;
            byte[] frame = new byte[width + body.Length];
            if (width == 4)
            {
                BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
            }
            else
            {
                BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
            }

            body.CopyTo(frame, width);
            return frame;
        }

        /// <summary>A listening service, a raw peer connected to it and the accepted channel.</summary>
        private (TService Server, Socket Peer, TChannel Channel) AcceptRaw(NetType netType = NetType.Outer)
        {
            TService server = Listen(netType);
            TChannel? accepted = null;
            // Set before the first pump, since the accept is reported through this callback and
            // the channel reaches the test no other way.
            server.AcceptCallback = (channel, _) => accepted = (TChannel)channel;
            Socket peer = RawConnect(server.LocalEndPoint!);
            Pump(() => accepted != null, server);
            return (server, peer, accepted!);
        }

        [Fact]
        public void Sends_before_the_connect_arrive_after_it_in_order()
        {
            TService server = Listen();
            List<byte[]> received = new List<byte[]>();
            server.ReadCallback = (channel, buffer) =>
            {
                received.Add(buffer.ToArray());
                channel.Recycle(buffer);
            };
            TService client = Client();
            int connected = 0;
            client.ConnectedCallback = _ => connected++;

            client.Create(7, server.LocalEndPoint!);
            TChannel channel = client.Get(7)!;
            // The channel exists as soon as Create returns, but is not yet connected, so the two
            // sends below have to be held until it is.
            Assert.Equal((ChannelType.Connect, false), (channel.ChannelType, channel.IsConnected));
            byte[] a = RandomBytes(100, 1);
            byte[] b = RandomBytes(3000, 2);
            channel.Send(Buffer(client, a));
            channel.Send(Buffer(client, b));

            // Both ends are pumped: the client has to connect and send, the server to accept and
            // receive.
            Pump(() => received.Count == 2, client, server);
            Assert.Equal(1, connected);
            Assert.True(channel.IsConnected);
            Assert.Equal(a, received[0]);
            Assert.Equal(b, received[1]);
            Assert.Empty(Errors);
        }

        [Theory]
        [InlineData(NetType.Outer)]
        [InlineData(NetType.Inner)]
        public void Two_sends_in_a_frame_leave_as_two_frames_back_to_back(NetType netType)
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw(netType);
            byte[] a = RandomBytes(10, 3);
            byte[] b = RandomBytes(500, 4);
            channel.Send(Buffer(server, a));
            channel.Send(Buffer(server, b));
            // Both sends happen before any pumping, so they are waiting together. The peer should
            // get 12 + 502 = 514 bytes for Outer and 14 + 504 = 518 for Inner.
            PumpTimes(3, server);

            byte[] expected = Frame(netType, a).Concat(Frame(netType, b)).ToArray();
            Assert.Equal(expected, ReadExactly(peer, expected.Length));
        }

        [Fact]
        public void A_20000_byte_message_leaves_in_one_send_gathered_across_its_chunks()
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw();
            PumpTimes(2, server);
            // A baseline taken after the accept has settled, so that the difference counts this
            // message's send operations alone.
            int before = channel.SendOperationsForTests;
            byte[] body = RandomBytes(20000, 5);
            channel.Send(Buffer(server, body));
            byte[] frame = Frame(NetType.Outer, body);
            byte[] got = new byte[frame.Length];
            int read = 0;
            Pump(() =>
            {
                // Receives only what has already arrived, so the call does not block. The server
                // is pumped from this same thread, and a blocking read here could stall it.
                while (peer.Available > 0)
                {
                    read += peer.Receive(got, read, got.Length - read, SocketFlags.None);
                }

                return read == frame.Length;
            }, server);
            Assert.Equal(frame, got);
            // The 20002 bytes span several chunks, but must go out in one operation and not one
            // per chunk.
            Assert.Equal(1, channel.SendOperationsForTests - before);
        }

        /// <summary>
        /// A piece of 1 &lt;&lt; 20 exceeds the whole stream, so everything goes in one write. A
        /// piece of 7 cuts the 18514 bytes of the 9000 case into 2645 writes, and 4093 cuts the
        /// 600524 bytes of the Inner case into 147.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 32768, 1 << 20)]
        [InlineData(NetType.Outer, 9000, 7)]
        [InlineData(NetType.Inner, 300000, 1 << 20)]
        [InlineData(NetType.Inner, 300000, 4093)]
        public void Large_bodies_received_straight_into_their_buffers_arrive_whole_between_small_ones(NetType netType, int large, int piece)
        {
            (TService server, Socket peer, TChannel _) = AcceptRaw(netType);
            List<byte[]> received = new List<byte[]>();
            server.ReadCallback = (channel, buffer) =>
            {
                // The receiver can read from the start: the position is 0 and the prefix is not
                // part of the buffer.
                Assert.Equal(0, buffer.Position);
                received.Add(buffer.ToArray());
                channel.Recycle(buffer);
            };

            // Small bodies stand before, between and after the large ones, so each change between
            // the two ways of receiving is crossed, and a wrong byte count at one would spoil the
            // next prefix.
            byte[][] bodies = { RandomBytes(3, 10), RandomBytes(large, 11), RandomBytes(2, 12), RandomBytes(large - 1, 13), RandomBytes(500, 14) };
            byte[] wire = bodies.SelectMany(body => Frame(netType, body)).ToArray();

            // Written in pieces, so prefixes and bodies are split at every kind of place across receives.
            for (int at = 0; at < wire.Length; at += piece)
            {
                peer.Send(wire, at, Math.Min(piece, wire.Length - at), SocketFlags.None);
            }

            Pump(() => received.Count == bodies.Length, server);
            Assert.Equal(bodies, received);
            Assert.Empty(Errors);
        }

        [Theory]
        [InlineData(NetType.Outer)]
        [InlineData(NetType.Inner)]
        public void Bodies_sent_from_their_own_buffers_and_copied_ones_leave_in_the_order_sent(NetType netType)
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw(netType);
            // The size is chosen per net type, as Outer refuses bodies above 32768 bytes.
            int large = netType == NetType.Inner ? 300_000 : 32768;
            byte[][] bodies = { RandomBytes(10, 40), RandomBytes(large, 41), RandomBytes(20000, 42), RandomBytes(9000, 43), RandomBytes(5, 44), RandomBytes(large - 3, 45) };
            MemoryBuffer kept = Buffer(server, bodies[2]);
            channel.Send(Buffer(server, bodies[0]));
            channel.Send(Buffer(server, bodies[1]));
            // The caller keeps this buffer while those around it are handed over, so a copied body
            // sits between bodies sent in other ways and must not overtake them.
            channel.SendNoRecycle(kept);
            channel.Send(Buffer(server, bodies[3]));
            channel.Send(Buffer(server, bodies[4]));
            channel.Send(Buffer(server, bodies[5]));

            // The buffer kept by the caller may change at once; its bytes were taken when it was sent.
            kept.GetBuffer().AsSpan(0, 100).Clear();

            byte[] expected = bodies.SelectMany(body => Frame(netType, body)).ToArray();
            byte[] got = new byte[expected.Length];
            int read = 0;
            Pump(() =>
            {
                while (peer.Available > 0)
                {
                    read += peer.Receive(got, read, got.Length - read, SocketFlags.None);
                }

                // Total length first, then content: the comparison below would show swapped or
                // mixed frames, which the count cannot.
                return read == expected.Length;
            }, server);
            Assert.Equal(expected, got);
        }

        [Fact]
        public void A_large_buffer_recycled_through_the_channel_carries_its_next_large_message()
        {
            (TService server, Socket peer, TChannel _) = AcceptRaw(NetType.Inner);
            // Keeps the buffer reference to compare identity and a copy of its bytes to compare
            // content. The second message overwrites the buffer, so the first could not be checked
            // from it later.
            List<(MemoryBuffer Buffer, byte[] Bytes)> received = new List<(MemoryBuffer, byte[])>();
            server.ReadCallback = (channel, buffer) =>
            {
                received.Add((buffer, buffer.ToArray()));
                channel.Recycle(buffer);
            };

            byte[] first = RandomBytes(200_000, 30);
            // Smaller than the first, so it fits into the buffer that the first message left
            // behind.
            byte[] second = RandomBytes(150_000, 31);
            peer.Send(Frame(NetType.Inner, first));
            // The first message must be delivered and recycled before the second is sent;
            // otherwise its buffer would still be in use.
            Pump(() => received.Count == 1, server);
            peer.Send(Frame(NetType.Inner, second));
            Pump(() => received.Count == 2, server);

            // The pool drops buffers this large; the channel kept it back for the next one.
            Assert.Same(received[0].Buffer, received[1].Buffer);
            Assert.Equal(first, received[0].Bytes);
            Assert.Equal(second, received[1].Bytes);
        }

        [Fact]
        public void WaitForWork_returns_when_data_arrives_and_times_out_while_idle()
        {
            (TService server, Socket peer, TChannel _) = AcceptRaw();
            int received = 0;
            server.ReadCallback = (channel, buffer) =>
            {
                received++;
                channel.Recycle(buffer);
            };

            // Drain what the accept queued, so the queue holds nothing but what the peer causes.
            while (server.WaitForWork(0))
            {
                server.Update();
            }

            // With the queue drained and the peer silent, the wait has to end by itself and return
            // false.
            Assert.False(server.WaitForWork(20));
            peer.Send(Frame(NetType.Outer, RandomBytes(10, 20)));
            // One wake-up need not deliver the message, so the loop waits and updates until it
            // arrives. Each wait must end because of work; a false would mean that the timeout ran
            // out.
            for (int i = 0; i < 100 && received == 0; i++)
            {
                Assert.True(server.WaitForWork(20000));
                server.Update();
            }

            Assert.Equal(1, received);
        }

        [Fact]
        public void Peer_close_removes_the_channel_with_ERR_PeerDisconnect_once()
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw();
            peer.Shutdown(SocketShutdown.Both);
            peer.Close();
            Pump(() => Errors.Count > 0, server);
            // Further rounds after the first report give a second one the chance to show up, so
            // that the check for exactly one means something.
            PumpTimes(5, server);

            Assert.Equal(new[] { ErrorCore.ERR_PeerDisconnect }, Errors.Select(e => e.Error));
            Assert.Same(channel, Errors[0].Channel);
            // Once removed, the channel is gone from the service, disposed, and its Id is reset to
            // 0. Code that needs the Id must take it before that.
            Assert.Equal((0, true, 0u), (server.ChannelCount, channel.IsDisposed, channel.Id));

            // A second close of a removed channel raises nothing more.
            channel.Close(5);
            Assert.Single(Errors);
        }

        [Fact]
        public void Refused_connect_reports_10061_and_logs_the_error_name()
        {
            // A port that was just free: nothing listens there.
            Socket probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(Loopback);
            // Read before Dispose, because a disposed socket no longer gives its endpoint.
            IPEndPoint nowhere = (IPEndPoint)probe.LocalEndPoint!;
            probe.Dispose();

            TService client = Client();
            client.Create(9, nowhere);
            Pump(() => Errors.Count > 0, client);

            // 10061 is the numeric value of SocketError.ConnectionRefused, so the reported code is
            // the socket error itself and not one of the ErrorCore values.
            Assert.Equal(10061, Errors.Single().Error);
            Assert.Equal(10061, Errors[0].Channel.Error);
            Assert.Contains("TCP 连接失败: ConnectionRefused", Logs.Messages(LogKind.Error));
            // The failed connect ends the client service too, so a new attempt needs a new
            // service.
            Assert.True(client.IsDisposed());
        }

        [Fact]
        public void A_peer_writing_prefix_1_is_removed_with_ERR_SocketError()
        {
            (TService server, Socket peer, _) = AcceptRaw();
            // Prefix bytes 1 and 0 give a length of 1, followed by that one body byte. The frame
            // is complete, so it is refused for its length and not for missing data; a body of 2
            // bytes is accepted in the large-body test.
            peer.Send(new byte[] { 1, 0, 0xAB });
            Pump(() => Errors.Count > 0, server);

            Assert.Equal(ErrorCore.ERR_SocketError, Errors.Single().Error);
            // The text contains the peer's port, which differs from run to run, so the parts
            // before and after it are matched separately.
            Assert.Contains(Logs.Messages(LogKind.Error), m => m.StartsWith("TCP 处理接收异常, 远端: 127.0.0.1:", StringComparison.Ordinal)
                && m.Contains("TCP 接收包大小异常，可能是外网探测端口: 1", StringComparison.Ordinal));
        }

        [Fact]
        public void A_throwing_ReadCallback_ends_the_channel_and_later_messages_are_not_delivered()
        {
            (TService server, Socket peer, _) = AcceptRaw();
            int reads = 0;
            server.ReadCallback = (_, _) =>
            {
                reads++;
                throw new InvalidOperationException("owner fault");
            };
            // The three frames go out in one write, so the later ones may already have been
            // received when the first callback throws. They must be discarded all the same.
            peer.Send(Frame(NetType.Outer, RandomBytes(5, 1)).Concat(Frame(NetType.Outer, RandomBytes(6, 2))).Concat(Frame(NetType.Outer, RandomBytes(7, 3))).ToArray());
            Pump(() => Errors.Count > 0, server);
            // Extra rounds in which a wrongly delivered second message would raise reads above 1.
            PumpTimes(3, server);

            Assert.Equal(1, reads);
            Assert.Equal(ErrorCore.ERR_PacketParserError, Errors.Single().Error);
            Assert.Contains(Logs.Messages(LogKind.Error), m => m.Contains("owner fault", StringComparison.Ordinal));
        }

        [Fact]
        public void Send_after_Close_fails_and_the_close_reports_its_code()
        {
            (TService server, _, TChannel channel) = AcceptRaw();
            channel.Close(4242);
            // No pumping in between: Close reports its code before it returns.
            Assert.Equal(4242, Errors.Single().Error);

            MemoryBuffer buffer = Buffer(server, new byte[] { 1, 2, 3 });
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => channel.Send(buffer));
            Assert.StartsWith("TChannel已经被Dispose, 不能发送消息", error.Message);
        }

        [Fact]
        public void SendNoRecycle_leaves_the_buffer_and_Send_returns_it_to_the_pool()
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw();
            byte[] bytes = RandomBytes(50, 9);
            MemoryBuffer buffer = new MemoryBuffer(1024);
            buffer.Write(bytes, 0, bytes.Length);
            // Sending starts at Position, so 40 of the 50 bytes form the body and each frame is 42
            // bytes long.
            buffer.Position = 10;

            // The pool count for this buffer size before either send; SendNoRecycle must leave it
            // alone and Send must raise it by one.
            int pooled = server.PooledCountForTests(1024);
            channel.SendNoRecycle(buffer);
            Assert.Equal((10L, 50L, pooled), (buffer.Position, buffer.Length, server.PooledCountForTests(1024)));
            // Compares from index 10 on, the part that was sent. The bytes before Position are
            // left out, so callers should not count on them being unchanged.
            Assert.Equal(bytes.Skip(10).ToArray(), buffer.ToArray().Skip(10).ToArray());

            // The same buffer is sent again, this time giving up ownership; it must not be used by
            // the caller after this call.
            channel.Send(buffer);
            Assert.Equal(pooled + 1, server.PooledCountForTests(1024));
            PumpTimes(3, server);

            byte[] frame = Frame(NetType.Outer, bytes.Skip(10).ToArray());
            Assert.Equal(frame.Concat(frame).ToArray(), ReadExactly(peer, frame.Length * 2));
        }

        /// <summary>
        /// The first two cases are one byte over the limit for their net type. In the third the
        /// length is within 1048576, but 1048571 - 10 leaves 1048561 bytes to send, one more than
        /// the 1048560 that the largest-send test gets through.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 32769, 0, "TCP 外网发送包过大: 32769 > 32768")]
        [InlineData(NetType.Inner, 1048577, 0, "TCP 内网发送包过大: 1048577 > 1048576")]
        [InlineData(NetType.Inner, 1048571, 10, "TCP 发送包过大: 1048571 10")]
        public void Oversized_sends_fail_with_their_texts_and_frame_nothing(NetType netType, int length, int position, string text)
        {
            (TService server, Socket peer, TChannel channel) = AcceptRaw(netType);
            MemoryBuffer big = new MemoryBuffer(length);
            big.SetLength(length);
            big.Position = position;
            InvalidDataException error = Assert.Throws<InvalidDataException>(() => channel.Send(big));
            Assert.StartsWith(text, error.Message);

            // The channel must remain usable after the refused send. The small frame arriving
            // first, with nothing behind it, shows that no prefix or partial body of the large one
            // was queued.
            byte[] small = RandomBytes(3, 1);
            channel.Send(Buffer(server, small));
            PumpTimes(3, server);
            byte[] frame = Frame(netType, small);
            Assert.Equal(frame, ReadExactly(peer, frame.Length));
            Assert.Equal(0, peer.Available);
        }

        [Fact]
        public void Largest_sends_pass_on_both_net_types()
        {
            (TService outer, Socket outerPeer, TChannel outerChannel) = AcceptRaw(NetType.Outer);
            outerChannel.Send(Buffer(outer, RandomBytes(32768, 1)));
            (TService inner, Socket innerPeer, TChannel innerChannel) = AcceptRaw(NetType.Inner);
            innerChannel.Send(Buffer(inner, RandomBytes(1048560, 2)));
            // The same length and seed give the same bytes as in the send above, so the expected
            // frame can be built separately.
            byte[] outerFrame = Frame(NetType.Outer, RandomBytes(32768, 1));
            byte[] innerFrame = Frame(NetType.Inner, RandomBytes(1048560, 2));

            List<byte> outerGot = new List<byte>();
            List<byte> innerGot = new List<byte>();
            // Shared by both peers. That works because AddRange copies the received bytes out
            // before the next Receive overwrites them.
            byte[] scratch = new byte[65536];
            Pump(() =>
            {
                while (outerPeer.Available > 0) outerGot.AddRange(scratch.Take(outerPeer.Receive(scratch)));
                while (innerPeer.Available > 0) innerGot.AddRange(scratch.Take(innerPeer.Receive(scratch)));
                // Both streams are awaited together: 32770 bytes for Outer and 1048564 for Inner,
                // prefixes included.
                return outerGot.Count == outerFrame.Length && innerGot.Count == innerFrame.Length;
            }, outer, inner);
            Assert.Equal(outerFrame, outerGot.ToArray());
            Assert.Equal(innerFrame, innerGot.ToArray());
        }

        [Fact]
        public void Channel_keys_are_0_and_the_net_type_is_the_services()
        {
            (_, _, TChannel channel) = AcceptRaw(NetType.Inner);
            Assert.Equal((0L, NetType.Inner, ChannelType.Accept, true), (channel.EncryptionKey, channel.NetType, channel.ChannelType, channel.IsConnected));
            // Ids of accepted channels lie in the upper half of the uint range, away from small
            // ids such as the 7 and 9 that the connecting tests choose themselves.
            Assert.True(channel.Id >= 0x80000001u);
        }
    }
}
