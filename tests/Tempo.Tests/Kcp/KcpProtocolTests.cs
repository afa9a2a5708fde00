using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>The protocol machine's edge cases, one named scenario per row.</summary>
    public sealed unsafe class KcpProtocolTests : KcpMemoryTest
    {
        private readonly Capture m_Out = new Capture();
        private readonly byte[] m_Array = new byte[5 + 1400];

        public static TheoryData<string> EdgeCases => new TheoryData<string>
        {
            "mss bytes are one segment",
            "mss + 1 bytes are frg 1 then 0",
            "zero-length send is one empty segment and receives 0",
            "255 fragments fit rcv_wnd 8192, 256 do not",
            "127 fragments fit rcv_wnd 128, 128 do not",
            "ACK 5 and PUSH 7 with rcv_nxt 6",
            "later ACK with an earlier ts keeps maxack",
            "WASK is answered by WINS only",
            "zero remote window probes with growing waits",
            "rto grows by half under nodelay 1",
            "rto grows by half under nodelay 2",
            "a clock 20000 ms ahead flushes at once",
            "setmtu 23 is refused",
            "wndsize 0 0 takes the lower bounds",
            "nodelay -1 0 -3 5 clamps every argument",
        };

        [Theory]
        [MemberData(nameof(EdgeCases))]
        public void Edge_case(string name)
        {
            switch (name)
            {
                case "mss bytes are one segment": Fragments(1376, new uint[] { 0 }, new uint[] { 1376 }); break;
                case "mss + 1 bytes are frg 1 then 0": Fragments(1377, new uint[] { 1, 0 }, new uint[] { 1376, 1 }); break;
                case "zero-length send is one empty segment and receives 0": ZeroLength(); break;
                case "255 fragments fit rcv_wnd 8192, 256 do not": FragmentLimit(8192, 255); break;
                case "127 fragments fit rcv_wnd 128, 128 do not": FragmentLimit(128, 127); break;
                case "ACK 5 and PUSH 7 with rcv_nxt 6": AckAndOutOfOrderPush(); break;
                case "later ACK with an earlier ts keeps maxack": ConservativeFastAck(); break;
                case "WASK is answered by WINS only": WaskAnswered(); break;
                case "zero remote window probes with growing waits": ProbeWaits(); break;
                case "rto grows by half under nodelay 1": RtoGrowth(1); break;
                case "rto grows by half under nodelay 2": RtoGrowth(2); break;
                case "a clock 20000 ms ahead flushes at once": ClockJump(); break;
                case "setmtu 23 is refused": SetMtuTooSmall(); break;
                case "wndsize 0 0 takes the lower bounds": WindowBounds(); break;
                case "nodelay -1 0 -3 5 clamps every argument": NoDelayClamps(); break;
                default: throw new ArgumentException(name);
            }
        }

        /// <summary>
        /// The congestion window starts at 0, so the very first flush moves nothing and only opens it to 1; the
        /// explicit flush after it sends.
        /// </summary>
        private void FirstFlush(Kcp kcp)
        {
            kcp.Update(100, m_Array);
            kcp.Flush(m_Array);
        }

        private static void Fragments(int length, uint[] frg, uint[] len)
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            Assert.Equal(length, kcp.Send(new byte[length]));
            List<Kcp.SegmentInfo> queued = kcp.GetQueuedSegments();
            Assert.Equal(frg, queued.ConvertAll(s => s.Frg));
            Assert.Equal(len, queued.ConvertAll(s => s.Len));
        }

        private void ZeroLength()
        {
            using Kcp a = new Kcp(1, m_Out.Callback);
            using Kcp b = new Kcp(1, (_, _) => { });
            Assert.Equal(0, a.Send(Array.Empty<byte>()));
            Assert.Single(a.GetQueuedSegments());
            FirstFlush(a);
            Assert.Equal(0, b.Input(m_Out.Payloads[0]));
            Assert.Equal(0, b.PeekSize());
            Assert.Equal(0, b.Receive(new byte[16]));
            Assert.Equal(-1, b.Receive(new byte[16]));
        }

        private static void FragmentLimit(int rcvwnd, int fragments)
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetWindowSize(32, rcvwnd);
            Assert.Equal(-2, kcp.Send(new byte[fragments * 1376 + 1]));
            Assert.Equal(0u, kcp.SendQueueCount);
            Assert.Equal(fragments * 1376, kcp.Send(new byte[fragments * 1376]));
            Assert.Equal((uint)fragments, kcp.SendQueueCount);
        }

        private void AckAndOutOfOrderPush()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            IKCPCB* block = kcp.Block;
            block->snd_una = block->snd_nxt = 5;
            block->rcv_nxt = 6;
            kcp.Send(new byte[10]);
            FirstFlush(kcp);
            Assert.Equal(1u, kcp.SendBufferCount);

            byte[] datagram = Wire.Concat(
                Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 5, ts: 100, una: 6),
                Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 7, ts: 90, una: 6, data: new byte[] { 7, 7 }));
            Assert.Equal(0, kcp.Input(datagram));

            Assert.Equal(0u, kcp.SendBufferCount);
            Assert.Equal(6u, kcp.SendUna);
            Assert.Equal(1u, kcp.ReceiveBufferCount);
            Assert.Equal(1u, kcp.AckCount);
            Assert.Equal(7u, kcp.AckList[0]);
            Assert.Equal(-1, kcp.PeekSize());

            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 6, una: 6, data: new byte[] { 6, 6, 6 })));
            Assert.Equal(3, kcp.PeekSize());
            Assert.Equal(8u, kcp.ReceiveNext);
        }

        private void ConservativeFastAck()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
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
            for (IQUEUEHEAD* p = block->snd_buf.next; p != &block->snd_buf; p = p->next)
            {
                fastack[IKCP.iqueue_entry(p)->sn] = IKCP.iqueue_entry(p)->fastack;
            }

            Assert.Equal(new uint[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 11 }, fastack.Keys);
            for (uint sn = 0; sn <= 8; sn++) Assert.Equal(1u, fastack[sn]);
            Assert.Equal(0u, fastack[11]);
        }

        private void WaskAnswered()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.Update(0, m_Array);
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_WASK)));
            Assert.Equal(KCPBASIC.ASK_TELL, kcp.Probe);
            kcp.Flush(m_Array);
            List<Wire.Header> headers = m_Out.Headers();
            Assert.Contains(headers, h => h.Cmd == KCPBASIC.CMD_WINS);
            Assert.DoesNotContain(headers, h => h.Cmd == KCPBASIC.CMD_WASK);
            Assert.Equal(0u, kcp.Probe);
        }

        private void ProbeWaits()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_WINS, wnd: 0)));
            Assert.Equal(0u, kcp.RemoteWindowSize);
            kcp.Update(1000, m_Array);
            Assert.Equal(7000u, kcp.ProbeWait);
            Assert.Equal(8000u, kcp.TimestampProbe);
            Assert.Empty(m_Out.Headers());

            uint[] expected = { 10500, 15750, 23625, 35437, 53155, 79732, 119598, 120000, 120000 };
            foreach (uint wait in expected)
            {
                // Two intervals early: a flush, but no probe yet.
                kcp.Update(kcp.TimestampProbe - 200, m_Array);
                Assert.Empty(m_Out.Headers());

                uint due = kcp.TimestampProbe;
                kcp.Update(due, m_Array);
                Assert.Equal(wait, kcp.ProbeWait);
                Assert.Equal(due + wait, kcp.TimestampProbe);
                Assert.Single(m_Out.Headers(), h => h.Cmd == KCPBASIC.CMD_WASK);
                m_Out.Payloads.Clear();
            }
        }

        private void RtoGrowth(int nodelay)
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.SetNoDelay(nodelay, 10, 0, 1);
            kcp.Block->rx_rto = 30;
            kcp.Send(new byte[4]);
            List<uint> rtos = new List<uint>();
            uint now = 0;
            kcp.Update(now, m_Array);
            IKCPSEG* seg = IKCP.iqueue_entry(kcp.Block->snd_buf.next);
            rtos.Add(seg->rto);
            for (int i = 0; i < 3; i++)
            {
                now = seg->resendts;
                kcp.Update(now, m_Array);
                rtos.Add(seg->rto);
            }

            Assert.Equal(new uint[] { 30, 45, 67, 100 }, rtos);
            Assert.Equal(4u, seg->xmit);
            Assert.Equal(3u, kcp.Transmissions);
        }

        private void ClockJump()
        {
            using Kcp kcp = new Kcp(1, m_Out.Callback);
            kcp.Update(100, m_Array);
            Assert.Equal(200u, kcp.TimestampFlush);
            kcp.Send(new byte[3]);
            kcp.Update(20200, m_Array);
            Assert.Equal(20300u, kcp.TimestampFlush);
            Assert.Single(m_Out.Headers(), h => h.Cmd == KCPBASIC.CMD_PUSH);
        }

        private static void SetMtuTooSmall()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            Assert.Equal(-1, kcp.SetMtu(23));
            Assert.Equal(1400u, kcp.MaximumTransmissionUnit);
            Assert.Equal(0, kcp.SetMtu(1400));
            Assert.Equal(0, kcp.SetMtu(24));
            Assert.Equal(0u, kcp.MaximumSegmentSize);
        }

        private static void WindowBounds()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetWindowSize(0, 0);
            Assert.Equal((32u, 128u), (kcp.SendWindowSize, kcp.ReceiveWindowSize));
            kcp.SetWindowSize(-5, 300);
            Assert.Equal((32u, 300u), (kcp.SendWindowSize, kcp.ReceiveWindowSize));
        }

        private static void NoDelayClamps()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetNoDelay(5, 9000, 2, 1);
            Assert.Equal((2u, 30, 5000u, 2, 1), (kcp.NoDelay, kcp.RxMinrto, kcp.Interval, kcp.FastResend, kcp.NoCongestionWindow));
            kcp.SetNoDelay(-1, 0, -3, 5);
            Assert.Equal((0u, 100, 1u, 0, 0), (kcp.NoDelay, kcp.RxMinrto, kcp.Interval, kcp.FastResend, kcp.NoCongestionWindow));
            kcp.SetInterval(0);
            kcp.SetFastResendLimit(9);
            kcp.SetMinrto(0);
            kcp.SetStreamMode(2);
            Assert.Equal((1u, 5, 1, 0), (kcp.Interval, kcp.FastResendLimit, kcp.RxMinrto, kcp.StreamMode));
            kcp.SetMinrto(70000);
            kcp.SetFastResendLimit(-1);
            Assert.Equal((60000, 0), (kcp.RxMinrto, kcp.FastResendLimit));
        }
    }
}
