/*
 * Gives KCP tests their shared setup: services on an in-memory datagram pair, recorded callbacks
 * and builders for raw datagrams. Service makes a KService on one end and wires its callbacks to
 * the lists. Connect drives a client and a server through the handshake with Pump, which moves the
 * manual clock and updates the services in turn. Since the services share the lists, entries
 * appear in the order in which the callbacks ran.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using Tempo.Tests.Fixtures;

namespace Tempo.Tests.KcpUdp
{
    /// <summary>
    /// A server and a client <see cref="KService"/> over an in-memory datagram pair and the manual clock, with every
    /// callback recorded.
    /// </summary>
    public abstract class KcpUdpTest : NetTest, IDisposable
    {
        protected readonly MemoryDatagramPair Pair = new MemoryDatagramPair();
        protected readonly List<(AChannel Channel, int Error)> Errors = new List<(AChannel, int)>();
        protected readonly List<(AChannel Channel, IPEndPoint From)> Accepts = new List<(AChannel, IPEndPoint)>();
        protected readonly List<(AChannel Channel, byte[] Data)> Reads = new List<(AChannel, byte[])>();
        protected readonly List<AChannel> Connects = new List<AChannel>();
        /// <summary>
        /// Services made by Service, so that Dispose can close them even when a test fails halfway.
        /// </summary>
        private readonly List<KService> owned = new List<KService>();

        protected KService Service(MemoryDatagramPair.End end, NetType netType = NetType.Outer)
        {
            KService service = new KService(end, netType);
            service.AcceptCallback = (channel, from) => Accepts.Add((channel, from));
            service.ErrorCallback = (channel, error) => Errors.Add((channel, error));
            service.ConnectedCallback = Connects.Add;
            service.ReadCallback = (channel, buffer) =>
            {
                // Copied first, since the buffer goes back to the channel on the next line.
                Reads.Add((channel, buffer.ToArray()));
                channel.Recycle(buffer);
            };
            owned.Add(service);
            return service;
        }

        /// <summary>Updates the services once per simulated millisecond step until the condition holds.</summary>
        protected void Pump(Func<bool> until, int steps, params KService[] services)
        {
            for (int i = 0; i < steps && !until(); i++)
            {
                Advance(1);
                // The order of the arguments matters: a datagram sent by an earlier service can be
                // handled by a later one in the same step.
                foreach (KService service in services) service.Update();
            }

            Assert.True(until(), "condition not reached in " + steps + " steps");
        }

        /// <summary>A connected pair: client channel 7 of <paramref name="client"/>, its accepted peer on <paramref name="server"/>.</summary>
        protected (KChannel Client, KChannel Server) Connect(KService client, KService server, uint id = 7)
        {
            client.Create(id, Pair.B.Address);
            KChannel c = client.Get(id)!;
            Pump(() => c.IsConnected, 100, client, server);
            // The newest accept is the peer just connected, even when a test connects several
            // pairs.
            KChannel s = (KChannel)Accepts.Last().Channel;

            // The accepting side connects on its first datagram: a first message does that.
            c.Send(Message(c, new byte[] { 0 }));
            Pump(() => s.IsConnected && Reads.Count > 0, 200, client, server);
            // Removes the handshake message, so a test sees just its own reads.
            Reads.Clear();
            return (c, s);
        }

        protected static MemoryBuffer Message(AChannel channel, byte[] data)
        {
            MemoryBuffer buffer = channel.Fetch(data.Length);
            buffer.Write(data, 0, data.Length);
            // Writing leaves the position at the end; without the rewind there would be nothing
            // left to read.
            buffer.Seek(0, SeekOrigin.Begin);
            return buffer;
        }

        /// <summary>
        /// Writes the type at byte 0 and two little-endian ids at bytes 1 and 5. An id that does
        /// not fit into length is left out, so short datagrams can be built too.
        /// </summary>
        protected static byte[] Datagram(byte type, uint a, uint b, int length)
        {
            byte[] d = new byte[length];
            d[0] = type;
            if (length >= 5) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(1), a);
            if (length >= 9) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(5), b);
            return d;
        }

        /// <summary>
        /// The address text follows the 9-byte head as UTF-8 and runs to the end of the datagram,
        /// without a length field.
        /// </summary>
        protected static byte[] Syn(uint own, uint peer = 0, string? address = null)
        {
            byte[] text = address == null ? Array.Empty<byte>() : System.Text.Encoding.UTF8.GetBytes(address);
            byte[] d = Datagram(1, own, peer, 9 + text.Length);
            text.CopyTo(d, 9);
            return d;
        }

        /// <summary>
        /// 13 bytes: the 9-byte head, then the error code as a little-endian int.
        /// </summary>
        protected static byte[] Fin(uint own, uint peer, int error = 0)
        {
            byte[] d = Datagram(3, own, peer, 13);
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(9), error);
            return d;
        }

        protected static List<byte[]> OfType(List<byte[]> sent, byte type) => sent.Where(d => d[0] == type).ToList();

        /// <summary>
        /// The class lists IDisposable again, so a call through the interface reaches this method
        /// rather than the base one. The services are closed before the base cleans up.
        /// </summary>
        public new void Dispose()
        {
            foreach (KService service in owned) service.Dispose();
            base.Dispose();
        }
    }
}
