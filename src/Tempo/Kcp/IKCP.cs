using System.Runtime.InteropServices;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// The KCP automatic-repeat-request protocol as free functions over a control block in unmanaged memory. It cuts
    /// messages into numbered segments, sends them through the caller's output callback, retransmits on timeout or
    /// fast acknowledgement, reorders what arrives and hands whole messages back. It knows nothing of sockets:
    /// <see cref="Kcp"/> is the object form most callers want. Errors are negative results; one block serves one
    /// thread at a time.
    /// </summary>
    public static unsafe partial class IKCP
    {
        private static long s_LiveBlocks;

        /// <summary>Control blocks, segments and ack lists allocated and not yet freed, process-wide; tests read it.</summary>
        internal static long LiveBlocks => Interlocked.Read(ref s_LiveBlocks);

        internal static void* ikcp_malloc(nuint size)
        {
            void* block = NativeMemory.Alloc(size);
            Interlocked.Increment(ref s_LiveBlocks);
            return block;
        }

        internal static void ikcp_free(void* block)
        {
            if (block == null)
            {
                return;
            }

            NativeMemory.Free(block);
            Interlocked.Decrement(ref s_LiveBlocks);
        }

        /// <summary>A new control block for conversation <paramref name="conv"/> with the initial settings.</summary>
        public static IKCPCB* ikcp_create(uint conv)
        {
            IKCPCB* kcp = (IKCPCB*)ikcp_malloc((nuint)sizeof(IKCPCB));
            NativeMemory.Clear(kcp, (nuint)sizeof(IKCPCB));
            kcp->conv = conv;
            kcp->mtu = KCPBASIC.MTU_DEF;
            kcp->mss = kcp->mtu - KCPBASIC.OVERHEAD;
            kcp->snd_wnd = KCPBASIC.WND_SND;
            kcp->rcv_wnd = KCPBASIC.WND_RCV;
            kcp->rmt_wnd = KCPBASIC.WND_RCV;
            kcp->rx_rto = (int)KCPBASIC.RTO_DEF;
            kcp->rx_minrto = (int)KCPBASIC.RTO_MIN;
            kcp->interval = KCPBASIC.INTERVAL;
            kcp->ts_flush = KCPBASIC.INTERVAL;
            kcp->ssthresh = KCPBASIC.THRESH_INIT;
            kcp->fastlimit = (int)KCPBASIC.FASTACK_LIMIT;
            iqueue_init(&kcp->snd_queue);
            iqueue_init(&kcp->rcv_queue);
            iqueue_init(&kcp->snd_buf);
            iqueue_init(&kcp->rcv_buf);
            return kcp;
        }

        /// <summary>Frees every segment, the ack list and the block; a null block is ignored.</summary>
        public static void ikcp_release(IKCPCB* kcp)
        {
            if (kcp == null)
            {
                return;
            }

            ikcp_free_list(&kcp->snd_buf);
            ikcp_free_list(&kcp->rcv_buf);
            ikcp_free_list(&kcp->snd_queue);
            ikcp_free_list(&kcp->rcv_queue);
            ikcp_free(kcp->acklist);
            kcp->acklist = null;
            kcp->nrcv_buf = kcp->nsnd_buf = kcp->nrcv_que = kcp->nsnd_que = 0;
            kcp->ackcount = kcp->ackblock = 0;
            ikcp_free(kcp);
        }

        private static void ikcp_free_list(IQUEUEHEAD* head)
        {
            while (!iqueue_is_empty(head))
            {
                IKCPSEG* seg = iqueue_entry(head->next);
                iqueue_del(&seg->node);
                ikcp_segment_delete(seg);
            }
        }

        internal static IKCPSEG* ikcp_segment_new(int size)
        {
            return (IKCPSEG*)ikcp_malloc((nuint)sizeof(IKCPSEG) + (nuint)size);
        }

        internal static void ikcp_segment_delete(IKCPSEG* seg) => ikcp_free(seg);

        /// <summary>The data bytes stored inline after the segment's header fields.</summary>
        public static byte* ikcp_segment_data(IKCPSEG* seg) => (byte*)seg + sizeof(IKCPSEG);

        // ---- settings ----

        /// <summary>0 when <paramref name="mtu"/> is the current one or was set; -1 (unchanged) below 24.</summary>
        public static int ikcp_setmtu(IKCPCB* kcp, int mtu)
        {
            if (mtu == kcp->mtu)
            {
                return 0;
            }

            if (mtu < (int)KCPBASIC.OVERHEAD)
            {
                return -1;
            }

            kcp->mtu = (uint)mtu;
            kcp->mss = kcp->mtu - KCPBASIC.OVERHEAD;
            return 0;
        }

        public static int ikcp_interval(IKCPCB* kcp, int interval)
        {
            kcp->interval = (uint)_iclamp_(interval, (int)KCPBASIC.INTERVAL_MIN, (int)KCPBASIC.INTERVAL_LIMIT);
            return 0;
        }

        /// <summary>Every argument is applied, clamped: there is no "leave unchanged" value.</summary>
        public static int ikcp_nodelay(IKCPCB* kcp, int nodelay, int interval, int resend, int nc)
        {
            if (nodelay < 0)
            {
                kcp->nodelay = 0;
                kcp->rx_minrto = (int)KCPBASIC.RTO_MIN;
            }
            else
            {
                kcp->nodelay = (uint)_iclamp_(nodelay, (int)KCPBASIC.NODELAY_MIN, (int)KCPBASIC.NODELAY_LIMIT);
                kcp->rx_minrto = kcp->nodelay != 0 ? (int)KCPBASIC.RTO_NDL : (int)KCPBASIC.RTO_MIN;
            }

            kcp->interval = (uint)_iclamp_(interval, (int)KCPBASIC.INTERVAL_MIN, (int)KCPBASIC.INTERVAL_LIMIT);
            kcp->fastresend = resend > 0 ? resend : 0;
            kcp->nocwnd = nc == 1 ? 1 : 0;
            return 0;
        }

        public static int ikcp_wndsize(IKCPCB* kcp, int sndwnd, int rcvwnd)
        {
            kcp->snd_wnd = (uint)(sndwnd > (int)KCPBASIC.WND_SND ? sndwnd : (int)KCPBASIC.WND_SND);
            kcp->rcv_wnd = (uint)(rcvwnd > (int)KCPBASIC.WND_RCV ? rcvwnd : (int)KCPBASIC.WND_RCV);
            return 0;
        }

        public static int ikcp_fastresendlimit(IKCPCB* kcp, int fastlimit)
        {
            kcp->fastlimit = _iclamp_(fastlimit, (int)KCPBASIC.FASTACK_MIN, (int)KCPBASIC.FASTACK_LIMIT);
            return 0;
        }

        public static int ikcp_streammode(IKCPCB* kcp, int stream)
        {
            kcp->stream = stream == 1 ? 1 : 0;
            return 0;
        }

        public static int ikcp_minrto(IKCPCB* kcp, int minrto)
        {
            kcp->rx_minrto = _iclamp_(minrto, 1, (int)KCPBASIC.RTO_MAX);
            return 0;
        }

        // ---- small integer functions ----

        internal static uint _imin_(uint a, uint b) => a <= b ? a : b;

        internal static uint _imax_(uint a, uint b) => a >= b ? a : b;

        internal static uint _ibound_(uint lower, uint middle, uint upper) => _imin_(_imax_(lower, middle), upper);

        internal static int _iclamp_(int value, int lower, int upper) => value < lower ? lower : value > upper ? upper : value;

        /// <summary>The smallest power of two not below <paramref name="x"/> (1 for 0 and 1).</summary>
        internal static uint _iceilpow2_(uint x)
        {
            uint power = 1;
            while (power < x && power != 0)
            {
                power <<= 1;
            }

            return power;
        }

        /// <summary>Time difference as a signed 32-bit value, so the u32 clock may wrap.</summary>
        internal static int _itimediff(uint later, uint earlier) => (int)(later - earlier);

        internal static uint ikcp_wnd_unused(IKCPCB* kcp) => kcp->nrcv_que < kcp->rcv_wnd ? kcp->rcv_wnd - kcp->nrcv_que : 0;
    }
}
