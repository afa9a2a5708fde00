using System;
using System.Collections.Generic;
using System.Net;

namespace Tempo.Tests.KcpUdp
{
    /// <summary>
    /// Two datagram ends joined in memory, each with its own address. A seeded drop chance per direction stands in for
    /// loss; <see cref="End.FakeAvailable"/> lets a test claim a backlog; raw datagrams can be injected from any address.
    /// </summary>
    public sealed class MemoryDatagramPair
    {
        public MemoryDatagramPair(int seed = 1)
        {
            Random random = new Random(seed);
            A = new End(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 4001), random);
            B = new End(new IPEndPoint(IPAddress.Parse("10.0.0.2"), 4002), random);
            A.Peer = B;
            B.Peer = A;
        }

        public End A { get; }

        public End B { get; }

        public sealed class End : IKcpTransport
        {
            private readonly Random random;
            private readonly Queue<(byte[] Data, IPEndPoint From)> inbox = new Queue<(byte[], IPEndPoint)>();

            internal End(IPEndPoint address, Random random)
            {
                Address = address;
                this.random = random;
            }

            public IPEndPoint Address { get; }

            public End Peer { get; internal set; } = null!;

            /// <summary>Chance that a datagram sent from this end is lost.</summary>
            public double DropChance { get; set; }

            /// <summary>When set, what <see cref="Available"/> reports instead of the next datagram's size.</summary>
            public int? FakeAvailable { get; set; }

            /// <summary>Every datagram this end sent, lost or not.</summary>
            public List<byte[]> Sent { get; } = new List<byte[]>();

            public bool Disposed { get; private set; }

            public int Pending => inbox.Count;

            public void Inject(byte[] datagram, IPEndPoint from) => inbox.Enqueue((datagram, from));

            public void Send(byte[] bytes, int index, int length, EndPoint endPoint, ChannelType channelType)
            {
                byte[] copy = bytes.AsSpan(index, length).ToArray();
                Sent.Add(copy);
                if (DropChance > 0 && random.NextDouble() < DropChance)
                {
                    return;
                }

                Peer.inbox.Enqueue((copy, Address));
            }

            public int Recv(byte[] buffer, ref EndPoint endPoint)
            {
                (byte[] data, IPEndPoint from) = inbox.Dequeue();
                int length = Math.Min(data.Length, buffer.Length);
                data.AsSpan(0, length).CopyTo(buffer);
                endPoint = from;
                return length;
            }

            public int Available() => FakeAvailable ?? (inbox.Count > 0 ? Math.Max(1, inbox.Peek().Data.Length) : 0);

            public void Update()
            {
            }

            public void OnError(long id, int error)
            {
            }

            public void Dispose() => Disposed = true;
        }
    }
}
