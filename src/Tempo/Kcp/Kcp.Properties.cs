/*
 * Reads single fields of the unmanaged KCP control block and hands them out as plain values. Each
 * getter takes the block pointer from Live, which throws once the block has been freed, copies the
 * field into a local, then calls GC.KeepAlive so the finalizer can't free the block during the
 * read. Nothing is cached or locked, so two properties read one after the other describe the same
 * moment only if no protocol operation ran in between. The setters for the tunable fields are the
 * Set methods elsewhere in the class.
 */
namespace Tempo
{
    // One read-only property per control-block field, for diagnostics; each needs a live block.
    public sealed unsafe partial class Kcp
    {
        public uint ConversationId
        {
            get
            {
                // Live throws after Dispose, so the pointer is never null here and the dereference
                // below needs no check of its own.
                IKCPCB* kcp = Live;
                // The field must be copied before the KeepAlive call; returning kcp->conv directly
                // after it would dereference the block when nothing keeps this object reachable
                // any more.
                uint value = kcp->conv;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint MaximumTransmissionUnit
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->mtu;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Payload limit of one segment. KCP derives it from the MTU less the segment header, so it
        /// moves with SetMtu and has no setter of its own.
        /// </summary>
        public uint MaximumSegmentSize
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->mss;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Signed, because KCP marks a dead link with -1, set when a segment has been retransmitted
        /// too often.
        /// </summary>
        public int State
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->state;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Oldest sequence number not yet acknowledged. Sequence numbers wrap at 32 bits, so
        /// compare them by difference: with SendUna 0xFFFFFFFE and SendNext 1, the unsigned
        /// SendNext - SendUna is 3, while a plain less-than gives the wrong order.
        /// </summary>
        public uint SendUna
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->snd_una;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Number the next segment gets when it moves from the send queue to the send buffer;
        /// segments still queued have none, which is why their copied Sn means nothing.
        /// </summary>
        public uint SendNext
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->snd_nxt;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint ReceiveNext
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->rcv_nxt;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint SlowStartThreshold
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->ssthresh;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public int RxRttval
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->rx_rttval;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Smoothed round-trip time in milliseconds; 0 means that no acknowledgement has been
        /// measured yet, not that the link is instant.
        /// </summary>
        public int RxSrtt
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->rx_srtt;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public int RxRto
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->rx_rto;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Lower bound for RxRto. SetMinrto changes it, and in KCP so does the nodelay argument of
        /// SetNoDelay, so the order of those two calls matters.
        /// </summary>
        public int RxMinrto
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->rx_minrto;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint SendWindowSize
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->snd_wnd;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint ReceiveWindowSize
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->rcv_wnd;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Last window advertised by the peer. At 0 KCP stops moving new segments into flight and
        /// starts probing; see ProbeWait and TimestampProbe.
        /// </summary>
        public uint RemoteWindowSize
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->rmt_wnd;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint CongestionWindowSize
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->cwnd;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint Probe
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->probe;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Clock value from the latest Update call, not the present time, so it stands still
        /// between updates.
        /// </summary>
        public uint Current
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->current;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint Interval
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->interval;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Time of the next due flush on the caller's clock, comparable with Current. That clock
        /// wraps too, so use the signed difference.
        /// </summary>
        public uint TimestampFlush
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->ts_flush;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint Transmissions
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->xmit;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint ReceiveBufferCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nrcv_buf;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint ReceiveQueueCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nrcv_que;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint SendBufferCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nsnd_buf;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Same field as GetSndQueueCount reads, but this one throws after Dispose where that
        /// method returns 0.
        /// </summary>
        public uint SendQueueCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nsnd_que;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint WaitReceiveCount
        {
            get
            {
                IKCPCB* kcp = Live;
                // Adds segments received out of order or not yet moved up and those queued for
                // reading. These are segments, not messages: one message split into three
                // fragments counts as 3.
                uint value = kcp->nrcv_buf + kcp->nrcv_que;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Segments not yet acknowledged plus those not yet sent, for example 5 in flight and 12
        /// queued give 17. Callers can use it to judge backlog; unlike HasPendingOrUnackedData it
        /// throws after Dispose.
        /// </summary>
        public uint WaitSendCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nsnd_buf + kcp->nsnd_que;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint NoDelay
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->nodelay;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint Updated
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->updated;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint TimestampProbe
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->ts_probe;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Current wait between window probes; KCP keeps it at 0 while the peer's window is open.
        /// </summary>
        public uint ProbeWait
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->probe_wait;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public uint Increment
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->incr;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Hands out the raw unmanaged pointer, not a copy. KeepAlive covers only the getter, so
        /// the caller must keep this object alive and undisposed while using the pointer, and read
        /// it again after any protocol operation, since KCP reallocates the list as it grows.
        /// </summary>
        public uint* AckList
        {
            get
            {
                IKCPCB* kcp = Live;
                uint* value = kcp->acklist;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Counts pending acknowledgements, not array elements: KCP stores a sequence number and a
        /// timestamp for each, so a count of 3 covers 6 uints of AckList.
        /// </summary>
        public uint AckCount
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->ackcount;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Capacity of AckList in the same pair unit as AckCount.
        /// </summary>
        public uint AckBlock
        {
            get
            {
                IKCPCB* kcp = Live;
                uint value = kcp->ackblock;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public int FastResend
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->fastresend;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public int FastResendLimit
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->fastlimit;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        /// <summary>
        /// Nonzero turns congestion control off, so CongestionWindowSize no longer limits sending;
        /// set through the nc argument of SetNoDelay.
        /// </summary>
        public int NoCongestionWindow
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->nocwnd;
                System.GC.KeepAlive(this);
                return value;
            }
        }

        public int StreamMode
        {
            get
            {
                IKCPCB* kcp = Live;
                int value = kcp->stream;
                System.GC.KeepAlive(this);
                return value;
            }
        }
    }
}
