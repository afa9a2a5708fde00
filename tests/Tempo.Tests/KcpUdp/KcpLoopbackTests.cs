/*
 * Runs KService over real loopback UDP sockets, mostly through a relay that drops, repeats or
 * reorders datagrams. The constructor makes one server and one client whose callbacks fill shared
 * lists. A test sets up faults with Through, connects with ConnectThrough, and drives both
 * services with Pump until a condition on those lists holds. Protocol time comes from the manual
 * clock while delivery takes real time, so Pump also has to keep the two in a workable relation.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using NetChaos;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.KcpUdp
{
    /// <summary>Real UDP sockets on 127.0.0.1, with faults from a <see cref="LossyUdpRelay"/>; the manual clock moves 1 ms per step.</summary>
    public sealed class KcpLoopbackTests : NetTest, IDisposable
    {
        /// <summary>
        /// Both services add to this list, so a test tells the ends apart by the channel or its
        /// ChannelType.
        /// </summary>
        private readonly List<(AChannel Channel, int Error)> errors = new List<(AChannel, int)>();
        private readonly List<AChannel> accepts = new List<AChannel>();
        private readonly List<byte[]> reads = new List<byte[]>();
        private readonly KService server;
        private readonly KService client;
        /// <summary>
        /// Stays null in a test that connects straight to the server.
        /// </summary>
        private LossyUdpRelay? relay;

        // Set by tests whose channels measure round trips: the relay and the sockets deliver in real time, so a clock
        // allowed to run ahead of it makes every round trip look many times longer than it is, and a segment lost a
        // few times then backs off for longer than the test waits.
        private Stopwatch? realTime;
        /// <summary>
        /// Manual clock reading taken when realTime started; the two elapsed times are compared
        /// from there.
        /// </summary>
        private long realTimeStart;

        public KcpLoopbackTests()
        {
            // Port 0 lets the system pick a free port, so the real one must be read from
            // LocalEndPoint.
            server = new KService(new IPEndPoint(IPAddress.Loopback, 0), NetworkProtocol.UDP, NetType.Outer);
            client = new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, NetType.Outer);
            foreach (KService service in new[] { server, client })
            {
                service.ErrorCallback = (channel, error) => errors.Add((channel, error));
                service.ReadCallback = (channel, buffer) =>
                {
                    // The bytes are copied before Recycle, because the channel may reuse the
                    // buffer afterwards.
                    reads.Add(buffer.ToArray());
                    channel.Recycle(buffer);
                };
            }

            server.AcceptCallback = (channel, _) => accepts.Add(channel);
        }

        /// <summary>
        /// The services go first, while the relay they send through still exists.
        /// </summary>
        protected override void OnDispose()
        {
            client.Dispose();
            server.Dispose();
            relay?.Dispose();
            base.OnDispose();
        }

        private IPEndPoint Through(LossyUdpOptions options)
        {
            relay = new LossyUdpRelay(server.LocalEndPoint!, options);
            return relay.EndPoint;
        }

        /// <summary>
        /// Tests the condition before each step and once more at the end, so a condition met by the
        /// last step counts. A condition that is constantly false makes it run exactly the given
        /// number of steps.
        /// </summary>
        private bool Pump(Func<bool> until, int steps, int stepMs = 1)
        {
            for (int i = 0; i < steps && !until(); i++)
            {
                while (realTime != null && Clock.NowMs - realTimeStart > realTime.ElapsedMilliseconds)
                {
                    Thread.Sleep(1);
                }

                Advance(stepMs);
                client.Update();
                server.Update();
                // Sockets need real time to deliver. Small steps just yield the thread; a larger
                // step would let the clock outrun delivery, so it pauses for 2 ms.
                Thread.Sleep(stepMs > 1 ? 2 : 0);
            }

            return until();
        }

        /// <summary>From now on a step waits while the manual clock is ahead of real time.</summary>
        private void KeepClockBehindRealTime()
        {
            realTime = Stopwatch.StartNew();
            realTimeStart = Clock.NowMs;
        }

        /// <summary>
        /// The defaults allow 3000 simulated ms. Callers that lose handshake datagrams pass 400
        /// steps of 20 ms, which is 8000 ms and so covers the 5000 ms handshake limit.
        /// </summary>
        private KChannel ConnectThrough(IPEndPoint to, int steps = 3000, int stepMs = 1)
        {
            client.Create(7, to);
            KChannel channel = client.Get(7)!;
            Assert.True(Pump(() => channel.IsConnected, steps, stepMs), "no connection");
            return channel;
        }

        private static MemoryBuffer Message(AChannel channel, byte[] data)
        {
            MemoryBuffer buffer = channel.Fetch(data.Length);
            buffer.Write(data, 0, data.Length);
            buffer.Seek(0, System.IO.SeekOrigin.Begin);
            return buffer;
        }

        [Fact]
        public void The_first_16_SYNs_lost_still_connect_within_the_handshake_time()
        {
            LossyUdpOptions options = new LossyUdpOptions();
            // Drops the first 16 datagrams of type 1 going to the server. With a SYN every 300 ms
            // the 17th leaves at about 16 * 300 = 4800 ms, the last attempt that fits within 5000.
            options.Rules.Add(new LossyUdpRule(RelayDirection.Upstream, 1, 16));
            KChannel channel = ConnectThrough(Through(options), 400, 20);
            Assert.Equal(16, options.Rules[0].Dropped);
            Assert.Empty(errors);
            channel.Send(Message(channel, new byte[] { 1 }));
            Assert.True(Pump(() => reads.Count == 1, 500));
        }

        [Fact]
        public void Lost_ACKs_give_one_accepted_channel()
        {
            LossyUdpOptions options = new LossyUdpOptions();
            // The first five ACKs are lost, so the client repeats its SYN and the server has to
            // answer from the channel it already made.
            options.Rules.Add(new LossyUdpRule(RelayDirection.Downstream, 2, 5));
            KChannel channel = ConnectThrough(Through(options), 400, 20);
            channel.Send(Message(channel, new byte[] { 1 }));
            Assert.True(Pump(() => reads.Count == 1, 500));
            Assert.Single(accepts);
            Assert.Equal(1, server.ChannelCount);
        }

        [Fact]
        public void With_30_percent_loss_reordering_and_duplication_2000_messages_arrive_once_in_order()
        {
            LossyUdpOptions options = new LossyUdpOptions { Seed = 30, DropUpstream = 0.3, DropDownstream = 0.3, DuplicateChance = 0.05, ReorderChance = 0.1 };
            KeepClockBehindRealTime();
            KChannel channel = ConnectThrough(Through(options));
            Assert.True(Pump(() => accepts.Count >= 1, 100));
            // A fixed seed repeats the sizes and contents from run to run, though socket timing
            // still varies.
            Random random = new Random(2000);
            List<byte[]> sent = new List<byte[]>();
            while (sent.Count < 2000)
            {
                // At most 64 messages are in flight; at that point the loop pumps until fewer than
                // 32 remain. This keeps the send queue bounded and makes a stall show up early,
                // with the count reached.
                if (sent.Count - reads.Count < 64)
                {
                    // The first two sizes are the extremes, 1 and 32768 bytes. After that about
                    // one in 40 may be any size up to 32768, which needs splitting, and the rest
                    // stay under 600.
                    int size = sent.Count == 0 ? 1 : sent.Count == 1 ? 32768 : random.Next(40) == 0 ? random.Next(1, 32769) : random.Next(1, 600);
                    byte[] data = new byte[size];
                    random.NextBytes(data);
                    sent.Add(data);
                    channel.Send(Message(channel, data));
                }
                else
                {
                    Assert.True(Pump(() => sent.Count - reads.Count < 32, 20000), "stalled at " + reads.Count);
                }
            }

            Assert.True(Pump(() => reads.Count == 2000, 60000), "delivered " + reads.Count);
            for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], reads[i]);
            // Guards the test itself: without each kind of fault having happened, the ordered
            // delivery would prove little.
            Assert.True(relay!.Duplicated > 0 && relay.Reordered > 0 && relay.Dropped > 0);

            // A duplicated SYN that arrives after the connection is a new peer to the server; that stray channel times out.
            Assert.All(errors, e => Assert.Equal((accepts[0] != e.Channel, ErrorCore.ERR_KcpAcceptTimeout), (true, e.Error)));
        }

        [Fact]
        public void Total_loss_times_out_both_ends()
        {
            // SYNs still get through, so the server accepts a channel, but no ACK comes back and
            // no data follows. Both ends then wait in vain, and 600 steps of 20 ms exceed either
            // limit.
            LossyUdpOptions options = new LossyUdpOptions { DropDownstream = 1 };
            client.Create(7, Through(options));
            Assert.True(Pump(() => errors.Count == 2, 600, 20));
            Assert.Contains(errors, e => e.Channel.ChannelType == ChannelType.Connect && e.Error == ErrorCore.ERR_KcpConnectTimeout);
            Assert.Contains(errors, e => e.Channel.ChannelType == ChannelType.Accept && e.Error == ErrorCore.ERR_KcpAcceptTimeout);
        }

        [Fact]
        public void A_hostile_third_socket_cannot_disturb_a_live_channel()
        {
            KChannel live = ConnectThrough(server.LocalEndPoint!);
            Assert.True(Pump(() => accepts.Count == 1, 100));
            KChannel accepted = (KChannel)accepts[0];
            using Socket raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            raw.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            EndPoint to = server.LocalEndPoint!;

            // Oversized, then a spoofed MSG and FIN naming the live channel.
            raw.SendTo(new byte[3000], to);
            // The prefix names the accepted channel correctly, so the source address is what gives
            // this datagram away.
            byte[] spoof = new byte[40];
            spoof[0] = 4;
            BinaryPrimitives.WriteUInt32LittleEndian(spoof.AsSpan(1), accepted.Id);
            raw.SendTo(spoof, to);
            byte[] fin = new byte[13];
            fin[0] = 3;
            BinaryPrimitives.WriteUInt32LittleEndian(fin.AsSpan(1), live.Id);
            BinaryPrimitives.WriteUInt32LittleEndian(fin.AsSpan(5), accepted.Id);
            raw.SendTo(fin, to);

            // The raw socket's own connection, whose KCP output is mutated on the way out.
            byte[] syn = new byte[9];
            syn[0] = 1;
            BinaryPrimitives.WriteUInt32LittleEndian(syn.AsSpan(1), 99);
            raw.SendTo(syn, to);
            // Waits for the ACK as well as for the accept, since Receive would otherwise block the
            // thread that pumps the server.
            Assert.True(Pump(() => accepts.Count == 2 && raw.Available > 0, 200));
            byte[] ack = new byte[64];
            raw.Receive(ack);
            // Bytes 1 to 4 of the ACK hold the server's channel id, which serves as the KCP
            // conversation number from here on.
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(ack.AsSpan(1));
            Random random = new Random(42);
            int sentMutations = 0;
            using Kcp rawKcp = new Kcp(conv, (bytes, length) =>
            {
                // The first 5 bytes of the output buffer are room for the prefix, and length
                // counts just the KCP part behind them.
                bytes[0] = 4;
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(1), conv);
                // A copy is changed, so the damage does not reach the buffer Kcp goes on using.
                byte[] datagram = bytes.AsSpan(0, length + 5).ToArray();
                // Damages, in order, the type, the length, one bit of the channel id, a byte of
                // the KCP header (offsets 5 to 28) and an early payload byte (from offset 29).
                // About one in six goes out intact, so the stream still makes progress and damage
                // also reaches deeper states.
                switch (random.Next(6))
                {
                    case 0: datagram[0] = (byte)random.Next(256); break;
                    case 1: Array.Resize(ref datagram, random.Next(1, datagram.Length)); break;
                    case 2: datagram[1 + random.Next(4)] ^= (byte)(1 << random.Next(8)); break;
                    case 3: datagram[5 + random.Next(Math.Min(24, datagram.Length - 5))] = (byte)random.Next(256); break;
                    case 4: if (datagram.Length > 29) datagram[29 + random.Next(Math.Min(8, datagram.Length - 29))] ^= 0xFF; break;
                    default: break;
                }

                sentMutations++;
                raw.SendTo(datagram, to);
            });
            rawKcp.SetNoDelay(1, 5, 2, 1);
            // Far below the 1200-byte pieces sent later, so each piece is split over several
            // segments.
            rawKcp.SetMtu(470);
            byte[] header = new byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(header, KChannel.KcpFragMagic);
            // Announces a split message of 2400 bytes, matched in each round by the two pieces of
            // 1200. The single byte after them is a message of its own.
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 2400);
            byte[] output = new byte[5 + (3 * (1400 + 24))];
            for (int round = 0; round < 40; round++)
            {
                rawKcp.Send(header);
                rawKcp.Send(new byte[1200]);
                rawKcp.Send(new byte[1200]);
                rawKcp.Send(new byte[] { (byte)round });
                rawKcp.Update((uint)(round * 10), output);
                Pump(() => false, 3);
            }

            Assert.True(sentMutations > 40);
            // The damaged connection may fail, but just with one of these codes; another code
            // would point to an unexpected path.
            int[] listed = { ErrorCore.ERR_KcpSplitCountError, ErrorCore.ERR_KcpSplitError, ErrorCore.ERR_KcpReadNotSame, 10052, ErrorCore.ERR_KcpAcceptTimeout };
            Assert.All(errors, e => Assert.Contains(e.Error, listed));
            Assert.DoesNotContain(errors, e => e.Channel == live || e.Channel == accepted);

            // The raw connection may have delivered messages too, so the list is emptied before
            // the live channel is checked.
            reads.Clear();
            live.Send(Message(live, new byte[] { 1, 2, 3 }));
            Assert.True(Pump(() => reads.Count == 1, 500));
            Assert.Equal(new byte[] { 1, 2, 3 }, reads[0]);
        }
    }
}
