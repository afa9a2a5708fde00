using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tempo
{
    /// <summary>
    /// KCP connections over one UDP socket. The service owns the socket, the channels by local id, the SYN/ACK/FIN
    /// handshake in small control datagrams, the connect and accept time-outs, a receive loop that spends at most
    /// about 100 ms per <see cref="Update"/>, and a min-heap of the channels' due KCP updates, so only channels that
    /// are due or had traffic are updated. Call <see cref="Update"/> once per frame on the main loop after
    /// <see cref="TimeInfo.Update"/>; every callback is raised from inside it or from the owner's own calls.
    /// </summary>
    /// <remarks>
    /// Accepting channels take data and FIN only from the address they were accepted from (moved with
    /// <see cref="ChangeAddress"/>), and at most <see cref="NetConfig.HandshakeMaxInWindow"/> new peers are accepted per
    /// <see cref="NetConfig.HandshakeWindowMs"/>. The address text a client puts in its SYN is kept in
    /// <see cref="KChannel.RealAddress"/>; it is passed to <see cref="AService.AcceptCallback"/> only when the SYN came
    /// from an address in <see cref="TrustedRelays"/>.
    /// </remarks>
    public sealed partial class KService : AService
    {
        /// <summary>Handshake limit in ms, for both sides.</summary>
        public const int ConnectTimeoutTime = 5000;

        private const int PendingThresholdStep = 102400;
        private const int ReceiveBudgetMs = 100;
        private const int SynLength = 9;
        private const int AckLength = 9;
        private const int FinLength = 13;
        private const int MsgHeaderLength = 5;

        private readonly long startTime;

        /// <summary>True when the last <see cref="Update"/> left datagrams unread because its receive budget ran out.</summary>
        public bool HasPendingData;

        /// <summary>The socket; null once the service is disposed.</summary>
        public IKcpTransport? Transport;

        private readonly NetworkProtocol Protocol;
        private readonly Dictionary<uint, KChannel> localConnChannels = new Dictionary<uint, KChannel>();
        private readonly Dictionary<uint, KChannel> waitAcceptChannels = new Dictionary<uint, KChannel>();
        private readonly byte[] cache = new byte[2048];
        private EndPoint ipEndPoint;
        private readonly List<uint> cacheIds = new List<uint>();
        private readonly HashSet<uint> updateIds = new HashSet<uint>();
        private readonly byte[] kcpBuffer = new byte[5 + (3 * (1400 + 24))];
        private int _lastLoggedPendingThreshold;
        private long _lastLoggedTimeTicks;

        // New accepting channels in the current handshake window, which starts at handshakeWindowStart (TimeNow scale).
        private uint handshakeWindowStart;
        private int handshakeCount;

        /// <summary>
        /// Addresses of relays whose SYNs may name the client's real address: for those the parsed address becomes the
        /// endpoint passed to <see cref="AService.AcceptCallback"/>. Empty by default, since any client could claim any address.
        /// </summary>
        public readonly HashSet<IPAddress> TrustedRelays = new HashSet<IPAddress>();

        /// <summary>A listening service bound to <paramref name="ipEndPoint"/>; TCP is refused.</summary>
        public KService(IPEndPoint ipEndPoint, NetworkProtocol protocol, NetType netType) : this(protocol, netType, ipEndPoint.AddressFamily)
        {
            Transport = new UdpTransport(ipEndPoint);
        }

        /// <summary>A listening <see cref="NetType.Outer"/> UDP service bound to <paramref name="ipEndPoint"/>.</summary>
        public KService(IPEndPoint ipEndPoint) : this(NetworkProtocol.UDP, NetType.Outer, ipEndPoint.AddressFamily)
        {
            Transport = new UdpTransport(ipEndPoint);
        }

        /// <summary>A client service over an unbound socket of that family; TCP is refused.</summary>
        public KService(AddressFamily addressFamily, NetworkProtocol protocol, NetType netType) : this(protocol, netType, addressFamily)
        {
            Transport = new UdpTransport(addressFamily);
        }

        /// <summary>A service over any datagram transport (tests put an in-memory pair here).</summary>
        internal KService(IKcpTransport transport, NetType netType) : this(NetworkProtocol.UDP, netType, AddressFamily.InterNetwork)
        {
            Transport = transport;
        }

        private KService(NetworkProtocol protocol, NetType netType, AddressFamily family)
        {
            if (protocol == NetworkProtocol.TCP)
            {
                ThrowHelper.ThrowKServiceNoTcp();
            }

            Protocol = protocol;
            NetType = netType;
            startTime = TimeInfo.Instance!.FrameTime;
            ipEndPoint = new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            handshakeWindowStart = TimeNow;
        }

        /// <summary>The steady clock of the receive budget; tests replace it.</summary>
        internal Func<long> Stamp = Stopwatch.GetTimestamp;

        /// <summary>Milliseconds since the service was built, advancing once per frame; wraps after about 49.7 days.</summary>
        public uint TimeNow => unchecked((uint)(TimeInfo.Instance!.FrameTime - startTime));

        /// <summary>The protocol given at construction.</summary>
        public NetworkProtocol NetworkProtocol => Protocol;

        public int ChannelCount => localConnChannels.Count;

        /// <summary>The bound local endpoint of a socket transport (useful after binding port 0); null otherwise.</summary>
        public IPEndPoint? LocalEndPoint => (Transport as UdpTransport)?.LocalEndPoint;

        /// <summary>The output array every channel's KCP flush writes into.</summary>
        internal byte[] KcpBuffer => kcpBuffer;

        public KChannel? Get(uint id) => localConnChannels.TryGetValue(id, out KChannel? channel) ? channel : null;

        /// <summary>Handshake timed out: more than <see cref="ConnectTimeoutTime"/> ms after the create time, compared across the clock's wrap.</summary>
        public static bool IsConnectHandshakeTimedOut(uint now, uint createTime) => unchecked((int)(now - createTime)) > ConnectTimeoutTime;

        /// <summary>The negation of <see cref="IsConnectHandshakeTimedOut"/>.</summary>
        public static bool ShouldRetryConnectAfterSocketException(uint now, uint createTime) => !IsConnectHandshakeTimedOut(now, createTime);

        /// <summary>Nothing waiting (would-block).</summary>
        public static bool IsNoPendingUdpRecvError(SocketError error) => error == SocketError.WouldBlock;

        /// <summary>Errors that end a receive pass quietly: unreachable, reset or aborted network or host.</summary>
        public static bool IsRecoverableUdpRecvError(SocketError error) =>
            error is SocketError.NetworkUnreachable or SocketError.NetworkReset or SocketError.ConnectionAborted or SocketError.ConnectionReset or SocketError.HostUnreachable;

        public override bool IsDisposed() => Transport == null;

        public override void Update()
        {
            HasPendingData = false;
            uint now = TimeNow;
            long now64 = Elapsed64();

            while (scheduleHeap.Count > 0 && scheduleHeap[0].Time <= now64)
            {
                updateIds.Add(PopSchedule().Id);
            }

            SweepAcceptTimeouts(now);
            Recv();

            if (updateIds.Count > 0)
            {
                cacheIds.AddRange(updateIds);
                updateIds.Clear();
                foreach (uint id in cacheIds)
                {
                    if (localConnChannels.TryGetValue(id, out KChannel? channel) && channel.Id != 0)
                    {
                        channel.Update(now, kcpBuffer);
                    }
                }

                cacheIds.Clear();
            }

            Transport?.Update();
        }

        /// <summary>Opens a connecting channel with that own id, which sends its first SYN at once; an id in use does nothing.</summary>
        public override void Create(uint id, IPEndPoint address)
        {
            if (localConnChannels.ContainsKey(id))
            {
                return;
            }

            try
            {
                KChannel channel = new KChannel(id, address, this);
                if (channel.Id != 0)
                {
                    localConnChannels.Add(id, channel);
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KServiceCreateError, id, e));
            }
        }

        /// <summary>Sends on that channel; with no such channel the buffer is dropped (not returned to the pool).</summary>
        public override void Send(uint channelId, MemoryBuffer memoryBuffer)
        {
            if (localConnChannels.TryGetValue(channelId, out KChannel? channel))
            {
                channel.Send(memoryBuffer);
            }
        }

        public override (uint, uint) GetChannelConn(uint channelId)
        {
            if (!localConnChannels.TryGetValue(channelId, out KChannel? channel))
            {
                ThrowHelper.ThrowKChannelNotFound(channelId);
            }

            return (channel.LocalConn, channel.RemoteConn);
        }

        /// <summary>
        /// Points the channel at a new remote address, which is not copied: an accepting channel gives its previous one
        /// back to <see cref="IPEndPointPool"/> and will give this one back too.
        /// </summary>
        public override void ChangeAddress(uint channelId, IPEndPoint ipEndPoint)
        {
            if (!localConnChannels.TryGetValue(channelId, out KChannel? channel))
            {
                return;
            }

            if (channel.ChannelType == ChannelType.Accept)
            {
                IPEndPointPool.Return(channel.RemoteAddress);
            }

            channel.RemoteAddress = ipEndPoint;
        }

        public override void Remove(AChannel channel, int error = 0)
        {
            if (channel is not KChannel kChannel || IsDisposed())
            {
                return;
            }

            if (error == 0)
            {
                error = kChannel.Error;
            }

            kChannel.Error = error;
            if (localConnChannels.TryGetValue(kChannel.Id, out KChannel? registered) && ReferenceEquals(registered, kChannel))
            {
                localConnChannels.Remove(kChannel.Id);
            }

            if (waitAcceptChannels.TryGetValue(kChannel.RemoteConn, out KChannel? waiting) && waiting.Id == kChannel.Id)
            {
                waitAcceptChannels.Remove(kChannel.RemoteConn);
            }

            ErrorCallback?.Invoke(kChannel, error);
            kChannel.Dispose();
        }

        /// <summary>Sends <paramref name="times"/> FIN datagrams carrying <paramref name="error"/>; every failure is swallowed.</summary>
        public void Disconnect(uint localConn, uint remoteConn, int error, EndPoint? address, int times)
        {
            IKcpTransport? transport = Transport;
            if (transport == null || address == null)
            {
                return;
            }

            try
            {
                cache[0] = KcpProtocalType.FIN;
                BinaryPrimitives.WriteUInt32LittleEndian(cache.AsSpan(1), localConn);
                BinaryPrimitives.WriteUInt32LittleEndian(cache.AsSpan(5), remoteConn);
                BinaryPrimitives.WriteInt32LittleEndian(cache.AsSpan(9), error);
                for (int i = 0; i < times; i++)
                {
                    transport.Send(cache, 0, FinLength, address, ChannelType.Connect);
                }
            }
            catch (Exception)
            {
                // The peer's own time-out ends its side.
            }
        }

        /// <summary>Marks an accepted channel connected once KCP took its first datagram, then sends what it had queued.</summary>
        public void ConfirmChannelConnected(KChannel channel)
        {
            if (channel.IsConnected)
            {
                return;
            }

            channel.IsConnected = true;
            if (waitAcceptChannels.TryGetValue(channel.RemoteConn, out KChannel? waiting) && ReferenceEquals(waiting, channel))
            {
                waitAcceptChannels.Remove(channel.RemoteConn);
            }

            channel.DrainWaitingMessages();
        }

        /// <summary>Removes every channel (FINs go out) and closes the socket.</summary>
        public override void Dispose()
        {
            if (IsDisposed())
            {
                return;
            }

            base.Dispose();
            foreach (KChannel channel in new List<KChannel>(localConnChannels.Values))
            {
                Remove(channel);
            }

            Transport!.Dispose();
            Transport = null;
        }

        private void SweepAcceptTimeouts(uint now)
        {
            if (waitAcceptChannels.Count == 0)
            {
                return;
            }

            foreach (KeyValuePair<uint, KChannel> pair in waitAcceptChannels)
            {
                KChannel channel = pair.Value;
                if (!channel.IsDisposed && !channel.IsConnected && IsConnectHandshakeTimedOut(now, channel.CreateTime))
                {
                    cacheIds.Add(pair.Key);
                }
            }

            foreach (uint peer in cacheIds)
            {
                if (waitAcceptChannels.TryGetValue(peer, out KChannel? channel))
                {
                    channel.OnError(ErrorCore.ERR_KcpAcceptTimeout);
                }
            }

            cacheIds.Clear();
        }

        private void Recv()
        {
            long start = Stamp();
            while (Transport != null && Transport.Available() > 0)
            {
                if ((Stamp() - start) * 1000 / Stopwatch.Frequency > ReceiveBudgetMs)
                {
                    CheckBacklog();
                    return;
                }

                int length;
                try
                {
                    length = Transport.Recv(cache, ref ipEndPoint);
                }
                catch (SocketException e) when (IsNoPendingUdpRecvError(e.SocketErrorCode) || IsRecoverableUdpRecvError(e.SocketErrorCode))
                {
                    return;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
                {
                    // A datagram larger than the buffer is outside the protocol; only it is lost.
                    continue;
                }

                // A full buffer means the datagram may have been cut short; none of ours comes near that size.
                if (length < 1 || length >= cache.Length)
                {
                    continue;
                }

                Dispatch(length);
            }
        }

        private void CheckBacklog()
        {
            int available = Transport!.Available();
            if (available < 1)
            {
                return;
            }

            HasPendingData = true;
            int threshold = available / PendingThresholdStep * PendingThresholdStep;
            if (threshold <= _lastLoggedPendingThreshold)
            {
                return;
            }

            long stamp = Stamp();
            double seconds = _lastLoggedTimeTicks != 0 ? (stamp - _lastLoggedTimeTicks) / (double)Stopwatch.Frequency : 0;
            _lastLoggedPendingThreshold = threshold;
            _lastLoggedTimeTicks = stamp;
            Log.Warn(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KServiceBacklog, available / 1024, seconds));
        }

        private void Dispatch(int length)
        {
            byte flag = cache[0];
            uint remoteConn = 0;
            uint localConn = 0;
            try
            {
                switch (flag)
                {
                    case KcpProtocalType.SYN:
                        if (length < SynLength)
                        {
                            return;
                        }

                        remoteConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(1));
                        OnSyn(remoteConn, length);
                        break;
                    case KcpProtocalType.ACK:
                        if (length != AckLength)
                        {
                            return;
                        }

                        remoteConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(1));
                        localConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(5));
                        if (localConnChannels.TryGetValue(localConn, out KChannel? connecting) && connecting.ChannelType == ChannelType.Connect && !connecting.IsConnected)
                        {
                            connecting.RemoteConn = remoteConn;
                            connecting.HandleConnnect();
                        }

                        break;
                    case KcpProtocalType.FIN:
                        if (length != FinLength)
                        {
                            return;
                        }

                        remoteConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(1));
                        localConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(5));
                        if (localConnChannels.TryGetValue(localConn, out KChannel? closing) && closing.RemoteConn == remoteConn && FromPeer(closing))
                        {
                            closing.OnError(ErrorCore.ERR_PeerDisconnect);
                        }

                        break;
                    case KcpProtocalType.MSG:
                        if (length < MsgHeaderLength)
                        {
                            return;
                        }

                        localConn = BinaryPrimitives.ReadUInt32LittleEndian(cache.AsSpan(1));
                        if (localConnChannels.TryGetValue(localConn, out KChannel? target) && FromPeer(target))
                        {
                            target.HandleRecv(cache, MsgHeaderLength, length - MsgHeaderLength);
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KServiceDatagramError, flag, remoteConn, localConn, SourceText(), length, e));
            }
        }

        // Accept ids count up and can be guessed: only the accepted address may feed or close such a channel.
        // Connecting channels have random ids and keep taking data from any source.
        private bool FromPeer(KChannel channel) => channel.ChannelType != ChannelType.Accept || ipEndPoint.Equals(channel.RemoteAddress);

        private void OnSyn(uint remoteConn, int length)
        {
            string? realAddress = null;
            IPEndPoint? realEndPoint = null;
            if (length > SynLength)
            {
                realAddress = Encoding.UTF8.GetString(cache, SynLength, length - SynLength);
                if (!NetworkHelper.TryToIPEndPoint(realAddress, out realEndPoint))
                {
                    return;
                }
            }

            if (!waitAcceptChannels.TryGetValue(remoteConn, out KChannel? channel))
            {
                if (!TakeHandshakeSlot())
                {
                    return;
                }

                uint id = NetServices.CreateAcceptChannelId();
                if (localConnChannels.ContainsKey(id))
                {
                    return;
                }

                IPEndPoint remote = EndPointHelper.Clone(ipEndPoint);
                channel = new KChannel(id, remoteConn, remote, this);
                waitAcceptChannels.Add(remoteConn, channel);
                localConnChannels.Add(id, channel);
                channel.RealAddress = realAddress;
                bool trusted = realEndPoint != null && ipEndPoint is IPEndPoint source && TrustedRelays.Contains(source.Address);
                AcceptCallback!(channel, trusted ? realEndPoint! : channel.RemoteAddress!);
            }

            if (channel.RemoteConn != remoteConn)
            {
                return;
            }

            if (channel.RealAddress != realAddress)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ThrowHelper.KServiceSynMismatch, channel.Id, channel.RealAddress, realAddress));
                return;
            }

            try
            {
                cache[0] = KcpProtocalType.ACK;
                BinaryPrimitives.WriteUInt32LittleEndian(cache.AsSpan(1), channel.Id);
                BinaryPrimitives.WriteUInt32LittleEndian(cache.AsSpan(5), channel.RemoteConn);
                Transport!.Send(cache, 0, AckLength, channel.RemoteAddress!, ChannelType.Accept);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                channel.OnError(ErrorCore.ERR_SocketCantSend);
            }
        }

        // A SYN flood from ever-new peer ids must not allocate channels without bound.
        private bool TakeHandshakeSlot()
        {
            uint now = TimeNow;
            if (unchecked((int)(now - handshakeWindowStart)) >= NetConfig.HandshakeWindowMs)
            {
                handshakeWindowStart = now;
                handshakeCount = 0;
            }

            if (handshakeCount >= NetConfig.HandshakeMaxInWindow)
            {
                return false;
            }

            handshakeCount++;
            return true;
        }

        private string SourceText()
        {
            try
            {
                return ipEndPoint?.ToString() ?? "?";
            }
            catch (Exception e)
            {
                return "resolve_failed:" + e.GetType().Name;
            }
        }
    }
}
