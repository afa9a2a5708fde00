/*
 * Exercises KService and KChannel with hand-built datagrams and a simulated clock, so no test
 * waits in real time. A test puts services on the ends of Pair, injects bytes, and then calls
 * Update on the receiving service, which is when the bytes are handled. Results are read from the
 * recorded callbacks, from the Sent list of an end and from the logs. The first byte of a datagram
 * is its type: 1 for SYN, 2 for ACK, 3 for FIN and 4 for a message. Advance moves the clock, so
 * time limits can be checked to the millisecond.
 */
using System;
using System.Linq;
using System.Net;
using Nimbo.Engine;

namespace Tempo.Tests.KcpUdp
{
    public sealed class KServiceTests : KcpUdpTest
    {
        /// <summary>
        /// Must differ from Pair.A.Address: it stands for a sender that knows the right channel ids
        /// but sends from the wrong place.
        /// </summary>
        private static readonly IPEndPoint Stranger = new IPEndPoint(IPAddress.Parse("10.9.9.9"), 999);

        [Fact]
        public void A_SYN_creates_one_accepting_channel_and_every_repeat_gets_a_fresh_ACK()
        {
            KService server = Service(Pair.B);
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();

            // The server numbers its own channel 0x80000001 and keeps the id the peer chose, 55,
            // as RemoteConn.
            KChannel channel = (KChannel)Accepts.Single().Channel;
            Assert.Equal((0x80000001u, 55u, ChannelType.Accept), (channel.Id, channel.RemoteConn, channel.ChannelType));
            Assert.Equal(Pair.A.Address, Accepts[0].From);
            Assert.Null(channel.RealAddress);
            // The ACK is 9 bytes: the type, then the sender's own id, then the id of the peer it
            // answers.
            Assert.Equal(Datagram(2, 0x80000001u, 55, 9), Pair.B.Sent.Single());

            // 300 ms is the client's resend interval, so this is the repeat a client sends when
            // its ACK was lost. It must be answered again, or one lost ACK would block the
            // connection, yet it must not create a second channel.
            Advance(300);
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();
            Assert.Single(Accepts);
            Assert.Equal(2, OfType(Pair.B.Sent, 2).Count);
            Assert.Equal(1, server.ChannelCount);
        }

        /// <summary>
        /// The text needs both a numeric address and a port. A missing host, a missing port, a port
        /// above 65535 or a host name makes the server drop the whole SYN, so no channel is
        /// accepted at all.
        /// </summary>
        [Theory]
        [InlineData("1.2.3.4:80", true)]
        [InlineData("::1:80", true)]
        [InlineData("1.2.3.4:", false)]
        [InlineData(":80", false)]
        [InlineData("1.2.3.4", false)]
        [InlineData("1.2.3.4:65536", false)]
        [InlineData("example.org:80", false)]
        public void A_SYN_address_text_must_parse_and_is_only_recorded(string text, bool accepted)
        {
            KService server = Service(Pair.B);
            Pair.B.Inject(Syn(55, 0, text), Pair.A.Address);
            server.Update();

            Assert.Equal(accepted ? 1 : 0, Accepts.Count);
            if (accepted)
            {
                // A client could claim any address: the callback gets where the datagram came from.
                Assert.Equal(Pair.A.Address, Accepts[0].From);
                // The claimed text is kept on the channel as it was sent, apart from the address
                // used for replies.
                Assert.Equal(text, ((KChannel)Accepts[0].Channel).RealAddress);
            }
        }

        [Fact]
        public void Only_a_trusted_relay_passes_the_claimed_address_to_AcceptCallback()
        {
            KService server = Service(Pair.B);
            // Trust is given to an IP address without its port, so it covers whichever port the
            // relay sends from.
            server.TrustedRelays.Add(Pair.A.Address.Address);
            Pair.B.Inject(Syn(55, 0, "1.2.3.4:80"), Pair.A.Address);
            server.Update();
            Assert.Equal(new IPEndPoint(IPAddress.Parse("1.2.3.4"), 80), Accepts.Single().From);
            // Trust changes what the callback is told, not where replies go: RemoteAddress is
            // still the relay.
            Assert.Equal(Pair.A.Address, Accepts[0].Channel.RemoteAddress);

            // The same peer id without the text is a different claim: logged and not answered.
            Pair.B.Sent.Clear();
            // The relay and peer id match the channel above, but no address is claimed this time.
            // The 2147483649 in the log is that channel's id, 0x80000001, in decimal.
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();
            Assert.Empty(Pair.B.Sent);
            Assert.StartsWith("KChannel SYN 源地址与记录不一致: 2147483649 1.2.3.4:80 ", Logs.Messages(LogKind.Error).Single());
        }

        [Fact]
        public void New_peers_beyond_the_handshake_budget_are_dropped_until_the_window_moves()
        {
            KService server = Service(Pair.B);
            // The clock stands still in this loop, so the SYNs all fall into one window and the
            // last five exceed the budget.
            for (uint peer = 1; peer <= NetConfig.HandshakeMaxInWindow + 5; peer++)
            {
                Pair.B.Inject(Syn(peer), Pair.A.Address);
            }

            server.Update();
            Assert.Equal(NetConfig.HandshakeMaxInWindow, server.ChannelCount);

            // A known peer's repeat is not a new channel and is still answered.
            Pair.B.Sent.Clear();
            Pair.B.Inject(Syn(1), Pair.A.Address);
            server.Update();
            Assert.Single(Pair.B.Sent);

            // Moving a full window on frees the budget for peer 1000. The expected count also
            // needs the earlier channels to be alive, so the window has to be no longer than the
            // 5000 ms accept limit.
            Advance(NetConfig.HandshakeWindowMs);
            Pair.B.Inject(Syn(1000), Pair.A.Address);
            server.Update();
            Assert.Equal(NetConfig.HandshakeMaxInWindow + 1, server.ChannelCount);
        }

        [Fact]
        public void FIN_closes_only_with_the_matching_peer_id_from_the_accepted_address_and_sends_none_back()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);

            // Each FIN has one thing wrong: the first a peer id that is off by one, the second the
            // source address. Both conditions are needed to close the channel.
            Pair.B.Inject(Fin(c.Id + 1, s.Id), Pair.A.Address);
            Pair.B.Inject(Fin(c.Id, s.Id), Stranger);
            server.Update();
            Assert.Empty(Errors);

            Pair.B.Sent.Clear();
            Pair.B.Inject(Fin(c.Id, s.Id), Pair.A.Address);
            server.Update();
            Assert.Equal((s, ErrorCore.ERR_PeerDisconnect), ((KChannel)Errors.Single().Channel, Errors[0].Error));
            // Answering a FIN with a FIN would make the two ends trade needless closing datagrams.
            Assert.Empty(OfType(Pair.B.Sent, 3));
        }

        [Fact]
        public void Data_from_another_address_reaches_no_accepting_channel()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);

            // A real datagram of the client, lost on its way and then sent from elsewhere, is dropped.
            Pair.A.DropChance = 1;
            // Sent records datagrams even when DropChance discards them, which lets the test pick
            // up the lost one below. Clearing it first leaves out the handshake traffic.
            Pair.A.Sent.Clear();
            c.Send(Message(c, new byte[] { 1, 2, 3 }));
            // Send queues the message; the updates over the next 10 ms give KCP time to flush it.
            for (int i = 0; i < 10; i++)
            {
                Advance(1);
                client.Update();
            }

            // A message datagram has a 5-byte prefix, the type and a channel id, followed by a
            // 24-byte KCP segment header. Anything longer than 29 bytes therefore carries payload,
            // which skips bare KCP acknowledgements.
            byte[] msg = Pair.A.Sent.First(d => d[0] == 4 && d.Length > 5 + 24);
            Pair.B.Inject(msg, Stranger);
            server.Update();
            Assert.Empty(Reads);
            // The same bytes are accepted from the right address, which proves that the source was
            // the reason for the drop and that the dropped copy left the KCP state untouched.
            Pair.B.Inject(msg, Pair.A.Address);
            server.Update();
            Assert.Equal(new byte[] { 1, 2, 3 }, Reads.Single().Data);

            // After ChangeAddress the new address is the peer.
            server.ChangeAddress(s.Id, Stranger);
            Assert.Equal(Stranger, s.RemoteAddress);
        }

        /// <summary>
        /// In order: a message shorter than its 5-byte prefix, an ACK of 10 bytes instead of 9, the
        /// unknown type 7, a FIN of 12 bytes instead of 13, a SYN of 8 bytes instead of 9, and the
        /// unknown type 0. The ACK and the FIN name channel 7, so it is their length that must stop
        /// them.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 4, 1, 0, 0 })]
        [InlineData(new byte[] { 2, 1, 0, 0, 0, 7, 0, 0, 0, 0 })]
        [InlineData(new byte[] { 7, 1, 0, 0, 0, 7, 0, 0, 0 })]
        [InlineData(new byte[] { 3, 1, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0 })]
        [InlineData(new byte[] { 1, 1, 0, 0, 0, 0, 0, 0 })]
        [InlineData(new byte[] { 0 })]
        public void Malformed_and_unknown_datagrams_change_nothing(byte[] datagram)
        {
            KService client = Service(Pair.A);
            // Channel 7 is left waiting for its ACK, the state in which a wrongly accepted
            // datagram would show.
            client.Create(7, Pair.B.Address);
            Pair.A.Sent.Clear();
            Pair.A.Inject(datagram, Pair.B.Address);
            client.Update();
            Assert.False(client.Get(7)!.IsConnected);
            Assert.Empty(Errors);
            Assert.Empty(Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void An_ACK_for_an_accepting_or_connected_channel_changes_nothing()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);
            // Both ACKs name an existing channel and come from its peer's address. If they were
            // obeyed, RemoteConn would become 12345 and later traffic would go to a channel that
            // does not exist.
            Pair.A.Inject(Datagram(2, 12345, c.Id, 9), Pair.B.Address);
            Pair.B.Inject(Datagram(2, 12345, s.Id, 9), Pair.A.Address);
            client.Update();
            server.Update();
            Assert.Equal(s.Id, c.RemoteConn);
            Assert.Equal(7u, s.RemoteConn);
            Assert.Single(Connects);
        }

        [Fact]
        public void Garbage_after_a_SYN_does_not_connect_the_accepting_channel()
        {
            KService server = Service(Pair.B);
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();
            KChannel s = (KChannel)Accepts.Single().Channel;
            // The id in bytes 1 to 4 leads to the accepted channel, but 0xDEADBEEF stands where
            // the KCP segment starts, so KCP cannot take it as input. Arriving at the channel is
            // not enough to connect it.
            byte[] garbage = Datagram(4, s.Id, 0xDEADBEEF, 40);
            Pair.B.Inject(garbage, Pair.A.Address);
            server.Update();
            Assert.False(s.IsConnected);

            // The garbage must not extend the accept limit either: the channel still expires 5001
            // ms after its SYN.
            Advance(5001);
            server.Update();
            Assert.Equal(ErrorCore.ERR_KcpAcceptTimeout, Errors.Single().Error);
        }

        [Fact]
        public void A_datagram_too_large_for_the_buffer_is_dropped_and_the_next_one_handled()
        {
            KService server = Service(Pair.B);
            // Both datagrams are queued before one Update, so dropping the first must not end the
            // receive loop.
            Pair.B.Inject(new byte[3000], Pair.A.Address);
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();
            Assert.Single(Accepts);
            Assert.Empty(Logs.Messages(LogKind.Error));
        }

        [Fact]
        public void A_connecting_channel_resends_SYN_every_300_ms_and_times_out_after_5000()
        {
            KService client = Service(Pair.A);
            // With everything lost no ACK can arrive, while Sent still shows each attempt.
            Pair.A.DropChance = 1;
            client.Create(7, Pair.B.Address);
            // Create sends the first SYN itself, before any Update.
            Assert.Single(OfType(Pair.A.Sent, 1));

            Advance(299);
            client.Update();
            Assert.Single(OfType(Pair.A.Sent, 1));
            Advance(1);
            client.Update();
            Assert.Equal(2, OfType(Pair.A.Sent, 1).Count);

            // 47 steps of 100 ms bring the clock from 300 to exactly 5000, which is still within
            // the limit.
            for (int t = 300; t < 5000; t += 100)
            {
                Advance(100);
                client.Update();
            }

            Assert.Empty(Errors);
            // The clock reaches 5301, past both the limit and the resend due at 5100.
            Advance(301);
            client.Update();
            Assert.Equal(ErrorCore.ERR_KcpConnectTimeout, Errors.Single().Error);
            Assert.Equal(0, client.ChannelCount);
        }

        [Fact]
        public void An_accepted_channel_without_data_times_out_with_100206()
        {
            KService server = Service(Pair.B);
            Pair.B.Inject(Syn(55), Pair.A.Address);
            server.Update();
            Advance(5000);
            server.Update();
            Assert.Empty(Errors);
            // The limit is exceeded at 5001 ms, not at 5000.
            Advance(1);
            server.Update();
            Assert.Equal(ErrorCore.ERR_KcpAcceptTimeout, Errors.Single().Error);
            Assert.Equal(0, server.ChannelCount);
        }

        /// <summary>
        /// The clock is a uint that wraps to 0. Created at uint.MaxValue - 10, a channel is 11 ms
        /// old when the clock reads 0, so 4989 means 5000 ms and 4990 means 5001. In the last case
        /// the clock reads earlier than the creation time; plain unsigned subtraction would give
        /// 4294967246 and a false time-out.
        /// </summary>
        [Theory]
        [InlineData(0u, 5000u, false)]
        [InlineData(0u, 5001u, true)]
        [InlineData(uint.MaxValue - 10, 4989u, false)]
        [InlineData(uint.MaxValue - 10, 4990u, true)]
        [InlineData(100u, 50u, false)]
        public void Handshake_time_out_holds_across_the_clock_wrap(uint created, uint now, bool timedOut)
        {
            Assert.Equal(timedOut, KService.IsConnectHandshakeTimedOut(now, created));
            Assert.Equal(!timedOut, KService.ShouldRetryConnectAfterSocketException(now, created));
        }

        [Fact]
        public void A_backlog_is_reported_once_per_new_100_KiB_mark()
        {
            KService server = Service(Pair.B);
            long stamp = 0;
            // Each reading is a fifth of a second after the one before, so time passes inside an
            // Update without any waiting.
            server.Stamp = () => stamp += System.Diagnostics.Stopwatch.Frequency / 5;
            Pair.B.Inject(Syn(55), Pair.A.Address);
            Pair.B.FakeAvailable = 256000;
            server.Update();
            Assert.True(server.HasPendingData);
            string warning = Logs.Messages(LogKind.Warning).Single();
            Assert.StartsWith("□□□ [KService] 网络接收积压 | 250KB，距上次0.0s", warning);

            // 256000 bytes are 250 KiB and 266240 are 260 KiB. Both lie between the 200 and 300
            // KiB marks, so the growth gives no second warning.
            Pair.B.FakeAvailable = 266240;
            server.Update();
            Assert.Single(Logs.Messages(LogKind.Warning));
        }

        [Fact]
        public void The_schedule_pops_in_time_order_and_merges_one_channels_due_updates()
        {
            KService server = Service(Pair.B);
            server.AddToUpdate(40, 1);
            server.AddToUpdate(20, 1);
            server.AddToUpdate(30, 1);
            // Array elements are evaluated from left to right, so the three pops are compared in
            // the order they happen.
            Assert.Equal(new long[] { 20, 30, 40 }, new[] { server.PopScheduleForTests().Time, server.PopScheduleForTests().Time, server.PopScheduleForTests().Time });

            KService client = Service(Pair.A);
            Pair.A.DropChance = 1;
            client.Create(9, Pair.B.Address);
            client.AddToUpdate(40, 9);
            client.AddToUpdate(20, 9);
            client.AddToUpdate(30, 9);
            int before = client.ScheduledCountForTests;
            // At 35 ms the entries for 20 and 30 are due and the one for 40 is not. Running an
            // update for each due entry would schedule twice and leave the count unchanged.
            Advance(35);
            client.Update();

            // Two nodes popped, one update ran (and scheduled its next SYN once).
            Assert.Equal(before - 2 + 1, client.ScheduledCountForTests);
        }

        [Fact]
        public void Remove_with_error_0_reports_the_channels_own_error_and_sends_three_FINs_with_it()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);
            c.Error = 100221;
            Pair.A.Sent.Clear();
            client.Remove(c);

            Assert.Equal(100221, Errors.Single().Error);
            Assert.Equal(3, Pair.A.Sent.Count);
            // The FIN is sent three times because it is not acknowledged and a single one could be
            // lost. It carries the error that was set on the channel.
            Assert.All(Pair.A.Sent, d => Assert.Equal(Fin(7, s.Id, 100221), d));
            server.Update();
            // The server reports the disconnect, not the 100221 carried in the FIN.
            Assert.Equal(ErrorCore.ERR_PeerDisconnect, Errors[1].Error);
        }

        [Fact]
        public void Both_ends_agree_on_ids_and_encryption_key_and_TCP_is_refused()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            (KChannel c, KChannel s) = Connect(client, server);
            Assert.Equal((c.Id, s.Id), client.GetChannelConn(c.Id));
            Assert.Equal(c.EncryptionKey, s.EncryptionKey);
            // XOR gives the same result whichever id comes first, so both ends derive the key
            // without sending it. With ids 7 and 0x80000001 it is 0x80000006; the cast follows the
            // uint operation, so the long is positive.
            Assert.Equal((long)(c.Id ^ s.Id), c.EncryptionKey);
            Assert.StartsWith("根据 ChannelId 找不到 KChannel: 3", Assert.Throws<Exception>(() => client.GetChannelConn(3)).Message);

            NotSupportedException tcp = Assert.Throws<NotSupportedException>(() => new KService(new IPEndPoint(IPAddress.Loopback, 0), NetworkProtocol.TCP, NetType.Outer));
            Assert.Equal("KService 不再支持 TCP，请直接使用 TService/TChannel", tcp.Message);
        }

        [Fact]
        public void Dispose_removes_every_channel_and_closes_the_transport()
        {
            KService client = Service(Pair.A);
            KService server = Service(Pair.B);
            Connect(client, server);
            server.Dispose();
            Assert.True(server.IsDisposed());
            Assert.True(Pair.B.Disposed);
            Assert.Single(Errors);
            // The FINs have to leave before the transport closes, or the client would learn of the
            // end through a time-out.
            Assert.Equal(3, OfType(Pair.B.Sent, 3).Count);
            client.Update();
            Assert.Equal(ErrorCore.ERR_PeerDisconnect, Errors[1].Error);
        }
    }
}
