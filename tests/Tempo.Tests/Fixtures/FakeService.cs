using System;
using System.Collections.Generic;
using System.IO;
using System.Net;

namespace Tempo.Tests.Fixtures
{
    /// <summary>
    /// An in-memory service: channels are linked in pairs across two services, a send copies the wire bytes into a
    /// buffer of the peer's pool, and the peer's <see cref="Update"/> delivers them through <see cref="AService.ReadCallback"/>.
    /// No sockets, no threads; transports' tests reuse it for codec and base paths. <see cref="CreatePair"/> gives
    /// both ends the same keystream key, as a real transport must.
    /// </summary>
    public sealed class FakeService : AService
    {
        private readonly Dictionary<uint, FakeChannel> channels = new Dictionary<uint, FakeChannel>();
        private readonly Queue<(uint Id, MemoryBuffer Buffer)> inbox = new Queue<(uint, MemoryBuffer)>();
        private bool disposed;

        public FakeService(NetType netType)
        {
            NetType = netType;
        }

        /// <summary>Every wire message sent by this service's channels, as copied bytes, when <see cref="RecordSent"/> is on.</summary>
        public List<byte[]> Sent { get; } = new List<byte[]>();

        public bool RecordSent { get; set; } = true;

        public int DisposedCount { get; private set; }

        public IReadOnlyCollection<FakeChannel> Channels => channels.Values;

        /// <summary>Two services of one net type with one connected channel each: a dialled id and an accepted id.</summary>
        public static (FakeService Client, FakeService Server, FakeChannel ClientChannel, FakeChannel ServerChannel) CreatePair(NetType netType, uint clientId = 1, uint serverId = 0x80000001)
        {
            FakeService client = new FakeService(netType);
            FakeService server = new FakeService(netType);
            FakeChannel a = new FakeChannel(clientId, ChannelType.Connect, client);
            FakeChannel b = new FakeChannel(serverId, ChannelType.Accept, server);
            a.Peer = b;
            b.Peer = a;

            // Both ends must scramble with one key; like a KCP pair, take the XOR of the two ids.
            a.KeyOverride = b.KeyOverride = clientId ^ serverId;
            client.channels.Add(clientId, a);
            server.channels.Add(serverId, b);
            return (client, server, a, b);
        }

        public FakeChannel? Get(uint id) => channels.TryGetValue(id, out FakeChannel? channel) ? channel : null;

        public override void Update()
        {
            while (inbox.Count > 0)
            {
                (uint id, MemoryBuffer buffer) = inbox.Dequeue();
                if (channels.TryGetValue(id, out FakeChannel? channel))
                {
                    ReadCallback?.Invoke(channel, buffer);
                }
                else
                {
                    Recycle(buffer);
                }
            }
        }

        public override void Remove(AChannel channel, int error = 0)
        {
            if (disposed || channel is not FakeChannel fake || !channels.Remove(fake.Id))
            {
                return;
            }

            int effective = error == 0 ? fake.Error : error;
            fake.Error = effective;
            ErrorCallback?.Invoke(fake, effective);
            fake.Dispose();
        }

        public override bool IsDisposed() => disposed;

        public override void Create(uint id, IPEndPoint address)
        {
            FakeChannel channel = new FakeChannel(id, ChannelType.Connect, this) { RemoteAddress = address };
            channels.Add(id, channel);
        }

        public override void Send(uint channelId, MemoryBuffer memoryBuffer)
        {
            if (channels.TryGetValue(channelId, out FakeChannel? channel))
            {
                channel.Send(memoryBuffer);
            }
        }

        public override void Dispose()
        {
            if (disposed)
            {
                return;
            }

            foreach (FakeChannel channel in new List<FakeChannel>(channels.Values))
            {
                Remove(channel);
            }

            disposed = true;
        }

        /// <summary>Carries the bytes from the buffer's position to its end to the peer, as a transport would.</summary>
        internal void Carry(FakeChannel from, MemoryBuffer buffer)
        {
            int count = (int)(buffer.Length - buffer.Position);
            byte[] source = buffer.GetBuffer();
            int start = (int)buffer.Position;
            if (RecordSent)
            {
                Sent.Add(source.AsSpan(start, count).ToArray());
            }

            FakeChannel? peer = from.Peer;
            if (peer == null || peer.IsDisposed)
            {
                return;
            }

            FakeService target = peer.Service;
            MemoryBuffer received = target.Fetch(count);
            received.Write(source, start, count);
            received.Seek(0, SeekOrigin.Begin);
            target.inbox.Enqueue((peer.Id, received));
        }

        internal void CountDisposed() => DisposedCount++;
    }
}
