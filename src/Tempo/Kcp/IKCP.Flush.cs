/*
 * Drives the sending side of a conversation. The caller passes the time to ikcp_update, which
 * flushes when the interval is due, and can ask ikcp_check when to call again. A flush packs
 * acknowledgements, window probes and data segments into one array, handing it to the callback
 * whenever the next piece would pass the MTU, and then adjusts the congestion window. Segments
 * move from snd_queue to snd_buf as the window allows and stay there until ikcp_input sees them
 * acknowledged. Nothing here locks the control block, so calls on the same one must not overlap.
 */
using System;
using System.Runtime.InteropServices;

namespace Tempo
{
    public static unsafe partial class IKCP
    {
        /// <summary>
        /// Sends pending acknowledgements, window probes and due segments through <paramref name="output"/>, writing
        /// each payload into <paramref name="buffer"/> from index 5. Does nothing before the first
        /// <see cref="ikcp_update"/>. An array shorter than 5 + mtu is refused with an argument error.
        /// </summary>
        public static void ikcp_flush(IKCPCB* kcp, KcpCallback output, byte[] buffer)
        {
            // Checked before the early return, so a short array is reported even while flushing is
            // still inactive.
            CheckOutputArray(kcp, buffer);
            if (kcp->updated == 0)
            {
                return;
            }

            // Pinning keeps the raw pointer and the managed array on the same memory: headers are
            // written through the pointer, and the callback reads the array.
            fixed (byte* start = buffer)
            {
                ikcp_flush(kcp, output, buffer, start + KCPBASIC.REVERSED_HEAD);
            }
        }

        private static void CheckOutputArray(IKCPCB* kcp, byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);

            // Flushing writes up to mtu bytes after the reserved head without further checks.
            if ((ulong)buffer.Length < KCPBASIC.REVERSED_HEAD + (ulong)kcp->mtu)
            {
                ThrowHelper.ThrowKcpOutputArrayTooShort(nameof(buffer));
            }
        }

        /// <summary>
        /// Here data points at index 5 of buffer, and offset counts the payload bytes written since
        /// the last output. The array is refilled as soon as the callback returns, so the callback
        /// must have finished with the bytes by then.
        /// </summary>
        private static void ikcp_flush(IKCPCB* kcp, KcpCallback output, byte[] buffer, byte* data)
        {
            uint current = kcp->current;
            uint mtu = kcp->mtu;
            int offset = 0;
            long room = buffer.Length - KCPBASIC.REVERSED_HEAD;
            bool change = false;
            bool lost = false;

            // One header on the stack serves all acknowledgements and probes. Its wnd is worked
            // out once and also stamped on the data segments below, so the whole flush advertises
            // the same receive window.
            IKCPSEG seg;
            seg.node = default;
            seg.conv = kcp->conv;
            seg.cmd = KCPBASIC.CMD_ACK;
            seg.frg = 0;
            seg.wnd = ikcp_wnd_unused(kcp);
            seg.una = kcp->rcv_nxt;
            seg.len = 0;
            seg.sn = 0;
            seg.ts = 0;
            seg.resendts = seg.rto = seg.fastack = seg.xmit = 0;

            int count = (int)kcp->ackcount;
            for (int i = 0; i < count; i++)
            {
                // The packet goes out before a header that would not fit. With an mtu of 100, four
                // headers fill 96 bytes and the fifth starts a new packet.
                if (offset + KCPBASIC.OVERHEAD > mtu)
                {
                    ikcp_output(output, buffer, offset);
                    offset = 0;
                }

                ikcp_ack_get(kcp, i, out seg.sn, out seg.ts);
                ikcp_encode_seg(data + offset, &seg);
                offset += (int)KCPBASIC.OVERHEAD;
            }

            // The list keeps its memory for reuse by ikcp_ack_push; resetting the count is enough
            // to empty it.
            kcp->ackcount = 0;

            if (kcp->rmt_wnd == 0)
            {
                // The first flush that sees a closed remote window just starts the timer. A later
                // flush, once ts_probe is reached, asks for the window, since a lost window update
                // could otherwise stall both sides.
                if (kcp->probe_wait == 0)
                {
                    kcp->probe_wait = KCPBASIC.PROBE_INIT;
                    kcp->ts_probe = current + kcp->probe_wait;
                }
                else if (_itimediff(current, kcp->ts_probe) >= 0)
                {
                    if (kcp->probe_wait < KCPBASIC.PROBE_INIT)
                    {
                        kcp->probe_wait = KCPBASIC.PROBE_INIT;
                    }

                    // Each further wait is half as long again, up to the limit: a wait of 1000
                    // becomes 1500, then 2250.
                    kcp->probe_wait += kcp->probe_wait / 2;
                    if (kcp->probe_wait > KCPBASIC.PROBE_LIMIT)
                    {
                        kcp->probe_wait = KCPBASIC.PROBE_LIMIT;
                    }

                    kcp->ts_probe = current + kcp->probe_wait;
                    kcp->probe |= KCPBASIC.ASK_SEND;
                }
            }
            else
            {
                kcp->ts_probe = 0;
                kcp->probe_wait = 0;
            }

            if ((kcp->probe & KCPBASIC.ASK_SEND) != 0)
            {
                // sn and ts may still hold the values of the last acknowledgement; ikcp_input does
                // not use them for probe commands.
                seg.cmd = KCPBASIC.CMD_WASK;
                WriteHeader(output, buffer, data, ref offset, mtu, &seg);
            }

            if ((kcp->probe & KCPBASIC.ASK_TELL) != 0)
            {
                seg.cmd = KCPBASIC.CMD_WINS;
                WriteHeader(output, buffer, data, ref offset, mtu, &seg);
            }

            kcp->probe = 0;

            // The window is the smallest of the local limit, the peer's advertised room and,
            // unless nocwnd is set, the congestion window. A closed remote window gives 0, which
            // stops new segments but not the resending of those already in snd_buf.
            uint cwnd = _imin_(kcp->snd_wnd, kcp->rmt_wnd);
            if (kcp->nocwnd == 0)
            {
                cwnd = _imin_(kcp->cwnd, cwnd);
            }

            // With snd_una 10, cwnd 4 and snd_nxt 12, segments 12 and 13 move and the loop stops
            // at 14. Numbers are given out here in queue order and added at the tail, so snd_buf
            // stays sorted by sn, which the early exits in ikcp_parse_una and ikcp_parse_ack rely
            // on.
            while (_itimediff(kcp->snd_nxt, kcp->snd_una + cwnd) < 0)
            {
                if (iqueue_is_empty(&kcp->snd_queue))
                {
                    break;
                }

                IKCPSEG* newseg = iqueue_entry(kcp->snd_queue.next);
                iqueue_del(&newseg->node);
                iqueue_add_tail(&newseg->node, &kcp->snd_buf);
                kcp->nsnd_que--;
                kcp->nsnd_buf++;
                newseg->conv = kcp->conv;
                newseg->cmd = KCPBASIC.CMD_PUSH;
                newseg->wnd = seg.wnd;
                newseg->ts = current;
                newseg->sn = kcp->snd_nxt++;
                newseg->una = kcp->rcv_nxt;
                newseg->resendts = current;
                newseg->rto = (uint)kcp->rx_rto;
                newseg->fastack = 0;
                // Zero marks the segment as never sent, which the loop below takes as its first
                // transmission.
                newseg->xmit = 0;
            }

            // With fastresend off, the threshold is a count that fastack does not reach in
            // practice.
            uint resent = kcp->fastresend > 0 ? (uint)kcp->fastresend : 0xffffffff;
            // Without nodelay, the first timeout gets an extra eighth: an rx_rto of 200 sets the
            // first resend at 225.
            uint rtomin = kcp->nodelay == 0 ? (uint)(kcp->rx_rto >> 3) : 0;

            for (IQUEUEHEAD* p = kcp->snd_buf.next; p != &kcp->snd_buf; p = p->next)
            {
                IKCPSEG* segment = iqueue_entry(p);
                // A segment is due for one of three exclusive reasons: it was never sent, its
                // timer ran out, or enough later segments were acknowledged. Timeout is tested
                // before fast resend because it has the stronger effect on the window. A fastlimit
                // of 0 or less sets no cap on fast resends.
                bool first = segment->xmit == 0;
                bool timeout = !first && _itimediff(current, segment->resendts) >= 0;
                bool fast = !first && !timeout && segment->fastack >= resent
                    && (segment->xmit <= (uint)kcp->fastlimit || kcp->fastlimit <= 0);
                if (!first && !timeout && !fast)
                {
                    continue;
                }

                long need = KCPBASIC.OVERHEAD + (long)segment->len;

                // A segment cut before the MTU was lowered may be larger than mtu; it goes out alone, and only if
                // the caller's array can hold it. Otherwise it is refused before it is marked sent, after what is
                // already written has gone out, so no segment counts as sent without having been emitted.
                if (need > room)
                {
                    ikcp_output(output, buffer, offset);
                    ThrowHelper.ThrowKcpSegmentExceedsOutputArray(nameof(buffer));
                }

                if (first)
                {
                    segment->xmit++;
                    segment->rto = (uint)kcp->rx_rto;
                    segment->resendts = current + segment->rto + rtomin;
                }
                else if (timeout)
                {
                    segment->xmit++;
                    kcp->xmit++;
                    if (kcp->nodelay == 0)
                    {
                        // Without nodelay the timeout at least doubles (200, 400, 800); with it,
                        // it grows by half (200, 300, 450).
                        segment->rto += _imax_(segment->rto, (uint)kcp->rx_rto);
                    }
                    else
                    {
                        segment->rto += (uint)((int)segment->rto / 2);
                    }

                    segment->resendts = current + segment->rto;
                    lost = true;
                }
                else
                {
                    segment->xmit++;
                    // The count starts again, so another fast resend needs a fresh run of later
                    // acknowledgements.
                    segment->fastack = 0;
                    segment->resendts = current + segment->rto;
                    change = true;
                }

                // Refreshed at each transmission: the peer echoes ts for the round-trip
                // measurement, and ikcp_parse_fastack compares it to tell which copy was sent
                // earlier.
                segment->ts = current;
                segment->wnd = seg.wnd;
                segment->una = kcp->rcv_nxt;

                if (offset + need > mtu)
                {
                    ikcp_output(output, buffer, offset);
                    offset = 0;
                }

                byte* ptr = ikcp_encode_seg(data + offset, segment);
                offset += (int)KCPBASIC.OVERHEAD;
                if (segment->len > 0)
                {
                    NativeMemory.Copy(ikcp_segment_data(segment), ptr, segment->len);
                    offset += (int)segment->len;
                }

                if (segment->xmit >= KCPBASIC.DEADLINK)
                {
                    // Records that a segment was sent too many times; the flush itself carries on.
                    kcp->state = -1;
                }
            }

            ikcp_output(output, buffer, offset);

            if (change)
            {
                // After a fast resend the threshold becomes half of what is in flight. With 20 in
                // flight and resent 2, ssthresh is 10 and cwnd 12, provided THRESH_MIN is no
                // larger than 10.
                uint inflight = kcp->snd_nxt - kcp->snd_una;
                kcp->ssthresh = _imax_(inflight / 2, KCPBASIC.THRESH_MIN);
                kcp->cwnd = kcp->ssthresh + resent;
                kcp->incr = kcp->cwnd * kcp->mss;
            }

            if (lost)
            {
                // Runs after the fast-resend step so that a timeout in the same flush overrides it
                // and drops the window to one segment.
                kcp->ssthresh = _imax_(cwnd / 2, KCPBASIC.THRESH_MIN);
                kcp->cwnd = 1;
                kcp->incr = kcp->mss;
            }

            // A window of 0 would let no new segment out, so it is raised to 1 for the next flush.
            if (kcp->cwnd < 1)
            {
                kcp->cwnd = 1;
                kcp->incr = kcp->mss;
            }
        }

        private static void WriteHeader(KcpCallback output, byte[] buffer, byte* data, ref int offset, uint mtu, IKCPSEG* seg)
        {
            if (offset + KCPBASIC.OVERHEAD > mtu)
            {
                ikcp_output(output, buffer, offset);
                offset = 0;
            }

            ikcp_encode_seg(data + offset, seg);
            offset += (int)KCPBASIC.OVERHEAD;
        }

        /// <summary>Hands <paramref name="size"/> payload bytes to the callback; an empty payload is never emitted.</summary>
        internal static void ikcp_output(KcpCallback output, byte[] buffer, int size)
        {
            if (size == 0)
            {
                return;
            }

            output(buffer, size);
        }

        /// <summary>Advances the clock to <paramref name="current"/> and flushes when the interval is due.</summary>
        public static void ikcp_update(IKCPCB* kcp, uint current, KcpCallback output, byte[] buffer)
        {
            CheckOutputArray(kcp, buffer);
            kcp->current = current;
            if (kcp->updated == 0)
            {
                kcp->updated = 1;
                kcp->ts_flush = kcp->current;
            }

            int slap = _itimediff(kcp->current, kcp->ts_flush);

            // A clock that jumped far either way restarts the schedule instead of flushing in a burst or never.
            if (slap >= 10000 || slap < -10000)
            {
                kcp->ts_flush = kcp->current;
                slap = 0;
            }

            if (slap >= 0)
            {
                // The schedule keeps its grid after a small delay and skips missed slots after a
                // long one. With ts_flush 1000 and interval 100, a call at 1030 sets 1100, while a
                // call at 1250 sets 1350.
                kcp->ts_flush += kcp->interval;
                if (_itimediff(kcp->current, kcp->ts_flush) >= 0)
                {
                    kcp->ts_flush = kcp->current + kcp->interval;
                }

                fixed (byte* start = buffer)
                {
                    ikcp_flush(kcp, output, buffer, start + KCPBASIC.REVERSED_HEAD);
                }
            }
        }

        /// <summary>When <see cref="ikcp_update"/> should next be called: <paramref name="current"/> if now.</summary>
        public static uint ikcp_check(IKCPCB* kcp, uint current)
        {
            uint ts_flush = kcp->ts_flush;
            int tm_packet = 0x7fffffff;
            if (kcp->updated == 0)
            {
                return current;
            }

            if (_itimediff(current, ts_flush) >= 10000 || _itimediff(current, ts_flush) < -10000)
            {
                ts_flush = current;
            }

            if (_itimediff(current, ts_flush) >= 0)
            {
                return current;
            }

            int tm_flush = _itimediff(ts_flush, current);
            for (IQUEUEHEAD* p = kcp->snd_buf.next; p != &kcp->snd_buf; p = p->next)
            {
                int diff = _itimediff(iqueue_entry(p)->resendts, current);
                if (diff <= 0)
                {
                    return current;
                }

                if (diff < tm_packet)
                {
                    tm_packet = diff;
                }
            }

            // The nearer of the next flush and the earliest resend wins, capped at one interval.
            // At 1000, with a flush due at 1080, a resend at 1030 and an interval of 100, the
            // result is 1030.
            uint minimal = (uint)(tm_packet < tm_flush ? tm_packet : tm_flush);
            if (minimal >= kcp->interval)
            {
                minimal = kcp->interval;
            }

            return current + minimal;
        }
    }
}
