/*
 * Pairs each accepted client with a new connection to the target in a Link, then starts two Pump
 * tasks on it, one per direction. Each Pump reads a block, splits it with NextChunk, optionally
 * waits, and writes each piece through SendAll before taking the next, which is what keeps the
 * bytes in order. A link ends through Cut, which is counted, or Close, which is not; both race on
 * one flag, so only the first has an effect. The constructor starts the accept loop, and Dispose
 * stops it and closes the links.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace NetChaos
{
    /// <summary>
    /// A loopback TCP proxy that makes a stream look like a real network's: every accepted client is connected to the
    /// target, and bytes are forwarded in both directions re-cut into pieces of random size (one byte up to several
    /// frames), now and then after a short delay, and optionally cut off after a number of client-to-server bytes,
    /// with FIN or with RST. Bytes are never lost, reordered or changed. Listens on 127.0.0.1 only.
    /// </summary>
    public sealed class ChaosTcpProxy : IDisposable
    {
        private readonly IPEndPoint target;
        private readonly ChaosOptions options;
        private readonly Socket listener;
        /// <summary>
        /// Doubles as its own lock, because the accept loop adds while CutAll and Dispose copy from
        /// other threads. Ended links stay listed, and their closed flag turns a later Cut or Close
        /// into a no-op.
        /// </summary>
        private readonly List<Link> links = new List<Link>();
        private readonly CancellationTokenSource stop = new CancellationTokenSource();
        private int connections;
        private int cuts;

        /// <summary>Starts listening on 127.0.0.1 at a free port, forwarding to <paramref name="target"/>.</summary>
        public ChaosTcpProxy(IPEndPoint target, ChaosOptions? options = null)
        {
            this.target = target;
            this.options = options ?? new ChaosOptions();
            listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(64);
            // Port 0 let the system choose, so the real port can only be read back after Bind.
            EndPoint = (IPEndPoint)listener.LocalEndPoint!;
            _ = AcceptLoop();
        }

        /// <summary>Where clients connect.</summary>
        public IPEndPoint EndPoint { get; }

        /// <summary>Connections accepted so far.</summary>
        public int ConnectionCount => Volatile.Read(ref connections);

        /// <summary>Connections that were cut so far.</summary>
        public int CutCount => Volatile.Read(ref cuts);

        /// <summary>Cuts every open connection now, the way <paramref name="how"/> says.</summary>
        public void CutAll(ChaosCut how)
        {
            Link[] open;
            // Works on a copy so that sockets are closed outside the lock and the accept loop is
            // not held up.
            lock (links) open = links.ToArray();
            foreach (Link link in open) link.Cut(how);
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
            Link[] open;
            lock (links) open = links.ToArray();
            foreach (Link link in open) link.Close();
        }

        private async Task AcceptLoop()
        {
            while (!stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Cancellation, a disposed listener or any other accept failure ends the loop
                    // for good.
                    return;
                }

                // Counted before the target is reached, so a client whose onward connection fails
                // still adds to ConnectionCount and uses up an index.
                int index = Interlocked.Increment(ref connections);
                // NoDelay is set on both sockets because each is written to in one direction;
                // Nagle's algorithm could otherwise merge small pieces again.
                Socket server = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                client.NoDelay = true;
                try
                {
                    await server.ConnectAsync(target, stop.Token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }

                Link link = new Link(this, client, server);
                // Registered before the pumps start, so CutAll can already reach the link when its
                // first bytes flow.
                lock (links) links.Add(link);
                // Each direction has its own generator, so timing between the two pumps cannot
                // change the draws. With seed 1 the first connection gets 7921 and 7922, the
                // second 7923 and 7924.
                _ = link.Pump(client, server, new Random(options.Seed * 7919 + index * 2), true);
                _ = link.Pump(server, client, new Random(options.Seed * 7919 + index * 2 + 1), false);
            }
        }

        /// <summary>One proxied connection: the client's socket and the proxy's socket towards the target.</summary>
        private sealed class Link
        {
            private readonly ChaosTcpProxy owner;
            private readonly Socket client;
            private readonly Socket server;
            /// <summary>
            /// Client-to-server bytes sent so far; only the upstream pump touches it, so it needs
            /// no lock.
            /// </summary>
            private long upstream;
            /// <summary>
            /// 0 while open, 1 once Cut or Close has claimed the link.
            /// </summary>
            private int closed;

            public Link(ChaosTcpProxy owner, Socket client, Socket server)
            {
                this.owner = owner;
                this.client = client;
                this.server = server;
            }

            public async Task Pump(Socket from, Socket to, Random random, bool isUpstream)
            {
                ChaosOptions o = owner.options;
                byte[] buffer = new byte[256 * 1024];
                try
                {
                    while (true)
                    {
                        int read = await from.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                        if (read == 0)
                        {
                            // Passes on the end of the stream in this direction only; the other
                            // pump keeps running, so replies still arrive after a half-close.
                            to.Shutdown(SocketShutdown.Send);
                            return;
                        }

                        int done = 0;
                        while (done < read)
                        {
                            int piece = Math.Min(read - done, NextChunk(random, o));
                            if (isUpstream && o.Cut != ChaosCut.None)
                            {
                                // Clamping to what is left makes the cut exact: with a limit of 10
                                // and 8 bytes sent, a piece of 5 shrinks to 2. The branch for
                                // nothing left serves a limit of 0, where the first data received
                                // triggers the cut and none of it is forwarded.
                                long left = o.CutAfterUpstreamBytes - upstream;
                                if (left <= 0)
                                {
                                    Cut(o.Cut);
                                    return;
                                }

                                piece = (int)Math.Min(piece, left);
                            }

                            if (o.DelayChance > 0 && random.NextDouble() < o.DelayChance)
                            {
                                // The upper bound of Next is exclusive, so a MaxDelayMs of 2 waits
                                // 1 or 2 ms, and 0 still waits 1 ms.
                                await Task.Delay(random.Next(1, Math.Max(2, o.MaxDelayMs + 1))).ConfigureAwait(false);
                            }

                            await SendAll(to, buffer.AsMemory(done, piece)).ConfigureAwait(false);
                            done += piece;
                            if (isUpstream)
                            {
                                upstream += piece;
                                // Checked right after the send, so the cut does not wait for the
                                // client to send more.
                                if (o.Cut != ChaosCut.None && upstream >= o.CutAfterUpstreamBytes)
                                {
                                    Cut(o.Cut);
                                    return;
                                }
                            }
                        }
                    }
                }
                catch (Exception)
                {
                    // A failure in one direction closes both sockets, which also ends the other
                    // pump. After a Cut, the pending calls fail and land here too, where Close
                    // finds the flag set and does nothing.
                    Close();
                }
            }

            public void Cut(ChaosCut how)
            {
                // The exchange lets one caller through, so a link cut from several threads is
                // counted once.
                if (Interlocked.Exchange(ref closed, 1) != 0)
                {
                    return;
                }

                Interlocked.Increment(ref owner.cuts);
                foreach (Socket socket in new[] { client, server })
                {
                    try
                    {
                        if (how == ChaosCut.Rst)
                        {
                            // Must be set before Close: a linger time of 0 makes Close drop unsent
                            // data and send a reset.
                            socket.LingerState = new LingerOption(true, 0);
                        }
                        else
                        {
                            socket.Shutdown(SocketShutdown.Both);
                        }
                    }
                    catch (Exception)
                    {
                        // Already gone: closing below is all that is left to do.
                    }

                    socket.Close();
                }
            }

            public void Close()
            {
                if (Interlocked.Exchange(ref closed, 1) != 0)
                {
                    return;
                }

                client.Close();
                server.Close();
            }

            private static int NextChunk(Random random, ChaosOptions o)
            {
                // At least 1, since a piece of 0 would never advance the loop in Pump and the
                // logarithm of 0 is not finite. A MaxChunk below the minimum is raised to it.
                int min = Math.Max(1, o.MinChunk);
                int max = Math.Max(min, o.MaxChunk);

                // Log-uniform, so one-byte pieces are as common as frame-sized ones.
                double span = Math.Log(max + 1.0) - Math.Log(min);
                // With limits 1 and 100,000 a draw of 0.5 gives about 316, so half the pieces are
                // smaller than that. The cast rounds down, which is why the span runs to max + 1:
                // otherwise max itself would hardly ever come up. The clamp catches rounding at
                // the ends.
                return Math.Clamp((int)Math.Exp(Math.Log(min) + random.NextDouble() * span), min, max);
            }

            private static async Task SendAll(Socket to, ReadOnlyMemory<byte> data)
            {
                while (data.Length > 0)
                {
                    // A send may take fewer bytes than offered, so the rest is sent again until
                    // nothing remains.
                    int sent = await to.SendAsync(data, SocketFlags.None).ConfigureAwait(false);
                    data = data.Slice(sent);
                }
            }
        }
    }
}
