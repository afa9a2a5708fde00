using System;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// One KCP conversation: owns a control block of <see cref="IKCP"/> in unmanaged memory and the callback its
    /// flushes send through, and frees the block exactly once (on <see cref="Dispose"/> or finalization). Besides
    /// the protocol operations it exposes every field of the block for diagnostics and can rebuild the messages still
    /// pending on the sending side. Use it from one thread; after <see cref="Dispose"/> only <see cref="IsSet"/>, the
    /// pending-data queries and <see cref="Dispose"/> stay callable, everything else throws
    /// <see cref="ObjectDisposedException"/>.
    /// </summary>
    public sealed unsafe partial class Kcp : IDisposable
    {
        private IKCPCB* _kcp;
        private KcpCallback? _output;
        private int _disposed;

        public const int OneM = 1048576;
        public const int InnerMaxWaitSize = OneM;
        public const int OuterMaxWaitSize = OneM;

        /// <summary>First four bytes of a split header, "FPCK" in text.</summary>
        public const int KcpFragMagic = 0x4B435046;

        public Kcp(uint conv, KcpCallback output)
        {
            _kcp = IKCP.ikcp_create(conv);
            _output = output;
        }

        public Kcp(KcpCallback output) : this(0, output)
        {
        }

        ~Kcp() => Dispose();

        /// <summary>True while the control block exists.</summary>
        public bool IsSet => _kcp != null;

        /// <summary>The callback every update and flush sends through.</summary>
        public KcpCallback? Output => _output;

        public void SetOutput(KcpCallback output)
        {
            _ = Live;
            _output = output;
        }

        /// <summary>The block, for tests that set up protocol state directly.</summary>
        internal IKCPCB* Block => Live;

        private IKCPCB* Live
        {
            get
            {
                IKCPCB* kcp = _kcp;
                if (kcp == null)
                {
                    ThrowHelper.ThrowKcpDisposed();
                }

                return kcp;
            }
        }

        /// <summary>Frees the block once; later calls, concurrent ones and the finalizer's do nothing.</summary>
        public void Dispose()
        {
            if (Interlocked.CompareExchange(ref _disposed, 1, 0) != 0)
            {
                return;
            }

            IKCP.ikcp_release(_kcp);
            _kcp = null;
            _output = null;
            GC.SuppressFinalize(this);
        }

        // Every operation ends with GC.KeepAlive(this): once the block pointer is read the object may otherwise be
        // finalized mid-call by a caller that drops its last reference, freeing the block under the protocol code.

        public int PeekSize()
        {
            int result = IKCP.ikcp_peeksize(Live);
            GC.KeepAlive(this);
            return result;
        }

        /// <summary>Drives the timers with the caller's clock and flushes into <paramref name="buffer"/> when due.</summary>
        public void Update(uint current, byte[] buffer)
        {
            IKCP.ikcp_update(Live, current, _output!, buffer);
            GC.KeepAlive(this);
        }

        public uint Check(uint current)
        {
            uint result = IKCP.ikcp_check(Live, current);
            GC.KeepAlive(this);
            return result;
        }

        public void Flush(byte[] buffer)
        {
            IKCP.ikcp_flush(Live, _output!, buffer);
            GC.KeepAlive(this);
        }

        public int SetMtu(int mtu)
        {
            int result = IKCP.ikcp_setmtu(Live, mtu);
            GC.KeepAlive(this);
            return result;
        }

        public void SetInterval(int interval)
        {
            IKCP.ikcp_interval(Live, interval);
            GC.KeepAlive(this);
        }

        public void SetNoDelay(int nodelay, int interval, int resend, int nc)
        {
            IKCP.ikcp_nodelay(Live, nodelay, interval, resend, nc);
            GC.KeepAlive(this);
        }

        public void SetWindowSize(int sndwnd, int rcvwnd)
        {
            IKCP.ikcp_wndsize(Live, sndwnd, rcvwnd);
            GC.KeepAlive(this);
        }

        public void SetFastResendLimit(int fastlimit)
        {
            IKCP.ikcp_fastresendlimit(Live, fastlimit);
            GC.KeepAlive(this);
        }

        public void SetStreamMode(int stream)
        {
            IKCP.ikcp_streammode(Live, stream);
            GC.KeepAlive(this);
        }

        public void SetMinrto(int minrto)
        {
            IKCP.ikcp_minrto(Live, minrto);
            GC.KeepAlive(this);
        }
    }
}
