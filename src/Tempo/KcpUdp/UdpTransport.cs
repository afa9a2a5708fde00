using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tempo
{
    /// <summary>
    /// The UDP socket of a <see cref="KService"/>, used synchronously without waiting. Sends and receives go through
    /// the platform's serialized socket addresses, so no endpoint object is made per datagram: a sender's address is
    /// serialized once per endpoint object and a receive reuses the endpoint it made for the same source before.
    /// </summary>
    public sealed class UdpTransport : IKcpTransport
    {
        private readonly Socket? socket;

        // Serialized forms by endpoint object; an entry is refreshed when its endpoint's address or port changed
        // (pooled endpoints are reused for other peers).
        private readonly ConditionalWeakTable<EndPoint, SendAddress> sendAddresses = new ConditionalWeakTable<EndPoint, SendAddress>();
        private readonly SocketAddress receiveAddress;

        // Source endpoints by serialized address, so a server hearing from many peers allocates once per peer, not per
        // datagram. The endpoints handed out are shared: whoever keeps one beyond the next receive keeps a copy.
        private readonly Dictionary<SocketAddress, IPEndPoint> sources = new Dictionary<SocketAddress, IPEndPoint>();
        private const int MaxCachedSources = 4096;

        /// <summary>A client transport: an unbound socket of that family (the platform binds it on the first send).</summary>
        public UdpTransport(AddressFamily addressFamily)
        {
            socket = new Socket(addressFamily, SocketType.Dgram, ProtocolType.Udp);
            receiveAddress = new SocketAddress(addressFamily, SocketAddressSize(addressFamily));
            NetworkHelper.SetSioUdpConnReset(socket);
        }

        /// <summary>A transport bound to <paramref name="ipEndPoint"/>; fails with "绑定失败: {0}" and keeps no socket when binding fails.</summary>
        public UdpTransport(IPEndPoint ipEndPoint)
        {
            Socket created = new Socket(ipEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            receiveAddress = new SocketAddress(ipEndPoint.AddressFamily, SocketAddressSize(ipEndPoint.AddressFamily));
            if (!OperatingSystem.IsMacOS())
            {
                created.SendBufferSize = NetConfig.SocketSendBuffer;
                created.ReceiveBufferSize = NetConfig.SocketReceiveBuffer;
            }

            try
            {
                if (OperatingSystem.IsWindows())
                {
                    created.ExclusiveAddressUse = false;
                }

                created.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                created.Bind(ipEndPoint);
            }
            catch (Exception e)
            {
                try
                {
                    created.Dispose();
                }
                catch
                {
                    // The bind error is the one to report.
                }

                socket = null;
                ThrowHelper.ThrowUdpBindFailed(ipEndPoint, e);
            }

            socket = created;
            NetworkHelper.SetSioUdpConnReset(socket);
        }

        /// <summary>Never set: receives are always polled through <see cref="Available"/>.</summary>
        public bool IsNonBlockingReceive { get; private set; }

        /// <summary>The platform socket; null after a failed bind.</summary>
        public Socket? Socket => socket;

        /// <summary>The bound local endpoint (useful after binding port 0).</summary>
        public IPEndPoint? LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;

        public void Send(byte[] bytes, int index, int length, EndPoint endPoint, ChannelType channelType)
        {
            socket!.SendTo(bytes.AsSpan(index, length), SocketFlags.None, SerializedFor(endPoint));
        }

        public int Recv(byte[] buffer, ref EndPoint endPoint)
        {
            receiveAddress.Size = receiveAddress.Buffer.Length;
            int received = socket!.ReceiveFrom(buffer.AsSpan(), SocketFlags.None, receiveAddress);
            if (!sources.TryGetValue(receiveAddress, out IPEndPoint? source))
            {
                // Bounded: a flood of spoofed sources must not grow the table without end.
                if (sources.Count >= MaxCachedSources)
                {
                    sources.Clear();
                }

                source = (IPEndPoint)AnyOf(receiveAddress.Family).Create(receiveAddress);
                sources.Add(CopyOf(receiveAddress), source);
            }

            endPoint = source;
            return received;
        }

        public int Available() => socket!.Available;

        public void Update()
        {
        }

        public void OnError(long id, int error)
        {
        }

        public void Dispose()
        {
            socket?.Dispose();
        }

        private SocketAddress SerializedFor(EndPoint endPoint)
        {
            if (endPoint is not IPEndPoint ip)
            {
                return endPoint.Serialize();
            }

            if (sendAddresses.TryGetValue(endPoint, out SendAddress? cached) && ReferenceEquals(cached.Address, ip.Address) && cached.Port == ip.Port)
            {
                return cached.Serialized;
            }

            SendAddress fresh = new SendAddress(ip.Address, ip.Port, ip.Serialize());
            sendAddresses.AddOrUpdate(endPoint, fresh);
            return fresh.Serialized;
        }

        private static SocketAddress CopyOf(SocketAddress source)
        {
            SocketAddress copy = new SocketAddress(source.Family, source.Size);
            source.Buffer.Span.Slice(0, source.Size).CopyTo(copy.Buffer.Span);
            return copy;
        }

        private static IPEndPoint AnyOf(AddressFamily family) => new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);

        private static int SocketAddressSize(AddressFamily family) => SocketAddress.GetMaximumAddressSize(family);

        private sealed class SendAddress
        {
            public SendAddress(IPAddress address, int port, SocketAddress serialized)
            {
                Address = address;
                Port = port;
                Serialized = serialized;
            }

            public IPAddress Address { get; }

            public int Port { get; }

            public SocketAddress Serialized { get; }
        }
    }
}
