/*
 * Runs one loop on a background thread: Run waits for readable sockets, Drain reads them empty,
 * Handle applies the faults, and Send forwards a datagram at once or Release does so when its time
 * comes. The random generator, the receive buffer and the queue of held datagrams belong to that
 * thread and have no lock. Other threads see only the counters, read atomically, the client count,
 * read under a lock, and the options. Dispose must stop the thread before it closes the sockets
 * the loop uses.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace NetChaos
{
    /// <summary>
    /// An in-process loopback UDP relay for any datagram protocol: clients send to <see cref="EndPoint"/>, each client
    /// gets its own upstream socket towards the target (so the target sees one source per client), and replies go back
    /// to the client they belong to. On the way datagrams can be dropped (per direction, or by first byte), duplicated,
    /// held back so later ones overtake them, delayed, truncated or have a bit flipped, all from one seeded generator,
    /// and every fault is counted. Runs on its own thread; listens on 127.0.0.1 only.
    /// </summary>
    public sealed class LossyUdpRelay : IDisposable
    {
        private readonly IPEndPoint target;
        private readonly LossyUdpOptions options;
        private readonly Socket front;
        /// <summary>
        /// This map and the next are inverses and are filled together in Upstream; the lock on this
        /// one covers the additions to both.
        /// </summary>
        private readonly Dictionary<EndPoint, Socket> upstreamByClient = new Dictionary<EndPoint, Socket>();
        private readonly Dictionary<Socket, EndPoint> clientByUpstream = new Dictionary<Socket, EndPoint>();
        /// <summary>
        /// Datagrams waiting to be sent, smallest key first; the key holds the release time above a
        /// sequence number.
        /// </summary>
        private readonly PriorityQueue<Held, long> held = new PriorityQueue<Held, long>();
        private readonly Random random;
        private readonly Thread thread;
        /// <summary>
        /// Larger than any UDP payload over IPv4, so a receive never cuts a datagram short. It is
        /// reused for each one, so Handle must copy what it keeps.
        /// </summary>
        private readonly byte[] buffer = new byte[65536];
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Volatile because Dispose sets it from another thread while Run polls it.
        /// </summary>
        private volatile bool stop;
        private long sequence;
        private long received;
        private long forwarded;
        private long dropped;
        private long duplicated;
        private long reordered;
        private long truncated;
        private long flipped;

        /// <summary>Starts relaying from a free 127.0.0.1 port to <paramref name="target"/>.</summary>
        public LossyUdpRelay(IPEndPoint target, LossyUdpOptions? options = null)
        {
            this.target = target;
            this.options = options ?? new LossyUdpOptions();
            random = new Random(this.options.Seed);
            front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Asks for 8 MiB, so that a burst is less likely to be lost in the system's own queue,
            // where no counter would show it.
            front.ReceiveBufferSize = 8 << 20;
            front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            EndPoint = (IPEndPoint)front.LocalEndPoint!;
            thread = new Thread(Run) { IsBackground = true, Name = "LossyUdpRelay" };
            // Started last, since the loop uses the socket and the generator set up above.
            thread.Start();
        }

        /// <summary>Where clients send.</summary>
        public IPEndPoint EndPoint { get; }

        /// <summary>The settings in use; they may be changed while the relay runs.</summary>
        public LossyUdpOptions Options => options;

        /// <summary>
        /// Datagrams read from either side, before any fault is applied.
        /// </summary>
        public long Received => Interlocked.Read(ref received);

        /// <summary>
        /// Copies handed to the socket, so a duplicated datagram can add 2.
        /// </summary>
        public long Forwarded => Interlocked.Read(ref forwarded);

        /// <summary>
        /// Losses by rule or by chance; a failed send is not included.
        /// </summary>
        public long Dropped => Interlocked.Read(ref dropped);

        public long Duplicated => Interlocked.Read(ref duplicated);

        /// <summary>
        /// Counted per copy, so one duplicated datagram can add 2.
        /// </summary>
        public long Reordered => Interlocked.Read(ref reordered);

        public long Truncated => Interlocked.Read(ref truncated);

        public long Flipped => Interlocked.Read(ref flipped);

        /// <summary>Clients seen so far.</summary>
        public int ClientCount
        {
            get
            {
                // The relay thread may be adding a client at this moment, and Dictionary does not
                // allow a read during a write.
                lock (upstreamByClient) return upstreamByClient.Count;
            }
        }

        public void Dispose()
        {
            stop = true;
            // Waiting here keeps the loop from using disposed sockets and makes the unlocked walk
            // over the map below valid. Datagrams still held are never sent.
            thread.Join();
            front.Dispose();
            foreach (Socket socket in clientByUpstream.Keys) socket.Dispose();
        }

        private void Run()
        {
            List<Socket> readable = new List<Socket>();
            while (!stop)
            {
                // Select strips the list down to the readable sockets, so it has to be rebuilt on
                // each pass, which also picks up new clients.
                readable.Clear();
                readable.Add(front);
                lock (upstreamByClient) readable.AddRange(clientByUpstream.Keys);
                // In microseconds: a short wait while datagrams are held, so they leave close to
                // their due time, and otherwise 1 ms, which bounds how long an idle loop takes to
                // notice stop.
                int waitMicros = held.Count > 0 ? 200 : 1000;
                try
                {
                    Socket.Select(readable, null, null, waitMicros);
                }
                catch (SocketException)
                {
                    continue;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }

                foreach (Socket socket in readable)
                {
                    Drain(socket);
                }

                // Runs even when nothing was readable, because held datagrams fall due without new
                // traffic.
                Release();
            }
        }

        private void Drain(Socket socket)
        {
            try
            {
                while (socket.Available > 0)
                {
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int length = socket.ReceiveFrom(buffer, ref from);
                    Interlocked.Increment(ref received);
                    if (socket == front)
                    {
                        Handle(RelayDirection.Upstream, Upstream(from), target, length);
                    }
                    else
                    {
                        // Replies leave through the front socket, so the client sees them come
                        // from the address it sent to.
                        Handle(RelayDirection.Downstream, front, clientByUpstream[socket], length);
                    }
                }
            }
            catch (SocketException)
            {
                // A port-unreachable report or a reset: that datagram is lost, as on a real network.
            }
        }

        private Socket Upstream(EndPoint client)
        {
            lock (upstreamByClient)
            {
                // IPEndPoint compares by address and port, so a client that returns from the same
                // port finds its existing socket.
                if (!upstreamByClient.TryGetValue(client, out Socket? socket))
                {
                    socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    socket.ReceiveBufferSize = 8 << 20;
                    socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    upstreamByClient.Add(client, socket);
                    clientByUpstream.Add(socket, client);
                }

                return socket;
            }
        }

        private void Handle(RelayDirection direction, Socket via, EndPoint to, int length)
        {
            // An empty datagram has no first byte; buffer[0] would still hold one from an earlier
            // datagram.
            if (length > 0)
            {
                foreach (LossyUdpRule rule in options.Rules)
                {
                    // A rule that has used up its count is passed over, so a later one for the
                    // same byte can take effect: counts of 2 and 3 together drop the first five.
                    if (rule.Direction == direction && rule.FirstByte == buffer[0] && rule.Dropped < rule.DropFirst)
                    {
                        rule.Dropped++;
                        Interlocked.Increment(ref dropped);
                        return;
                    }
                }
            }

            double drop = direction == RelayDirection.Upstream ? options.DropUpstream : options.DropDownstream;
            // A chance of 0 draws no random number, here and below, so switching a fault on or off
            // shifts the draws that later faults get.
            if (drop > 0 && random.NextDouble() < drop)
            {
                Interlocked.Increment(ref dropped);
                return;
            }

            byte[] data = buffer.AsSpan(0, length).ToArray();
            if (length > 1 && options.TruncateChance > 0 && random.NextDouble() < options.TruncateChance)
            {
                // The upper bound is exclusive, so 10 bytes become 1 to 9; a one-byte datagram
                // cannot get shorter and is excluded above.
                Array.Resize(ref data, random.Next(1, length));
                Interlocked.Increment(ref truncated);
            }

            if (data.Length > 0 && options.FlipChance > 0 && random.NextDouble() < options.FlipChance)
            {
                data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                Interlocked.Increment(ref flipped);
            }

            int copies = options.DuplicateChance > 0 && random.NextDouble() < options.DuplicateChance ? 2 : 1;
            if (copies == 2)
            {
                Interlocked.Increment(ref duplicated);
            }

            // Each copy draws its own delay, so one can arrive on time and the other late. Both
            // share the same array, which is not changed after this point.
            for (int i = 0; i < copies; i++)
            {
                long delay = options.DelayMs;
                if (options.ReorderChance > 0 && random.NextDouble() < options.ReorderChance)
                {
                    delay += random.Next(1, Math.Max(1, options.MaxReorderDelayMs) + 1);
                    Interlocked.Increment(ref reordered);
                }

                // Once anything is held, even an undelayed datagram goes through the queue. There
                // it passes those due later but stays behind those already due, which a direct
                // send would overtake.
                if (delay == 0 && held.Count == 0)
                {
                    Send(via, to, data);
                }
                else
                {
                    // The sequence keeps equal release times in arrival order.
                    long due = clock.ElapsedMilliseconds + delay;
                    // The time sits above 20 bits of sequence: due 3 with sequence 5 gives
                    // 3,145,733, and shifting right by 20 gives 3 back. The mask keeps the
                    // sequence from spilling into the time.
                    held.Enqueue(new Held(via, to, data), (due << 20) + (sequence++ & 0xFFFFF));
                }
            }
        }

        private void Release()
        {
            long now = clock.ElapsedMilliseconds;
            // Keys come out in order of time, so the first one not yet due ends the loop; peeking
            // leaves it in the queue.
            while (held.TryPeek(out Held next, out long key) && (key >> 20) <= now)
            {
                held.Dequeue();
                Send(next.Via, next.To, next.Data);
            }
        }

        private void Send(Socket via, EndPoint to, byte[] data)
        {
            try
            {
                via.SendTo(data, to);
                Interlocked.Increment(ref forwarded);
            }
            catch (SocketException)
            {
                // Nobody listens there (yet): lost like any datagram.
            }
        }

        private readonly record struct Held(Socket Via, EndPoint To, byte[] Data);
    }
}
