/*
 * Tests channels end to end: two services joined by the in-memory Pair exchange messages while
 * Pump advances them until a condition holds. Connect gives a test both ends of an established
 * channel; tests about the time before that call Create themselves. Results are read from what the
 * base class gathers in Reads, Errors, Accepts and Logs. KcpForTests reaches under a channel,
 * either to see how a message was cut into segments or to send bytes that the channel itself would
 * not produce.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Linq;
using Nimbo.Engine;

namespace Tempo.Tests.KcpUdp
{
    public sealed class KChannelTests : KcpUdpTest
    {
        /// <summary>
        /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
        /// </summary>
        private static byte[] Bytes(int size, int seed = 3)
        {
            byte[] data = new byte[size];
            new Random(seed).NextBytes(data);
            return data;
        }

        /// <summary>
        /// Shows segments that have not been flushed, so it has to be called after Send and before
        /// the services are pumped.
        /// </summary>
        private static List<uint> QueuedLengths(KChannel channel) => channel.KcpForTests!.GetQueuedSegments().Select(s => s.Len).ToList();

        [Theory]
        [InlineData(NetType.Outer, 470u)]
        [InlineData(NetType.Inner, 1400u)]
        public void KCP_settings_follow_the_net_type(NetType netType, uint mtu)
        {
            (KChannel c, KChannel s) = Connect(Service(Pair.A, netType), Service(Pair.B, netType));
            foreach (KChannel channel in new[] { c, s })
            {
                Kcp kcp = channel.KcpForTests!;
                // Both ends are compared with the server channel's id, because that one id serves
                // as the conversation number on both sides.
                Assert.Equal((mtu, s.Id), (kcp.MaximumTransmissionUnit, kcp.ConversationId));
                Assert.Equal(30, kcp.RxMinrto);
            }
        }

        /// <summary>
        /// An outer segment carries 470 - 24 = 446 bytes, so 1200 bytes make 446 + 446 + 308. One
        /// byte more causes a split: an 8-byte header, a full piece of 1200 bytes and a piece of 1
        /// byte.
        /// </summary>
        [Theory]
        [InlineData(1200, new uint[] { 446, 446, 308 })]
        [InlineData(1201, new uint[] { 8, 446, 446, 308, 1 })]
        public void Messages_over_1200_bytes_are_split_and_joined_again(int size, uint[] segments)
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            byte[] data = Bytes(size);
            c.Send(Message(c, data));
            Assert.Equal(segments, QueuedLengths(c));
            Pump(() => Reads.Count == 1, 200, client, server);
            Assert.Equal(data, Reads[0].Data);
        }

        [Fact]
        public void Outer_sends_32768_bytes_as_header_and_28_pieces_and_refuses_32769()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            // 32768 is 27 pieces of 1200 bytes plus one of 368, and that last piece fits in a
            // single segment.
            byte[] data = Bytes(32768);
            c.Send(Message(c, data));
            List<uint> expected = new List<uint> { 8 };
            for (int i = 0; i < 27; i++) expected.AddRange(new uint[] { 446, 446, 308 });
            expected.Add(368);
            Assert.Equal(expected, QueuedLengths(c));
            Pump(() => Reads.Count == 1, 2000, client, server);
            Assert.Equal(data, Reads[0].Data);

            c.Send(Message(c, new byte[32769]));
            // Single also shows that the largest allowed message, sent just before, raised no
            // error.
            Assert.Equal(ErrorCore.ERR_KcpSplitCountError, Errors.Single().Error);
            Assert.StartsWith("KChannel 发送应用层消息长度非法: size=32769 net=Outer", Logs.Messages(LogKind.Error).Single());
        }

        [Fact]
        public void An_8_byte_message_that_starts_with_the_magic_arrives_unchanged()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            byte[] data = new byte[8];
            // The message looks exactly like a split header announcing 5000 bytes. Sent as it is,
            // it would make the receiver wait for pieces that don't exist.
            BinaryPrimitives.WriteInt32LittleEndian(data, KChannel.KcpFragMagic);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 5000);
            c.Send(Message(c, data));
            // The channel therefore puts a real header in front even though the message is short,
            // which gives two segments of 8 bytes.
            Assert.Equal(new uint[] { 8, 8 }, QueuedLengths(c));
            // A second message shows that the receiver has finished gathering and treats the next
            // bytes as a new message.
            c.Send(Message(c, new byte[] { 9 }));
            Pump(() => Reads.Count == 2, 200, client, server);
            Assert.Equal(data, Reads[0].Data);
            Assert.Equal(new byte[] { 9 }, Reads[1].Data);
            Assert.Empty(Errors);
        }

        /// <summary>
        /// A total of 1200 or less is refused because such a message is not split for its size, and
        /// 32769 is one byte over the outer limit. The inner case is one byte over 1048576.
        /// </summary>
        [Theory]
        [InlineData(NetType.Outer, 1200)]
        [InlineData(NetType.Outer, 7)]
        [InlineData(NetType.Outer, 0)]
        [InlineData(NetType.Outer, 32769)]
        [InlineData(NetType.Inner, 1048577)]
        public void A_received_split_header_with_a_bad_total_removes_the_channel(NetType netType, int total)
        {
            KService client = Service(Pair.A, netType);
            KService server = Service(Pair.B, netType);
            (KChannel c, KChannel s) = Connect(client, server);
            byte[] header = new byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(header, KChannel.KcpFragMagic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), total);
            // Sending through the Kcp object skips the channel's own splitting, so the forged
            // header arrives as written.
            c.KcpForTests!.Send(header);
            Pump(() => Errors.Count > 0, 200, client, server);
            // The error belongs to the server's channel, the side that read the header.
            Assert.Equal((s, ErrorCore.ERR_KcpSplitCountError), ((KChannel)Errors[0].Channel, Errors[0].Error));
            Assert.StartsWith("KChannel 读取异常3: splitCnt=" + total, Logs.Messages(LogKind.Error).First());
        }

        [Fact]
        public void A_split_piece_longer_than_what_remains_removes_the_channel()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);
            byte[] header = new byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(header, KChannel.KcpFragMagic);
            // After the first piece of 1200 bytes, 100 of the 1300 remain, so the piece of 200
            // bytes is too long.
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 1300);
            c.KcpForTests!.Send(header);
            c.KcpForTests.Send(new byte[1200]);
            c.KcpForTests.Send(new byte[200]);
            Pump(() => Errors.Count > 0, 200, client, server);
            Assert.Equal(ErrorCore.ERR_KcpSplitError, Errors[0].Error);
            Assert.StartsWith("KChannel 读取异常2:", Logs.Messages(LogKind.Error).First());
        }

        [Fact]
        public void Messages_sent_before_the_ACK_arrive_in_order_and_the_257th_removes_the_channel()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            // Create returns before the handshake is done, since no service has been updated yet,
            // so the sends below go to the wait queue.
            client.Create(7, Pair.B.Address);
            KChannel c = client.Get(7)!;
            for (int i = 0; i < KChannel.MaxWaitQueueSize; i++) c.Send(Message(c, new[] { (byte)i, (byte)(i >> 8) }));
            Assert.Equal(256, c.WaitQueueCount);
            Pump(() => Reads.Count == 256, 2000, client, server);
            // The index written into each message's two bytes is put together again, which checks
            // order and completeness at once.
            Assert.Equal(Enumerable.Range(0, 256), Reads.Select(r => r.Data[0] | (r.Data[1] << 8)));

            client.Create(8, Pair.B.Address);
            KChannel d = client.Get(8)!;
            // Channel 8 is not pumped, so its queue stays full and the next Send is one too many.
            for (int i = 0; i < KChannel.MaxWaitQueueSize; i++) d.SendNoRecycle(Message(d, new byte[] { 1 }));
            d.Send(Message(d, new byte[] { 1 }));
            Assert.Equal((d, ErrorCore.ERR_KcpWaitSendSizeTooLarge), ((KChannel)Errors.Single().Channel, Errors[0].Error));
            Assert.StartsWith("KChannel 未连接等待队列已满: count=256, lc=8 rc=0", Logs.Messages(LogKind.Error).Single());
        }

        [Fact]
        public void An_accepting_channel_sends_what_it_queued_once_its_first_datagram_arrives()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            client.Create(7, Pair.B.Address);
            // Pumping stops as soon as the server accepts, before the client has sent any data.
            Pump(() => Accepts.Count == 1, 50, client, server);
            KChannel s = (KChannel)Accepts[0].Channel;
            s.Send(Message(s, new byte[] { 42 }));
            Pump(() => client.Get(7)!.IsConnected, 50, client, server);
            for (int i = 0; i < 50; i++) { Advance(1); client.Update(); server.Update(); }
            // The client is already connected, yet nothing has arrived after 50 more steps: the
            // accepting side holds its message until it hears data from the client.
            Assert.Empty(Reads);

            KChannel c = client.Get(7)!;
            c.Send(Message(c, new byte[] { 1 }));
            // Two reads are expected, the client's byte at the server and the held-back 42 at the
            // client.
            Pump(() => Reads.Count == 2, 200, client, server);
            Assert.Contains(Reads, r => r.Channel == c && r.Data.SequenceEqual(new byte[] { 42 }));
        }

        [Fact]
        public void SendThenClose_waits_for_the_acknowledgement_but_no_longer_than_1000_ms()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            // The typed null means that no last message goes along with the close.
            MessageObject? none = null;
            c.Send(Message(c, new byte[] { 5 }));
            c.SendThenClose(none, 4444);
            Pump(() => Errors.Count > 0, 500, client, server);
            Assert.Equal(4444, Errors[0].Error);
            // The message was delivered although the close was requested right after it.
            Assert.Equal(new byte[] { 5 }, Reads.Single().Data);

            // Clearing the list makes Errors[0] below refer to the second channel.
            Errors.Clear();
            (KChannel d, _) = Connect(client, server, 8);
            // Loss starts after the connection is up. With everything from the client dropped, no
            // acknowledgement can come, so the time limit has to end the wait.
            Pair.A.DropChance = 1;
            d.Send(Message(d, new byte[] { 6 }));
            d.SendThenClose(none, 5555);
            Pump(() => Errors.Count > 0, 1100, client);
            // The wait is measured from the moment the close was requested, and 20 ms are allowed
            // for the steps of the clock.
            Assert.InRange(TimeInfo.Instance!.ClientFrameTime() - d.PendingCloseStartMs, 1000, 1020);
            Assert.Equal(5555, Errors[0].Error);
        }

        [Fact]
        public void GetAllPendingMessages_returns_an_unacknowledged_split_message_once_whole()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            // Dropping the client's datagrams keeps the message unacknowledged however long the
            // loop below runs.
            Pair.A.DropChance = 1;
            byte[] data = Bytes(3000);
            c.Send(Message(c, data));
            for (int i = 0; i < 20; i++) { Advance(1); client.Update(); }

            List<byte[]> pending = c.GetAllPendingMessages();
            // Inside KCP the message is a header and pieces of 1200, 1200 and 600 bytes, but the
            // caller gets one array of 3000 bytes without the header.
            Assert.Equal(data, Assert.Single(pending));
            // The arrays are handed back last, after the comparison has finished with them.
            KChannel.ReturnPendingMessages(pending);
        }

        [Fact]
        public void Sends_on_a_disposed_channel_are_logged_and_the_buffer_pooled()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, _) = Connect(client, server);
            client.Remove(c, 1);
            MemoryBuffer buffer = Message(c, new byte[] { 1, 2 });
            // The count is taken after the buffer has been created, so the buffer's own return is
            // the one change measured.
            int pooled = client.PooledCountForTests(1024);
            c.Send(buffer);
            Assert.Equal("[KChannel.Send] 消息发送到已Dispose的Channel, bytes=2", Logs.Messages(LogKind.Warning).Single());
            // Send takes over the buffer even when it can't send it, so the caller must not return
            // it a second time.
            Assert.Equal(pooled + 1, client.PooledCountForTests(1024));
        }
    }
}
