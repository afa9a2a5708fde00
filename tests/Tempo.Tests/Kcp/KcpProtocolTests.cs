/*
 * Drives single control blocks through the protocol's edge cases with a hand-fed clock. Time is
 * whatever number a test passes to Update, so time-outs and probes are exact and nothing sleeps.
 * Incoming traffic is built with Wire and given to Input, while outgoing datagrams land in a
 * Capture whose headers are parsed back. Some tests write sequence numbers or the time-out
 * straight into the block to reach a state that would otherwise take many exchanges.
 */
using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>The protocol machine's edge cases: fragmenting, windows, acknowledgements, probes, retransmission time-outs and settings.</summary>
    public sealed unsafe class KcpProtocolTests : KcpMemoryTest
    {
        /// <summary>
        /// xUnit creates a new instance of the class for each test case, so captured datagrams do
        /// not carry over between tests.
        /// </summary>
        private readonly Capture m_Out = new Capture();
        private readonly byte[] m_Array = new byte[5 + 1400];

        /// <summary>
        /// The congestion window starts at 0, so the very first flush moves nothing and only opens it to 1; the
        /// explicit flush after it sends.
        /// </summary>
        private void FirstFlush(Kcp kcp)
        {
            kcp.Update(100, m_Array);
            // The default interval is 100, so after an update at 100 the next regular flush would
            // wait until 200. Calling Flush directly sends at time 100.
            kcp.Flush(m_Array);
        }

        /// <summary>
        /// The frg field counts the fragments still to come, so the last one carries 0, and 1377
        /// bytes give 1 and then 0.
        /// </summary>
        [Theory]
        [InlineData(1376, new uint[] { 0 }, new uint[] { 1376 })]
        [InlineData(1377, new uint[] { 1, 0 }, new uint[] { 1376, 1 })]
        public void A_send_of_mss_bytes_is_one_segment_and_one_more_byte_makes_frg_1_then_0(int length, uint[] frg, uint[] len)
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            Assert.Equal(length, kcp.Send(new byte[length]));
            List<Kcp.SegmentInfo> queued = kcp.GetQueuedSegments();
            Assert.Equal(frg, queued.ConvertAll(s => s.Frg));
            Assert.Equal(len, queued.ConvertAll(s => s.Len));
        }

        [Fact]
        public void Zero_length_send_is_one_empty_segment_and_receives_0()
        {
            using Kcp a = new Kcp(1, m_Out.Callback);
            using Kcp b = new Kcp(1, (_, _) => { });
            Assert.Equal(0, a.Send(Array.Empty<byte>()));
            Assert.Single(a.GetQueuedSegments());
            FirstFlush(a);
            Assert.Equal(0, b.Input(m_Out.Payloads[0]));
            // A size of 0 means an empty message is waiting, which differs from the -1 returned
            // when there is none.
            Assert.Equal(0, b.PeekSize());
            Assert.Equal(0, b.Receive(new byte[16]));
            // The first Receive consumed the empty message, so the second finds nothing.
            Assert.Equal(-1, b.Receive(new byte[16]));
        }

        /// <summary>
        /// Two limits apply. A message must have fewer fragments than the receive window, so 128
        /// allows 127, and frg is a single byte on the wire, so a window of 8192 still allows no
        /// more than 255.
        /// </summary>
        [Theory]
        [InlineData(8192, 255)]
        [InlineData(128, 127)]
        public void Fragments_up_to_the_receive_window_limit_fit_and_one_more_does_not(int rcvwnd, int fragments)
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetWindowSize(32, rcvwnd);
            // One byte over the limit needs another fragment: with 127 allowed, 174752 bytes fit
            // and 174753 do not. The refused message leaves nothing behind in the queue.
            Assert.Equal(-2, kcp.Send(new byte[fragments * 1376 + 1]));
            Assert.Equal(0u, kcp.SendQueueCount);
            Assert.Equal(fragments * 1376, kcp.Send(new byte[fragments * 1376]));
            Assert.Equal((uint)fragments, kcp.SendQueueCount);
        }

        [Fact]
        public void Ack_5_and_push_7_with_rcv_nxt_6()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            IKCPCB* block = kcp.Block;
            // Setting both counters to 5 makes the next segment number 5 with nothing outstanding
            // before it, and rcv_nxt 6 means everything up to 5 has arrived.
            block->snd_una = block->snd_nxt = 5;
            block->rcv_nxt = 6;
            kcp.Send(new byte[10]);
            FirstFlush(kcp);
            Assert.Equal(1u, kcp.SendBufferCount);

            // Both segments travel in one datagram, so Input has to go on to the push after
            // handling the acknowledgement.
            byte[] datagram = Wire.Concat(
                Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 5, ts: 100, una: 6),
                Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 7, ts: 90, una: 6, data: new byte[] { 7, 7 }));
            Assert.Equal(0, kcp.Input(datagram));

            Assert.Equal(0u, kcp.SendBufferCount);
            Assert.Equal(6u, kcp.SendUna);
            // Segment 7 is kept and listed for acknowledgement, but it can't be delivered while 6
            // is missing, hence the -1 from PeekSize.
            Assert.Equal(1u, kcp.ReceiveBufferCount);
            Assert.Equal(1u, kcp.AckCount);
            Assert.Equal(7u, kcp.AckList[0]);
            Assert.Equal(-1, kcp.PeekSize());

            // Segment 6 closes the gap, so both move on and rcv_nxt jumps to 8. The size of 3
            // shows that message 6 comes out first.
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 6, una: 6, data: new byte[] { 6, 6, 6 })));
            Assert.Equal(3, kcp.PeekSize());
            Assert.Equal(8u, kcp.ReceiveNext);
        }

        [Fact]
        public void A_later_ack_with_an_earlier_ts_keeps_maxack()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            // Fast resend is off, so the counters can be read without triggering a retransmission,
            // and the congestion window is off so that all twelve segments leave at once.
            kcp.SetNoDelay(0, 10, 0, 1);
            for (int i = 0; i < 12; i++) kcp.Send(new byte[1]);
            kcp.Update(450, m_Array);
            Assert.Equal(12u, kcp.SendBufferCount);

            // ACK 10 is later than 9 but answers an older transmission (ts 400): it must not become the mark.
            Assert.Equal(0, kcp.Input(Wire.Concat(
                Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 9, ts: 500),
                Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 10, ts: 400))));

            Dictionary<uint, uint> fastack = new Dictionary<uint, uint>();
            IKCPCB* block = kcp.Block;
            // The send buffer is a circular list linked through nodes inside the segments. The
            // walk ends on returning to the list head, which is not a segment, and iqueue_entry
            // turns a node into the segment that holds it.
            for (IQUEUEHEAD* p = block->snd_buf.next; p != &block->snd_buf; p = p->next)
            {
                fastack[IKCP.iqueue_entry(p)->sn] = IKCP.iqueue_entry(p)->fastack;
            }

            Assert.Equal(new uint[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 11 }, fastack.Keys);
            // The two acknowledgements in one datagram count once: segments 0 to 8 lie before the
            // mark at 9 and get 1, while 11 lies behind it and stays at 0.
            for (uint sn = 0; sn <= 8; sn++) Assert.Equal(1u, fastack[sn]);
            Assert.Equal(0u, fastack[11]);
        }

        [Fact]
        public void Wask_is_answered_by_wins_only()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.Update(0, m_Array);
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_WASK)));
            // Input just records that an answer is owed. The flush sends it and clears the flag.
            Assert.Equal(KCPBASIC.ASK_TELL, kcp.Probe);
            kcp.Flush(m_Array);
            List<Wire.Header> headers = m_Out.Headers();
            Assert.Contains(headers, h => h.Cmd == KCPBASIC.CMD_WINS);
            Assert.DoesNotContain(headers, h => h.Cmd == KCPBASIC.CMD_WASK);
            Assert.Equal(0u, kcp.Probe);
        }

        [Fact]
        public void A_zero_remote_window_probes_with_growing_waits()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_WINS, wnd: 0)));
            Assert.Equal(0u, kcp.RemoteWindowSize);
            // The first flush that sees a closed window only starts the timer: a wait of 7000 from
            // time 1000 gives 8000, and no probe goes out.
            kcp.Update(1000, m_Array);
            Assert.Equal(7000u, kcp.ProbeWait);
            Assert.Equal(8000u, kcp.TimestampProbe);
            Assert.Empty(m_Out.Headers());

            // Each wait adds half of the one before, rounded down, up to a cap of 120000: 23625 +
            // 11812 = 35437, and 119598 + 59799 would pass the cap.
            uint[] expected = { 10500, 15750, 23625, 35437, 53155, 79732, 119598, 120000, 120000 };
            foreach (uint wait in expected)
            {
                // Two intervals early: a flush, but no probe yet.
                kcp.Update(kcp.TimestampProbe - 200, m_Array);
                Assert.Empty(m_Out.Headers());

                // The due time is saved first because the update replaces it with the next one.
                uint due = kcp.TimestampProbe;
                kcp.Update(due, m_Array);
                Assert.Equal(wait, kcp.ProbeWait);
                Assert.Equal(due + wait, kcp.TimestampProbe);
                Assert.Single(m_Out.Headers(), h => h.Cmd == KCPBASIC.CMD_WASK);
                m_Out.Payloads.Clear();
            }
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        public void Rto_grows_by_half_under_nodelay(int nodelay)
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.SetNoDelay(nodelay, 10, 0, 1);
            kcp.Block->rx_rto = 30;
            kcp.Send(new byte[4]);
            List<uint> rtos = new List<uint>();
            uint now = 0;
            kcp.Update(now, m_Array);
            // The pointer can be kept over the loop because no acknowledgement arrives that would
            // free the segment.
            IKCPSEG* seg = IKCP.iqueue_entry(kcp.Block->snd_buf.next);
            rtos.Add(seg->rto);
            for (int i = 0; i < 3; i++)
            {
                // Setting the clock to exactly resendts is enough to trigger the time-out.
                now = seg->resendts;
                kcp.Update(now, m_Array);
                rtos.Add(seg->rto);
            }

            // Half of the segment's own last value is added, rounded down: 30 + 15 = 45, 45 + 22 =
            // 67, 67 + 33 = 100. Adding half of the initial 30 every time would give 60 in third
            // place.
            Assert.Equal(new uint[] { 30, 45, 67, 100 }, rtos);
            // xmit includes the first sending, while Transmissions counts the three repeats.
            Assert.Equal(4u, seg->xmit);
            Assert.Equal(3u, kcp.Transmissions);
        }

        [Fact]
        public void A_clock_20000_ms_ahead_flushes_at_once()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.Update(100, m_Array);
            Assert.Equal(200u, kcp.TimestampFlush);
            kcp.Send(new byte[3]);
            kcp.Update(20200, m_Array);
            // The schedule restarts from the current time, 20200 + 100, instead of working through
            // the missed intervals from 200 onwards.
            Assert.Equal(20300u, kcp.TimestampFlush);
            Assert.Single(m_Out.Headers(), h => h.Cmd == KCPBASIC.CMD_PUSH);
        }

        [Fact]
        public void Setmtu_23_is_refused()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // An MTU has to hold at least the 24-byte header. 23 is refused and changes nothing,
            // while 24 is accepted and leaves 24 - 24 = 0 bytes for data.
            Assert.Equal(-1, kcp.SetMtu(23));
            Assert.Equal(1400u, kcp.MaximumTransmissionUnit);
            Assert.Equal(0, kcp.SetMtu(1400));
            Assert.Equal(0, kcp.SetMtu(24));
            Assert.Equal(0u, kcp.MaximumSegmentSize);
        }

        [Fact]
        public void Wndsize_0_0_takes_the_lower_bounds()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // Values under the lower bounds of 32 and 128 are raised to them, negative ones
            // included, while a receive window of 300 is taken as given.
            kcp.SetWindowSize(0, 0);
            Assert.Equal((32u, 128u), (kcp.SendWindowSize, kcp.ReceiveWindowSize));
            kcp.SetWindowSize(-5, 300);
            Assert.Equal((32u, 300u), (kcp.SendWindowSize, kcp.ReceiveWindowSize));
        }

        [Fact]
        public void Nodelay_minus_1_0_minus_3_5_clamps_every_argument()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // High values are cut to 2 for nodelay and 5000 for the interval. Turning nodelay on
            // also lowers the minimum time-out to 30, and the second call brings it back to 100.
            kcp.SetNoDelay(5, 9000, 2, 1);
            Assert.Equal((2u, 30, 5000u, 2, 1), (kcp.NoDelay, kcp.RxMinrto, kcp.Interval, kcp.FastResend, kcp.NoCongestionWindow));
            // The last argument turns the congestion window off just for the value 1: 5 counts as
            // 0 and is not cut down to 1.
            kcp.SetNoDelay(-1, 0, -3, 5);
            Assert.Equal((0u, 100, 1u, 0, 0), (kcp.NoDelay, kcp.RxMinrto, kcp.Interval, kcp.FastResend, kcp.NoCongestionWindow));
            kcp.SetInterval(0);
            kcp.SetFastResendLimit(9);
            kcp.SetMinrto(0);
            kcp.SetStreamMode(2);
            Assert.Equal((1u, 5, 1, 0), (kcp.Interval, kcp.FastResendLimit, kcp.RxMinrto, kcp.StreamMode));
            // The minimum time-out is held between 1 and 60000, and the fast resend limit between
            // 0 and 5.
            kcp.SetMinrto(70000);
            kcp.SetFastResendLimit(-1);
            Assert.Equal((60000, 0), (kcp.RxMinrto, kcp.FastResendLimit));
        }
    }
}
