using System.Runtime.InteropServices;

namespace Tempo
{
    public static unsafe partial class IKCP
    {
        /// <summary>
        /// Queues a message of <paramref name="len"/> bytes (zeroed when <paramref name="buffer"/> is null): the bytes
        /// queued, -1 for a negative length, -2 when it needs more fragments than allowed.
        /// </summary>
        public static int ikcp_send(IKCPCB* kcp, byte* buffer, int len)
        {
            if (len < 0)
            {
                return -1;
            }

            int mss = (int)kcp->mss;
            int sent = 0;

            // Stream mode tops up the last queued segment first, so small writes travel together.
            if (kcp->stream != 0 && !iqueue_is_empty(&kcp->snd_queue))
            {
                IKCPSEG* old = iqueue_entry(kcp->snd_queue.prev);
                if (old->len < kcp->mss)
                {
                    int capacity = mss - (int)old->len;
                    int extend = len < capacity ? len : capacity;
                    IKCPSEG* seg = ikcp_segment_new((int)old->len + extend);
                    iqueue_add_tail(&seg->node, &kcp->snd_queue);
                    byte* data = ikcp_segment_data(seg);
                    NativeMemory.Copy(ikcp_segment_data(old), data, old->len);
                    CopyOrZero(buffer, data + old->len, extend);
                    if (buffer != null)
                    {
                        buffer += extend;
                    }

                    seg->len = old->len + (uint)extend;
                    seg->frg = 0;
                    len -= extend;
                    iqueue_del_init(&old->node);
                    ikcp_segment_delete(old);
                    sent = extend;
                }

                if (len <= 0)
                {
                    return sent;
                }
            }

            int count;
            if (len <= mss)
            {
                count = 1;
            }
            else if (mss == 0)
            {
                // An MTU of exactly 24 leaves no room for data: such a message can never be cut into segments.
                return sent > 0 ? sent : -2;
            }
            else
            {
                count = (int)(((long)len + mss - 1) / mss);
            }

            if (kcp->stream == 0)
            {
                if (count > (int)KCPBASIC.FRG_LIMIT || count >= (int)kcp->rcv_wnd)
                {
                    return -2;
                }
            }
            else if (count >= (int)kcp->rcv_wnd)
            {
                return sent > 0 ? sent : -2;
            }

            for (int i = 0; i < count; i++)
            {
                int size = len > mss ? mss : len;
                IKCPSEG* seg = ikcp_segment_new(size);
                CopyOrZero(buffer, ikcp_segment_data(seg), size);
                if (buffer != null)
                {
                    buffer += size;
                }

                seg->len = (uint)size;
                seg->frg = kcp->stream == 0 ? (uint)(count - i - 1) : 0;
                iqueue_init(&seg->node);
                iqueue_add_tail(&seg->node, &kcp->snd_queue);
                kcp->nsnd_que++;
                len -= size;
                sent += size;
            }

            return sent;
        }

        private static void CopyOrZero(byte* source, byte* destination, int size)
        {
            if (size <= 0)
            {
                return;
            }

            if (source != null)
            {
                NativeMemory.Copy(source, destination, (nuint)size);
            }
            else
            {
                NativeMemory.Clear(destination, (nuint)size);
            }
        }

        /// <summary>Size of the next whole message in the receive queue, or -1 when none is complete.</summary>
        public static int ikcp_peeksize(IKCPCB* kcp)
        {
            if (iqueue_is_empty(&kcp->rcv_queue))
            {
                return -1;
            }

            IKCPSEG* seg = iqueue_entry(kcp->rcv_queue.next);
            if (seg->frg == 0)
            {
                return (int)seg->len;
            }

            if (kcp->nrcv_que < seg->frg + 1)
            {
                return -1;
            }

            long length = 0;
            for (IQUEUEHEAD* p = kcp->rcv_queue.next; p != &kcp->rcv_queue; p = p->next)
            {
                seg = iqueue_entry(p);
                length += seg->len;
                if (seg->frg == 0)
                {
                    break;
                }
            }

            return (int)length;
        }

        /// <summary>
        /// Copies the next message into <paramref name="buffer"/> (null discards it); a negative <paramref name="len"/>
        /// peeks with its absolute value as the capacity. The message's size, or -1 (nothing queued), -2 (incomplete),
        /// -3 (capacity too small).
        /// </summary>
        public static int ikcp_recv(IKCPCB* kcp, byte* buffer, int len)
        {
            bool ispeek = len < 0;
            long capacity = ispeek ? -(long)len : len;
            if (iqueue_is_empty(&kcp->rcv_queue))
            {
                return -1;
            }

            int peeksize = ikcp_peeksize(kcp);
            if (peeksize < 0)
            {
                return -2;
            }

            if (peeksize > capacity)
            {
                return -3;
            }

            bool recover = kcp->nrcv_que >= kcp->rcv_wnd;
            int total = 0;
            for (IQUEUEHEAD* p = kcp->rcv_queue.next; p != &kcp->rcv_queue;)
            {
                IKCPSEG* seg = iqueue_entry(p);
                p = p->next;
                if (buffer != null)
                {
                    NativeMemory.Copy(ikcp_segment_data(seg), buffer, seg->len);
                    buffer += seg->len;
                }

                total += (int)seg->len;
                uint fragment = seg->frg;
                if (!ispeek)
                {
                    iqueue_del(&seg->node);
                    ikcp_segment_delete(seg);
                    kcp->nrcv_que--;
                }

                if (fragment == 0)
                {
                    break;
                }
            }

            ikcp_move_ready(kcp);

            // The queue was full, so the peer saw a zero window: tell it there is room again.
            if (kcp->nrcv_que < kcp->rcv_wnd && recover)
            {
                kcp->probe |= KCPBASIC.ASK_TELL;
            }

            return total;
        }

        /// <summary>Moves in-order segments from the head of rcv_buf to rcv_queue while the window has room.</summary>
        private static void ikcp_move_ready(IKCPCB* kcp)
        {
            while (!iqueue_is_empty(&kcp->rcv_buf))
            {
                IKCPSEG* seg = iqueue_entry(kcp->rcv_buf.next);
                if (seg->sn != kcp->rcv_nxt || kcp->nrcv_que >= kcp->rcv_wnd)
                {
                    break;
                }

                iqueue_del(&seg->node);
                kcp->nrcv_buf--;
                iqueue_add_tail(&seg->node, &kcp->rcv_queue);
                kcp->nrcv_que++;
                kcp->rcv_nxt++;
            }
        }
    }
}
