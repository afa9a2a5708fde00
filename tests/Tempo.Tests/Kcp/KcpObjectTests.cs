/*
 * Exercises the object that owns a native control block: creation and disposal, the finalizer,
 * property reads, the eight ways of passing bytes, and the queries that list unsent and
 * unacknowledged data. Two patterns recur: a real sender is driven through Send, Update and Input
 * and then queried, or hand-built segment lists go straight to ReassembleFromSegments. Split
 * messages follow one convention throughout, an eight-byte header made by SplitHeader and then the
 * pieces as separate messages. The base class compares the live-block count after every test, so a
 * test must dispose what it creates or let the finalizer do it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Tempo.Tests
{
    /// <summary>The owning object: its lifetime, the eight byte forms, and the pending-data queries with reassembly.</summary>
    public sealed unsafe class KcpObjectTests : KcpMemoryTest
    {
        /// <summary>
        /// Scratch buffer handed to Update and Flush: 1400 bytes match the default MTU asserted
        /// below, and five more are reserved in front of the payload.
        /// </summary>
        private readonly byte[] m_Array = new byte[5 + 1400];

        [Fact]
        public void Dispose_twice_frees_once_and_leaves_only_the_safe_members()
        {
            // A baseline taken inside the test shows the release right at Dispose, before the base
            // class makes its own check at the end.
            long before = IKCP.LiveBlocks;
            Kcp kcp = new Kcp(3, (_, _) => { });
            // 2000 bytes exceed one 1376-byte segment, so Dispose has two segments to free besides
            // the control block.
            kcp.Send(new byte[2000]);
            kcp.Update(0, m_Array);
            Assert.True(IKCP.LiveBlocks > before);
            kcp.Dispose();
            Assert.Equal(before, IKCP.LiveBlocks);
            // A second release would push the count below the baseline, so equality here shows
            // that the repeated call does nothing.
            kcp.Dispose();
            Assert.Equal(before, IKCP.LiveBlocks);

            // These members still answer after disposal, with null, false, zero or an empty list,
            // so callers may query a closed object without a guard.
            Assert.False(kcp.IsSet);
            Assert.Null(kcp.Output);
            Assert.False(kcp.HasUnackedData);
            Assert.False(kcp.HasPendingOrUnackedData);
            Assert.Equal(0u, kcp.GetSndQueueCount());
            Assert.Equal((0, 0L, 0u, 0u), kcp.GetSndBufStats());
            Assert.Empty(kcp.GetAllPendingSegments());
            Assert.Empty(kcp.GetAllPendingMessages());

            // Wrapping each call in a delegate lets one loop check them all; the property reads
            // need a discard because a bare read is not a statement.
            Action[] refused =
            {
                () => kcp.Send(new byte[1]), () => kcp.Input(new byte[24]), () => kcp.Receive(new byte[1]),
                () => kcp.PeekSize(), () => kcp.Update(0, m_Array), () => kcp.Check(0), () => kcp.Flush(m_Array),
                () => kcp.SetMtu(500), () => kcp.SetNoDelay(1, 10, 2, 1), () => kcp.SetOutput((_, _) => { }),
                () => _ = kcp.ConversationId, () => _ = kcp.WaitSendCount,
            };
            foreach (Action action in refused)
            {
                ObjectDisposedException error = Assert.Throws<ObjectDisposedException>(action);
                Assert.Equal(nameof(Kcp), error.ObjectName);
            }
        }

        [Fact]
        public void The_finalizer_frees_an_abandoned_block()
        {
            long before = IKCP.LiveBlocks;
            // The object is created in another method so that this frame holds no strong reference
            // that could keep it reachable during the collections.
            WeakReference abandoned = Abandon();
            Assert.True(IKCP.LiveBlocks > before);
            // A weak reference of this kind is cleared when the object becomes unreachable, before
            // its finalizer has run. Waiting for finalizers in the same pass is therefore what
            // makes the count below reliable. The limit of ten passes turns a leak into a failed
            // assertion instead of an endless loop.
            for (int i = 0; i < 10 && abandoned.IsAlive; i++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
                GC.WaitForPendingFinalizers();
            }

            Assert.False(abandoned.IsAlive);
            Assert.Equal(before, IKCP.LiveBlocks);
        }

        /// <summary>
        /// Inlining would bring the local variable into the caller's frame, where it could keep the
        /// object alive, so it is forbidden. The 3000 queued bytes give the finalizer segments to
        /// free as well as the block.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private WeakReference Abandon()
        {
            Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.Send(new byte[3000]);
            return new WeakReference(kcp);
        }

        [Fact]
        public void Properties_read_the_live_block()
        {
            using Kcp kcp = new Kcp(77, (_, _) => { });
            // The segment size is the MTU less the 24-byte header: 1400 - 24 = 1376.
            Assert.Equal((77u, 1400u, 1376u, 0, 200, 100), (kcp.ConversationId, kcp.MaximumTransmissionUnit, kcp.MaximumSegmentSize, kcp.State, kcp.RxRto, kcp.RxMinrto));
            Assert.Equal((32u, 128u, 128u, 0u, 2u), (kcp.SendWindowSize, kcp.ReceiveWindowSize, kcp.RemoteWindowSize, kcp.CongestionWindowSize, kcp.SlowStartThreshold));
            Assert.Equal((100u, 100u, 5), (kcp.Interval, kcp.TimestampFlush, kcp.FastResendLimit));
            // The last argument switches the congestion window off. Without that the first flush
            // would send nothing, because the window starts at 0.
            kcp.SetNoDelay(1, 10, 2, 1);
            kcp.Send(new byte[3000]);
            // 3000 bytes make segments of 1376, 1376 and 248 bytes, all still in the queue because
            // nothing has been flushed.
            Assert.Equal((3u, 0u, 3u), (kcp.SendQueueCount, kcp.SendBufferCount, kcp.WaitSendCount));
            kcp.Update(0, m_Array);
            // The flush moves the three segments from queue to buffer. WaitSendCount adds both, so
            // it stays at 3.
            Assert.Equal((0u, 3u, 3u, 3u), (kcp.SendQueueCount, kcp.SendBufferCount, kcp.WaitSendCount, kcp.SendNext));
            // The tuple holds the segment count, the byte total, and the first and last sequence
            // numbers in the send buffer.
            Assert.Equal((3, 3000L, 0u, 2u), kcp.GetSndBufStats());
            Assert.True(kcp.HasUnackedData);
            // The flush ran at time 0 and the interval is now 10, so the next update is due at 10.
            Assert.Equal(10u, kcp.Check(0));
            Assert.Equal(1u, kcp.Updated);
            // No data has come in, so there is nothing to acknowledge and no ack list yet.
            Assert.True(kcp.AckList == null);
        }

        /// <summary>
        /// Form 7 is served by the default arm of the three switches below, so a further number
        /// added here would silently repeat form 7 until it gets an arm of its own.
        /// </summary>
        public static TheoryData<int> Forms => new TheoryData<int> { 0, 1, 2, 3, 4, 5, 6, 7 };

        /// <summary>
        /// Each form hands over the same bytes: form 0 a whole array, form 1 a prefix, the others a range at offset 2
        /// (array with offset, span, memory, array segment, pointer, pointer with offset).
        /// </summary>
        [Theory]
        [MemberData(nameof(Forms))]
        public void The_eight_forms_give_the_same_bytes(int form)
        {
            byte[] message = KcpErrorTests.Filled(8, form);
            using Kcp sender = new Kcp(1, (_, _) => { });
            // The same eight bytes are checked twice, by returned length and by queued content, so
            // a form that mishandled its offset would show up as padding in the segment.
            Assert.Equal(8, SendWith(form, sender, Framed(form, message, 4), 8));
            Assert.Equal(message, sender.GetQueuedSegments()[0].Data);

            // The receiver gets a hand-built push segment of 24 + 8 = 32 bytes instead of the
            // sender's output, which keeps the Input check independent of Send.
            byte[] datagram = Wire.Seg(1, KCPBASIC.CMD_PUSH, sn: 0, data: message);
            using Kcp receiver = new Kcp(1, (_, _) => { });
            Assert.Equal(0, InputWith(form, receiver, Framed(form, datagram, 4), datagram.Length));

            // Form 0 must fill the array exactly. The others get 14 bytes, so a range at offset 2
            // has two bytes before it and four after.
            byte[] into = new byte[form == 0 ? 8 : 14];
            Assert.Equal(8, ReceiveWith(form, receiver, into, 8));
            Assert.Equal(message, into.AsSpan(form <= 1 ? 0 : 2, 8).ToArray());
        }

        /// <summary>The bytes as the form expects them: alone, followed by padding, or at offset 2 with padding.</summary>
        private static byte[] Framed(int form, byte[] bytes, int padding)
        {
            // Form 0 passes no length, so padding would become part of the message.
            if (form == 0)
            {
                return bytes;
            }

            // The padding counts the two leading bytes too: 8 bytes with padding 4 give a 12-byte
            // array, with the data at 2 to 9 and two bytes behind it. Forms from 2 up therefore
            // need a padding of at least 2.
            byte[] framed = new byte[bytes.Length + padding];
            bytes.CopyTo(framed, form == 1 ? 0 : 2);
            return framed;
        }

        private static int SendWith(int form, Kcp kcp, byte[] a, int n)
        {
            // The array stays pinned for the whole switch because forms 6 and 7 pass a raw
            // pointer, which would go stale if the collector moved the array during the call.
            fixed (byte* p = a)
            {
                return form switch
                {
                    0 => kcp.Send(a), 1 => kcp.Send(a, n), 2 => kcp.Send(a, 2, n), 3 => kcp.Send(new ReadOnlySpan<byte>(a, 2, n)),
                    4 => kcp.Send(new ReadOnlyMemory<byte>(a, 2, n)), 5 => kcp.Send(new ArraySegment<byte>(a, 2, n)),
                    6 => kcp.Send(p + 2, n), _ => kcp.Send(p, 2, n),
                };
            }
        }

        private static int InputWith(int form, Kcp kcp, byte[] a, int n)
        {
            // The numbering matches SendWith, so one form number tests the same kind of argument
            // in both directions.
            fixed (byte* p = a)
            {
                return form switch
                {
                    0 => kcp.Input(a), 1 => kcp.Input(a, n), 2 => kcp.Input(a, 2, n), 3 => kcp.Input(new ReadOnlySpan<byte>(a, 2, n)),
                    4 => kcp.Input(new ReadOnlyMemory<byte>(a, 2, n)), 5 => kcp.Input(new ArraySegment<byte>(a, 2, n)),
                    6 => kcp.Input(p + 2, n), _ => kcp.Input(p, 2, n),
                };
            }
        }

        private static int ReceiveWith(int form, Kcp kcp, byte[] a, int n)
        {
            fixed (byte* p = a)
            {
                // Receiving writes into the buffer, so forms 3 and 4 take the writable Span and
                // Memory where the other two helpers use read-only ones.
                return form switch
                {
                    0 => kcp.Receive(a), 1 => kcp.Receive(a, n), 2 => kcp.Receive(a, 2, n), 3 => kcp.Receive(new Span<byte>(a, 2, n)),
                    4 => kcp.Receive(new Memory<byte>(a, 2, n)), 5 => kcp.Receive(new ArraySegment<byte>(a, 2, n)),
                    6 => kcp.Receive(p + 2, n), _ => kcp.Receive(p, 2, n),
                };
            }
        }

        [Fact]
        public void Array_forms_refuse_offsets_and_lengths_outside_the_array()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            byte[] array = new byte[30];
            // The offset must lie inside the array even for an empty range: 30 is refused in a
            // 30-byte array although the length is 0.
            Assert.Throws<IndexOutOfRangeException>(() => kcp.Send(array, 30, 0));
            Assert.Throws<IndexOutOfRangeException>(() => kcp.Input(array, -1, 24));
            Assert.Throws<IndexOutOfRangeException>(() => kcp.Receive(array, 31, 1));

            // Each range misses by one byte, such as 10 + 21 = 31 in an array of 30. Receive also
            // bounds a negative length by its size: -31 is more than 30, and from offset 1, -30 is
            // more than the 29 bytes left.
            Action[] tooLong =
            {
                () => kcp.Send(array, 31), () => kcp.Send(array, 10, 21), () => kcp.Input(array, 31), () => kcp.Input(array, 6, 25),
                () => kcp.Receive(array, 31), () => kcp.Receive(array, -31), () => kcp.Receive(array, 1, -30),
            };
            foreach (Action action in tooLong)
            {
                ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(action);
                Assert.Equal("length", error.ParamName);
                // The framework appends the parameter name to the message, so just the beginning
                // can be compared.
                Assert.StartsWith(ThrowHelper.KcpRangeOutsideArray, error.Message);
            }

            // A small negative length passes the range check and comes back as -1 from Send and
            // Input, with nothing queued.
            Assert.Equal(-1, kcp.Send(array, 0, -5));
            Assert.Equal(-1, kcp.Input(array, 0, -5));
            Assert.Equal(0u, kcp.SendQueueCount);
        }

        // ---- pending data and reassembly ----

        private static Kcp.SegmentInfo Seg(uint sn, uint frg, byte[] data) => new Kcp.SegmentInfo(sn, frg, (uint)data.Length, data);

        /// <summary>
        /// Builds the header that announces a split message: the magic in bytes 0 to 3 and the
        /// total length in bytes 4 to 7, both little-endian.
        /// </summary>
        private static byte[] SplitHeader(int total)
        {
            byte[] header = new byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(header, Kcp.KcpFragMagic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), total);
            return header;
        }

        /// <summary>
        /// Two kinds of grouping are covered. A split header gathers pieces until its total is
        /// reached, and running short still yields a message marked incomplete: 1200 + 600 = 1800
        /// of 3000. Fragments count down to frg 0 instead, and a run with a gap or without its end
        /// is dropped, so "frg 2 0 then single" reports just segment 4.
        /// </summary>
        public static TheoryData<string, uint[], uint[], int[], string> Reassembly => new TheoryData<string, uint[], uint[], int[], string>
        {
            // name, sn, frg, lengths (-1: split header of 3000), expected messages as "start-end:length:complete|..."
            { "split 3000 whole", new uint[] { 4, 5, 6, 7 }, new uint[] { 0, 0, 0, 0 }, new[] { -1, 1200, 1200, 600 }, "4-7:3000:1" },
            { "split 3000, middle acked", new uint[] { 4, 5, 7 }, new uint[] { 0, 0, 0 }, new[] { -1, 1200, 600 }, "4-7:1800:0" },
            { "split header alone", new uint[] { 4 }, new uint[] { 0 }, new[] { -1 }, "4-4:0:0" },
            { "split pieces fragmented by KCP", new uint[] { 1, 2, 3, 4, 5 }, new uint[] { 0, 1, 0, 1, 0 }, new[] { -1, 1000, 200, 1000, 800 }, "1-5:3000:1" },
            { "split then a single", new uint[] { 1, 2, 3, 4, 5 }, new uint[] { 0, 0, 0, 0, 0 }, new[] { -1, 1200, 1200, 600, 9 }, "1-4:3000:1|5-5:9:1" },
            { "frg 2 1 0", new uint[] { 1, 2, 3 }, new uint[] { 2, 1, 0 }, new[] { 5, 5, 2 }, "1-3:12:1" },
            { "frg 2 0 then single", new uint[] { 1, 3, 4 }, new uint[] { 2, 0, 0 }, new[] { 5, 2, 7 }, "4-4:7:1" },
            { "frg 1 1 at the end", new uint[] { 1, 2, 3 }, new uint[] { 0, 1, 1 }, new[] { 3, 5, 5 }, "1-1:3:1" },
            { "eight bytes without magic", new uint[] { 1 }, new uint[] { 0 }, new[] { 8 }, "1-1:8:1" },
        };

        [Theory]
        [MemberData(nameof(Reassembly))]
        public void Reassembly_rebuilds_messages_from_pending_segments(string name, uint[] sn, uint[] frg, int[] lengths, string expected)
        {
            List<Kcp.SegmentInfo> segments = new List<Kcp.SegmentInfo>();
            for (int i = 0; i < sn.Length; i++)
            {
                segments.Add(Seg(sn[i], frg[i], lengths[i] < 0 ? SplitHeader(3000) : KcpErrorTests.Filled(lengths[i], (int)sn[i])));
            }

            List<Kcp.ReassembledMessage> messages = Kcp.ReassembleFromSegments(segments);
            List<string> described = messages.ConvertAll(m => $"{m.StartSn}-{m.EndSn}:{m.Data.Length}:{(m.IsComplete ? 1 : 0)}");
            // The row's name and the actual result go into the failure text, since several rows
            // differ in little more than one number.
            Assert.True(expected == string.Join("|", described), $"{name}: {string.Join("|", described)}");
        }

        [Fact]
        public void A_single_segment_message_shares_the_segment_array_and_a_split_message_keeps_the_byte_order()
        {
            byte[] data = { 1, 2, 3 };
            // No copy is made for a message of one segment, so changing the message's bytes
            // changes the segment's bytes too.
            Assert.Same(data, Kcp.ReassembleFromSegments(new List<Kcp.SegmentInfo> { Seg(9, 0, data) })[0].Data);

            // Pieces of 1200, 1200 and 100 bytes must join without the header's eight bytes in the
            // result.
            byte[] whole = KcpErrorTests.Filled(2500, 1);
            List<Kcp.SegmentInfo> split = new List<Kcp.SegmentInfo>
            {
                Seg(1, 0, SplitHeader(2500)), Seg(2, 0, whole[..1200]), Seg(3, 0, whole[1200..2400]), Seg(4, 0, whole[2400..]),
            };
            Assert.Equal(whole, Kcp.ReassembleFromSegments(split)[0].Data);
        }

        [Fact]
        public void A_negative_split_total_fails_the_query()
        {
            // A total of -1 can't size a result buffer, so the query throws and names the
            // argument, even though a normal piece follows.
            List<Kcp.SegmentInfo> segments = new List<Kcp.SegmentInfo> { Seg(1, 0, SplitHeader(-1)), Seg(2, 0, new byte[5]) };
            ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(() => Kcp.ReassembleFromSegments(segments));
            Assert.Equal("total", error.ParamName);
            Assert.StartsWith(ThrowHelper.KcpNegativeSplitTotal, error.Message);
        }

        [Fact]
        public void Unacked_split_message_is_rebuilt_whole_then_incomplete_after_its_middle_is_acknowledged()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            // With the congestion window off, one Update puts all five segments in flight.
            kcp.SetNoDelay(1, 10, 2, 1);
            byte[] whole = KcpErrorTests.Filled(3000, 4);
            // The header takes sequence number 0, the pieces of 1200, 1200 and 600 bytes take 1 to
            // 3, and the single byte sent last takes 4.
            kcp.Send(SplitHeader(3000));
            for (int at = 0; at < 3000; at += 1200) kcp.Send(whole.AsSpan(at, Math.Min(1200, 3000 - at)));
            kcp.Send(new byte[] { 42 });
            // The query also works before anything is sent, when the messages exist just in the
            // send queue.
            List<Kcp.ReassembledMessage> queued = kcp.GetAllPendingMessages();
            Assert.Equal((2, true, 3000), (queued.Count, queued[0].IsComplete, queued[0].Data.Length));

            kcp.Update(0, m_Array);
            List<Kcp.ReassembledMessage> messages = kcp.GetUnackedMessages();
            Assert.Equal(2, messages.Count);
            Assert.Equal((0u, 3u, true), (messages[0].StartSn, messages[0].EndSn, messages[0].IsComplete));
            Assert.Equal(whole, messages[0].Data);
            Assert.Equal(4u, messages[1].StartSn);
            Assert.Equal(new byte[] { 42 }, messages[1].Data);

            // The acknowledgement names segment 2, the second piece. Its una of 0 confirms nothing
            // further, so the neighbours stay in the send buffer.
            Assert.Equal(0, kcp.Input(Wire.Seg(1, KCPBASIC.CMD_ACK, sn: 2)));
            messages = kcp.GetUnackedMessages();
            // Gathering goes on until the announced total or the list ends, so the short split message also takes
            // in the one-byte message after it: 1200 + 600 + 1 bytes, incomplete.
            Assert.Single(messages);
            Assert.Equal((0u, 4u, false, 1801), (messages[0].StartSn, messages[0].EndSn, messages[0].IsComplete, messages[0].Data.Length));
            // The missing piece leaves no hole: the third piece, from byte 2400 of the message,
            // follows directly at 1200.
            Assert.Equal(whole[..1200], messages[0].Data[..1200]);
            Assert.Equal(whole[2400..], messages[0].Data[1200..1800]);
        }

        [Fact]
        public void Unacked_segments_are_ordered_by_signed_sequence_number()
        {
            using Kcp kcp = new Kcp(1, (_, _) => { });
            kcp.SetNoDelay(1, 10, 2, 1);
            // Starting at the largest signed value makes the second segment 2147483648, which is
            // negative when read as signed and so sorts before the first. Both counters move
            // together so that nothing counts as outstanding.
            kcp.Block->snd_una = kcp.Block->snd_nxt = 2147483647;
            kcp.Send(new byte[] { 1 });
            kcp.Send(new byte[] { 2 });
            kcp.Update(0, m_Array);
            Assert.Equal(new uint[] { 2147483648, 2147483647 }, kcp.GetUnackedSegments().ConvertAll(s => s.Sn));
            // The statistics keep the order of the buffer, so first and last are the reverse of
            // the sorted list above.
            Assert.Equal((2, 2L, 2147483647u, 2147483648u), kcp.GetSndBufStats());

            // This message is not flushed, so the combined list shows the two sent segments first
            // and the queued one of two bytes last.
            kcp.Send(new byte[] { 3, 3 });
            List<Kcp.SegmentInfo> all = kcp.GetAllPendingSegments();
            Assert.Equal(new uint[] { 1, 1, 2 }, all.ConvertAll(s => s.Len));
            Assert.True(kcp.HasPendingOrUnackedData);
            Assert.Equal(1u, kcp.GetSndQueueCount());
        }
    }
}
