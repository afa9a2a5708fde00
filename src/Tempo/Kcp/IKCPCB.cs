namespace Tempo
{
    /// <summary>
    /// The control block of one conversation, in unmanaged memory, created by <see cref="IKCP.ikcp_create"/> and
    /// freed by <see cref="IKCP.ikcp_release"/>; <see cref="Kcp"/> owns one.
    /// Copy hazard: the four list heads are linked by address with the segments, so a copy of the block is a
    /// corrupt block: walking its lists leaves the copy, and freeing through both frees every segment twice. Handle
    /// it only by the pointer <see cref="IKCP.ikcp_create"/> returns.
    /// </summary>
    public unsafe struct IKCPCB
    {
        public uint conv;
        public uint mtu;
        public uint mss;

        /// <summary>0, or -1 once a segment has been sent <see cref="KCPBASIC.DEADLINK"/> times; nothing resets it.</summary>
        public int state;
        public uint snd_una;
        public uint snd_nxt;
        public uint rcv_nxt;
        public uint ssthresh;
        public int rx_rttval;
        public int rx_srtt;
        public int rx_rto;
        public int rx_minrto;
        public uint snd_wnd;
        public uint rcv_wnd;
        public uint rmt_wnd;
        public uint cwnd;
        public uint probe;
        public uint current;
        public uint interval;
        public uint ts_flush;
        public uint xmit;
        public uint nrcv_buf;
        public uint nsnd_buf;
        public uint nrcv_que;
        public uint nsnd_que;
        public uint nodelay;
        public uint updated;
        public uint ts_probe;
        public uint probe_wait;
        public uint incr;

        /// <summary>Messages cut into segments, not yet numbered.</summary>
        public IQUEUEHEAD snd_queue;

        /// <summary>In-order segments ready for the application.</summary>
        public IQUEUEHEAD rcv_queue;

        /// <summary>Numbered segments in flight, ascending <c>sn</c>.</summary>
        public IQUEUEHEAD snd_buf;

        /// <summary>Received out-of-order segments, ascending <c>sn</c>.</summary>
        public IQUEUEHEAD rcv_buf;

        /// <summary>Pairs of <c>sn</c>, <c>ts</c> to acknowledge at the next flush.</summary>
        public uint* acklist;
        public uint ackcount;
        public uint ackblock;
        public int fastresend;
        public int fastlimit;
        public int nocwnd;
        public int stream;
    }
}
