/*
 * Checks the edge results of a Kcp object, mostly by feeding one hand-built segments from Wire.Seg
 * and reading its counters and return codes. Tests that need two live ends use KcpLink instead,
 * ticking it until the expected data has arrived or a tick limit is hit. Update and Flush are
 * given arrays sized exactly at, or one byte below, what they accept: five bytes in front plus the
 * MTU. Filled supplies reproducible content for these tests and for the delivery and fuzz tests.
 */
using System;
using System.Collections.Generic;

namespace Tempo.Tests
{
    /// <summary>Negative results of input and receive, stream mode, the wrapping clock and the output-array bounds.</summary>
    public sealed unsafe class KcpErrorTests : KcpMemoryTest
    {
        /// <summary>
        /// A 24-byte header and 3 data bytes, 27 in all; the cases below put it first to show what
        /// survives a later fault.
        /// </summary>
        private static readonly byte[] s_Good = Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 0, data: new byte[] { 1, 2, 3 });

        /// <summary>
        /// The codes separate the faults: -1 for too few bytes or a foreign conversation, -2 for a
        /// length that does not fit the remaining data, -3 for an unknown command. A tail shorter
        /// than a header after a good segment is not an error, so the last case gives 0.
        /// </summary>
        public static TheoryData<string, byte[], int> RefusedInputs => new TheoryData<string, byte[], int>
        {
            { "23 bytes", new byte[23], -1 },
            { "other conversation", Wire.Seg(2, KCPBASIC.CMD_PUSH, sn: 0), -1 },
            { "good, then other conversation", Wire.Concat(s_Good, Wire.Seg(2, KCPBASIC.CMD_PUSH, sn: 1)), -1 },
            { "good, then len past the end", Wire.Concat(s_Good, Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 1, data: new byte[4], len: 5)), -2 },
            { "good, then negative len", Wire.Concat(s_Good, Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 1, len: 0x80000000)), -2 },
            { "good, then command 85", Wire.Concat(s_Good, Wire.Seg(1, 85, sn: 1)), -3 },
            { "good, then command 80", Wire.Concat(s_Good, Wire.Seg(1, 80, sn: 1)), -3 },
            { "good, then a torn header", Wire.Concat(s_Good, new byte[23]), 0 },
        };

        [Theory]
        [MemberData(nameof(RefusedInputs))]
        public void Input_refuses_a_faulty_segment_and_keeps_the_ones_before_it(string name, byte[] datagram, int expected)
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            Assert.True(expected == kcp.Input(datagram), name);
            bool firstWasGood = datagram.Length > 24 && datagram.AsSpan(0, s_Good.Length).SequenceEqual(s_Good);
            // Input does not roll back: a good first segment stays readable with its 3 bytes and
            // its acknowledgement stays pending, even when the call returns a negative code.
            Assert.Equal(firstWasGood ? 3 : -1, kcp.PeekSize());
            Assert.Equal(firstWasGood ? 1u : 0u, kcp.AckCount);
        }

        [Fact]
        public void Input_refuses_null_data()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            Assert.Equal(-1, kcp.Input((byte*)null, 100));
            Assert.Equal(-1, kcp.Input(Array.Empty<byte>()));
        }

        [Fact]
        public void Receive_reports_nothing_incomplete_and_too_small_and_peeks_without_taking()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            byte[] into = new byte[16];
            Assert.Equal(-1, kcp.Receive(into));

            // The frg value counts the fragments still to come, so 1 means the message lacks its
            // end. Receive then says -2, while PeekSize gives -1 as it does for an empty queue.
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 0, frg: 1, data: new byte[] { 1, 2 })));
            Assert.Equal(-2, kcp.Receive(into));
            Assert.Equal(-1, kcp.PeekSize());

            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 1, frg: 0, data: new byte[] { 3, 4, 5 })));
            Assert.Equal(5, kcp.PeekSize());
            Assert.Equal(-3, kcp.Receive(into, 4));
            // A negative length asks for a peek with that much room: -4 is too small for the 5
            // bytes, while -5 copies them and leaves both segments queued.
            Assert.Equal(-3, kcp.Receive(into, -4));

            Assert.Equal(5, kcp.Receive(into, -5));
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, into.AsSpan(0, 5).ToArray());
            Assert.Equal(2u, kcp.ReceiveQueueCount);

            Array.Clear(into);
            Assert.Equal(5, kcp.Receive(into));
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, into.AsSpan(0, 5).ToArray());
            Assert.Equal(-1, kcp.Receive(into));
        }

        [Fact]
        public void A_full_receive_queue_tells_the_peer_once_room_returns()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // The receive window is 128 here, so sequence numbers 0 to 127 fill the queue and 128
            // has to wait in the receive buffer.
            for (uint sn = 0; sn < 129; sn++)
            {
                Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: sn, data: new byte[] { (byte)sn })));
            }

            Assert.Equal((128u, 1u), (kcp.ReceiveQueueCount, kcp.ReceiveBufferCount));

            // The waiting segment refills the queue at once: still no room to tell of.
            Assert.Equal(1, kcp.Receive(new byte[1]));
            Assert.Equal(0u, kcp.Probe);
            Assert.Equal((128u, 0u, 129u), (kcp.ReceiveQueueCount, kcp.ReceiveBufferCount, kcp.ReceiveNext));

            // Nothing waits to refill the queue now, so it falls from 128 to 127, and only that
            // drop below the window sets the flag.
            Assert.Equal(1, kcp.Receive(new byte[1]));
            Assert.Equal(KCPBASIC.ASK_TELL, kcp.Probe);
        }

        /// <summary>
        /// Worked sizes: 100 and 200 bytes share one segment, and the next 2000 first add 1076 to
        /// fill it to 1376, leaving 924 for a second. The final send can add 452 to that one; its
        /// other 175676 bytes would need 128 fragments, which reaches the limit, so only 452 is
        /// reported.
        /// </summary>
        [Fact]
        public void Stream_mode_tops_up_the_last_queued_segment()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetStreamMode(1);
            byte[] bytes = Filled(2300, 0);
            Assert.Equal(100, kcp.Send(bytes.AsSpan(0, 100)));
            Assert.Equal(200, kcp.Send(bytes.AsSpan(100, 200)));
            Assert.Equal(2000, kcp.Send(bytes.AsSpan(300)));
            List<Kcp.SegmentInfo> queued = kcp.GetQueuedSegments();
            Assert.Equal(new uint[] { 1376, 924 }, queued.ConvertAll(s => s.Len));
            Assert.Equal(new uint[] { 0, 0 }, queued.ConvertAll(s => s.Frg));
            Assert.Equal(2u, kcp.SendQueueCount);
            byte[] all = new byte[2300];
            queued[0].Data.CopyTo(all, 0);
            queued[1].Data.CopyTo(all, 1376);
            Assert.Equal(bytes, all);

            // The fragment limit of stream mode is the receive window alone; merged bytes still count as sent.
            Assert.Equal(452, kcp.Send(new byte[128 * 1376]));
        }

        [Fact]
        public void Stream_mode_delivers_the_bytes_in_order_across_messages()
        {
            using KcpLink link = new KcpLink(seed: 7, loss: 0.2, maxDelay: 3);
            link.A.SetStreamMode(1);
            link.B.SetStreamMode(1);
            link.Configure(1, 10, 2, 1, 128);
            byte[] expected = Filled(20000, 5);
            for (int sent = 0; sent < expected.Length; sent += 700) link.A.Send(expected.AsSpan(sent, Math.Min(700, expected.Length - sent)));
            // Stream mode keeps no message boundaries, so the received pieces are joined and
            // compared as one run of bytes.
            List<byte> received = new List<byte>();
            byte[] into = new byte[4096];
            for (int tick = 0; tick < 20000 && received.Count < expected.Length; tick++)
            {
                link.Tick(10);
                int n;
                while ((n = link.B.Receive(into)) > 0) received.AddRange(into.AsSpan(0, n).ToArray());
            }

            Assert.Equal(expected, received.ToArray());
        }

        [Fact]
        public void The_clock_may_wrap_mid_conversation()
        {
            using KcpLink link = new KcpLink(seed: 11, loss: 0.3, maxDelay: 4, start: uint.MaxValue - 500);
            link.Configure(1, 10, 2, 1, 64);
            int next = 0, received = 0;
            byte[] into = new byte[4096];
            bool wrapped = false;
            // Message n has 1 + 7n bytes, so the largest, n = 299, has 2094 and fits the 4096-byte
            // array.
            for (int tick = 0; tick < 50000 && received < 300; tick++)
            {
                while (next < 300 && link.A.WaitSendCount < 32) link.A.Send(Filled(1 + next * 7, next++));
                // The clock starts 500 below the maximum: 50 ticks of 10 reach the maximum itself
                // and the next one gives 9, which is seen as a smaller value than before.
                uint before = link.Now;
                link.Tick(10);
                wrapped |= link.Now < before;
                int n;
                while ((n = link.B.Receive(into)) >= 0)
                {
                    Assert.Equal(Filled(1 + received * 7, received), into.AsSpan(0, n).ToArray());
                    received++;
                }
            }

            Assert.True(wrapped);
            Assert.True(link.Now > 1000, "the conversation went on past the wrap");
            Assert.Equal(300, received);
        }

        [Fact]
        public void Flush_refuses_an_output_array_shorter_than_five_plus_mtu()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // With the MTU of 1400 the array needs 1405 bytes, so 1404 is one too short.
            ArgumentException error = Assert.Throws<ArgumentException>(() => kcp.Update(0, new byte[1404]));
            Assert.Equal("buffer", error.ParamName);
            Assert.StartsWith(ThrowHelper.KcpOutputArrayTooShort, error.Message);
            Assert.Throws<ArgumentException>(() => kcp.Flush(new byte[1404]));
            // The refusal comes before Update records anything, so a caller can retry with a
            // larger array.
            Assert.Equal(0u, kcp.Updated);

            // The service's array holds 5 + 4272 bytes: a larger MTU must not be flushed into it.
            Assert.Equal(0, kcp.SetMtu(4273));
            Assert.Throws<ArgumentException>(() => kcp.Update(0, new byte[4277]));
            Assert.Equal(0, kcp.SetMtu(4272));
            kcp.Update(0, new byte[4277]);
        }

        [Fact]
        public void A_segment_cut_before_the_mtu_was_lowered_goes_out_alone_or_is_refused()
        {
            Capture capture = new Capture();
            using Kcp kcp = new Kcp(1, capture.Callback);
            kcp.SetNoDelay(1, 10, 0, 1);
            // 1376 bytes plus the 24-byte header make exactly 1400, and the segment keeps that
            // size when the MTU drops to 100.
            kcp.Send(new byte[1376]);
            kcp.Send(new byte[10]);
            Assert.Equal(0, kcp.SetMtu(100));
            // 105 bytes satisfy the check for the new MTU but cannot hold the 1400-byte segment,
            // so a different error is raised.
            ArgumentException error = Assert.Throws<ArgumentException>(() => kcp.Update(0, new byte[105]));
            Assert.StartsWith(ThrowHelper.KcpSegmentExceedsOutputArray, error.Message);

            kcp.Update(10, new byte[1405]);
            Assert.Contains(capture.Payloads, p => p.Length == 1400);
            // The 10-byte message must not share a datagram with the oversized segment; together
            // they would exceed 1400.
            Assert.All(capture.Payloads, p => Assert.True(p.Length == 1400 || p.Length <= 100));
        }

        [Fact]
        public void An_mtu_of_24_carries_only_empty_messages()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // The header alone takes 24 bytes, which leaves no room for data: one byte is refused,
            // while an empty message still travels as a bare segment.
            Assert.Equal(0, kcp.SetMtu(24));
            Assert.Equal(-2, kcp.Send(new byte[1]));
            Assert.Equal(0, kcp.Send(Array.Empty<byte>()));
            kcp.Update(0, new byte[29]);
            kcp.Flush(new byte[29]);
            // una 1 acknowledges everything below sequence number 1, which removes the empty
            // segment from the send buffer.
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 0, una: 1)));
            Assert.Equal(0u, kcp.SendBufferCount);
        }

        internal static byte[] Filled(int length, int seed)
        {
            byte[] bytes = new byte[length];
            // i * 7 repeats every 256 bytes as a byte, so i >> 8 is added to make blocks displaced
            // by 256 differ: with seed 5, index 0 holds 155 and index 256 holds 156.
            for (int i = 0; i < length; i++) bytes[i] = (byte)(seed * 31 + i * 7 + (i >> 8));
            return bytes;
        }
    }
}
