/*
 * Applies received datagrams to the control block. ikcp_input walks the segments in a payload:
 * every accepted header updates the remote window and frees acknowledged segments from snd_buf,
 * and then the command decides the rest. Data is queued for acknowledgement and filed in rcv_buf,
 * while a window question sets a flag; the next ikcp_flush sends both answers. Acknowledgements
 * also feed the round-trip estimate that sets rx_rto. Fast-resend counting and congestion window
 * growth wait until the whole payload has been read.
 */
using System.Runtime.InteropServices;

namespace Tempo
{
    public static unsafe partial class IKCP
    {
        /// <summary>
        /// Takes one datagram payload of <paramref name="size"/> bytes holding whole segments. 0, or -1 (null data,
        /// fewer than 24 bytes, another conversation), -2 (a length field longer than what follows), -3 (unknown
        /// command); segments before a faulty one stay applied. Nothing beyond <paramref name="size"/> is read.
        /// </summary>
        public static int ikcp_input(IKCPCB* kcp, byte* data, int size)
        {
            // Kept to see at the end whether this datagram moved the oldest unacknowledged number
            // forward.
            uint prev_una = kcp->snd_una;
            uint maxack = 0, latest_ts = 0;
            bool flag = false;

            if (data == null || size < (int)KCPBASIC.OVERHEAD)
            {
                return -1;
            }

            while (size >= (int)KCPBASIC.OVERHEAD)
            {
                data = ikcp_decode32u(data, out uint conv);
                if (conv != kcp->conv)
                {
                    return -1;
                }

                data = ikcp_decode8u(data, out byte cmd);
                data = ikcp_decode8u(data, out byte frg);
                data = ikcp_decode16u(data, out ushort wnd);
                data = ikcp_decode32u(data, out uint ts);
                data = ikcp_decode32u(data, out uint sn);
                data = ikcp_decode32u(data, out uint una);
                data = ikcp_decode32u(data, out uint len);
                size -= (int)KCPBASIC.OVERHEAD;

                // size has already lost the header, so len is compared with the bytes that really
                // follow. A len of 2147483648 or more would turn negative in the int casts below.
                if ((int)len < 0 || len > size)
                {
                    return -2;
                }

                if (cmd != KCPBASIC.CMD_PUSH && cmd != KCPBASIC.CMD_ACK && cmd != KCPBASIC.CMD_WASK && cmd != KCPBASIC.CMD_WINS)
                {
                    return -3;
                }

                kcp->rmt_wnd = wnd;
                // una acknowledges everything before it, whatever the command, so a lost
                // acknowledgement is made good by any later segment. snd_una is refreshed straight
                // away because ikcp_parse_ack checks its range against it.
                ikcp_parse_una(kcp, una);
                ikcp_shrink_buf(kcp);

                if (cmd == KCPBASIC.CMD_ACK)
                {
                    // ts is this side's own send time echoed back, so the difference is a round
                    // trip. A value ahead of the current clock gives no sample.
                    if (_itimediff(kcp->current, ts) >= 0)
                    {
                        ikcp_update_ack(kcp, _itimediff(kcp->current, ts));
                    }

                    ikcp_parse_ack(kcp, sn);
                    ikcp_shrink_buf(kcp);
                    if (!flag)
                    {
                        flag = true;
                        maxack = sn;
                        latest_ts = ts;
                    }
                    else if (_itimediff(sn, maxack) > 0 && _itimediff(ts, latest_ts) > 0)
                    {
                        // Only an acknowledgement both later and sent later moves the mark: a late reply to an
                        // older transmission must not count against segments sent after it.
                        maxack = sn;
                        latest_ts = ts;
                    }
                }
                else if (cmd == KCPBASIC.CMD_PUSH)
                {
                    // Data past the window is dropped without an acknowledgement, so the sender
                    // keeps it and sends it again. With rcv_nxt 10 and rcv_wnd 4, sn 13 is taken
                    // and 14 is not.
                    if (_itimediff(sn, kcp->rcv_nxt + kcp->rcv_wnd) < 0)
                    {
                        // Comes before the lower bound check on purpose: a segment already
                        // received is acknowledged again, because the peer resends it until an
                        // acknowledgement arrives.
                        ikcp_ack_push(kcp, sn, ts);
                        if (_itimediff(sn, kcp->rcv_nxt) >= 0)
                        {
                            // The payload is copied into a segment of its own, so data need not
                            // outlive the call. ikcp_parse_data then takes ownership and either
                            // links the segment or frees it.
                            IKCPSEG* seg = ikcp_segment_new((int)len);
                            seg->conv = conv;
                            seg->cmd = cmd;
                            seg->frg = frg;
                            seg->wnd = wnd;
                            seg->ts = ts;
                            seg->sn = sn;
                            seg->una = una;
                            seg->len = len;
                            seg->resendts = seg->rto = seg->fastack = seg->xmit = 0;
                            if (len > 0)
                            {
                                NativeMemory.Copy(data, ikcp_segment_data(seg), len);
                            }

                            ikcp_parse_data(kcp, seg);
                        }
                    }
                }
                else if (cmd == KCPBASIC.CMD_WASK)
                {
                    kcp->probe |= KCPBASIC.ASK_TELL;
                }

                data += len;
                size -= (int)len;
            }

            if (flag)
            {
                // Runs once per datagram with the newest mark, so a segment's skip count rises by
                // at most one here, however many acknowledgements arrived together.
                ikcp_parse_fastack(kcp, maxack, latest_ts);
            }

            // The window grows at most one step per call, when new data was acknowledged and the
            // peer has room for more.
            if (_itimediff(kcp->snd_una, prev_una) > 0 && kcp->cwnd < kcp->rmt_wnd)
            {
                uint mss = kcp->mss;
                if (kcp->cwnd < kcp->ssthresh)
                {
                    // Below ssthresh the window gains a whole segment per call.
                    kcp->cwnd++;
                    kcp->incr += mss;
                }
                else if (mss > 0)
                {
                    // With an MTU of 24 there is no data to count bytes of, and the divisions below would fault.
                    if (kcp->incr < mss)
                    {
                        kcp->incr = mss;
                    }

                    // Above ssthresh growth is slower and counted in bytes. With mss 1000 and incr
                    // 10000, one call adds 100 + 62 = 162, and cwnd changes once incr covers
                    // another full segment.
                    kcp->incr += mss * mss / kcp->incr + mss / 16;
                    if ((kcp->cwnd + 1) * mss <= kcp->incr)
                    {
                        kcp->cwnd = (kcp->incr + mss - 1) / mss;
                    }
                }

                if (kcp->cwnd > kcp->rmt_wnd)
                {
                    kcp->cwnd = kcp->rmt_wnd;
                    kcp->incr = kcp->rmt_wnd * mss;
                }
            }

            return 0;
        }

        internal static void ikcp_shrink_buf(IKCPCB* kcp)
        {
            // With nothing in flight, the oldest unacknowledged number is the next one to be sent.
            kcp->snd_una = iqueue_is_empty(&kcp->snd_buf) ? kcp->snd_nxt : iqueue_entry(kcp->snd_buf.next)->sn;
        }

        internal static void ikcp_parse_una(IKCPCB* kcp, uint una)
        {
            while (!iqueue_is_empty(&kcp->snd_buf))
            {
                IKCPSEG* seg = iqueue_entry(kcp->snd_buf.next);
                // The list is sorted by sn, so the first segment not covered ends the work: una 7
                // frees 5 and 6 and keeps 7.
                if (_itimediff(una, seg->sn) <= 0)
                {
                    break;
                }

                iqueue_del(&seg->node);
                ikcp_segment_delete(seg);
                kcp->nsnd_buf--;
            }
        }

        internal static void ikcp_parse_ack(IKCPCB* kcp, uint sn)
        {
            // Numbers already acknowledged or not yet sent match nothing in snd_buf and are
            // ignored. The signed difference keeps the comparison right when the numbers wrap past
            // 32 bits.
            if (_itimediff(sn, kcp->snd_una) < 0 || _itimediff(sn, kcp->snd_nxt) >= 0)
            {
                return;
            }

            for (IQUEUEHEAD* p = kcp->snd_buf.next; p != &kcp->snd_buf; p = p->next)
            {
                IKCPSEG* seg = iqueue_entry(p);
                if (sn == seg->sn)
                {
                    iqueue_del(p);
                    ikcp_segment_delete(seg);
                    kcp->nsnd_buf--;
                    break;
                }

                if (_itimediff(sn, seg->sn) < 0)
                {
                    break;
                }
            }
        }

        internal static void ikcp_parse_fastack(IKCPCB* kcp, uint sn, uint ts)
        {
            if (_itimediff(sn, kcp->snd_una) < 0 || _itimediff(sn, kcp->snd_nxt) >= 0)
            {
                return;
            }

            for (IQUEUEHEAD* p = kcp->snd_buf.next; p != &kcp->snd_buf; p = p->next)
            {
                IKCPSEG* seg = iqueue_entry(p);
                if (_itimediff(sn, seg->sn) < 0)
                {
                    break;
                }

                // A segment numbered below the acknowledged one and sent no later counts as
                // skipped. A copy sent after ts is left alone, as it may still be on its way.
                // ikcp_flush resends once fastack reaches its threshold.
                if (sn != seg->sn && _itimediff(seg->ts, ts) <= 0)
                {
                    seg->fastack++;
                }
            }
        }

        /// <summary>Files a received segment into rcv_buf by <c>sn</c>, dropping duplicates and out-of-window ones.</summary>
        internal static void ikcp_parse_data(IKCPCB* kcp, IKCPSEG* newseg)
        {
            uint sn = newseg->sn;
            if (_itimediff(sn, kcp->rcv_nxt + kcp->rcv_wnd) >= 0 || _itimediff(sn, kcp->rcv_nxt) < 0)
            {
                ikcp_segment_delete(newseg);
                return;
            }

            bool repeat = false;
            IQUEUEHEAD* p;
            // Searches from the tail because segments mostly arrive in order. The loop stops at
            // the last smaller number, or at the list head if there is none, and the new node goes
            // right after it: 8 arriving at 5, 7, 9 passes 9 and lands behind 7.
            for (p = kcp->rcv_buf.prev; p != &kcp->rcv_buf; p = p->prev)
            {
                IKCPSEG* seg = iqueue_entry(p);
                if (seg->sn == sn)
                {
                    repeat = true;
                    break;
                }

                if (_itimediff(sn, seg->sn) > 0)
                {
                    break;
                }
            }

            if (repeat)
            {
                ikcp_segment_delete(newseg);
            }
            else
            {
                iqueue_init(&newseg->node);
                iqueue_add(&newseg->node, p);
                kcp->nrcv_buf++;
            }

            ikcp_move_ready(kcp);
        }

        internal static void ikcp_ack_push(IKCPCB* kcp, uint sn, uint ts)
        {
            // ackcount and ackblock count pairs of sn and ts, hence the factor 2 in sizes and
            // indexes. A full list moves to a larger block of at least 8 pairs; the old pairs are
            // copied before their block is freed.
            uint newsize = kcp->ackcount + 1;
            if (newsize > kcp->ackblock)
            {
                uint newblock = _imax_(_iceilpow2_(newsize), 8);
                uint* acklist = (uint*)ikcp_malloc((nuint)newblock * 2 * sizeof(uint));
                if (kcp->acklist != null)
                {
                    NativeMemory.Copy(kcp->acklist, acklist, (nuint)kcp->ackcount * 2 * sizeof(uint));
                    ikcp_free(kcp->acklist);
                }

                kcp->acklist = acklist;
                kcp->ackblock = newblock;
            }

            uint* ptr = &kcp->acklist[kcp->ackcount * 2];
            ptr[0] = sn;
            ptr[1] = ts;
            kcp->ackcount++;
        }

        internal static void ikcp_ack_get(IKCPCB* kcp, int p, out uint sn, out uint ts)
        {
            sn = kcp->acklist[p * 2];
            ts = kcp->acklist[p * 2 + 1];
        }

        internal static void ikcp_update_ack(IKCPCB* kcp, int rtt)
        {
            // Zero means no estimate yet, so the first sample is taken whole: 100 gives rx_srtt
            // 100 and rx_rttval 50.
            if (kcp->rx_srtt == 0)
            {
                kcp->rx_srtt = rtt;
                kcp->rx_rttval = rtt / 2;
            }
            else
            {
                long delta = (long)rtt - kcp->rx_srtt;
                if (delta < 0)
                {
                    delta = -delta;
                }

                // Deviation takes a quarter of the new difference and the average an eighth of the
                // new sample. After 100 and 50, a sample of 140 gives (150 + 40) / 4 = 47 and (700
                // + 140) / 8 = 105. The long arithmetic keeps the products from overflowing.
                kcp->rx_rttval = (int)((3L * kcp->rx_rttval + delta) / 4);
                kcp->rx_srtt = (int)((7L * kcp->rx_srtt + rtt) / 8);
                if (kcp->rx_srtt < 1)
                {
                    // Staying above zero keeps the next sample from being treated as the first.
                    kcp->rx_srtt = 1;
                }
            }

            // The margin is four deviations but at least one flush interval, since resends wait
            // for a flush: 105 and 47 with interval 100 give 105 + 188 = 293, which is then held
            // between rx_minrto and RTO_MAX.
            uint rto = (uint)kcp->rx_srtt + _imax_(kcp->interval, (uint)(4 * kcp->rx_rttval));
            kcp->rx_rto = (int)_ibound_((uint)kcp->rx_minrto, rto, KCPBASIC.RTO_MAX);
        }
    }
}
