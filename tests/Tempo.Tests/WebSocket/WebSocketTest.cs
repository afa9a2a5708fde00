/*
 * Supplies WebSocket tests with listening services, client services and connected pairs. WListen
 * finds a port, starts a service and remembers its address; Connect looks that address up, dials
 * it and pumps both services until each end has its channel. ConnectRaw does the same with a plain
 * ClientWebSocket as the peer. Hook routes errors of both kinds of service into the inherited
 * Errors list.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tempo.Tests.Tcp;

namespace Tempo.Tests.WebSocket
{
    /// <summary>
    /// Real WebSockets on 127.0.0.1: listening services on a free port (taken from a port-0 socket, retried when another
    /// process grabbed it first), client services, and a bounded main loop, all from the TCP tests' fixture.
    /// </summary>
    public abstract class WebSocketTest : TcpTest
    {
        /// <summary>
        /// Filled only by WListen, so EndPointOf throws KeyNotFoundException for a client or for a
        /// service a test built itself.
        /// </summary>
        private readonly Dictionary<WService, IPEndPoint> endPoints = new Dictionary<WService, IPEndPoint>();

        /// <summary>
        /// Port 0 lets the system choose a free port. Stopping the probe releases it again, so
        /// another process can take it before the caller binds; the number is a good guess, not a
        /// reservation.
        /// </summary>
        protected static int FreePort()
        {
            TcpListener probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        /// <summary>
        /// Opens the protected helper to code in this assembly that does not derive from the
        /// fixture.
        /// </summary>
        internal static int FreePortForTools() => FreePort();

        /// <summary>
        /// HttpListener requires the prefix to end with a slash.
        /// </summary>
        protected static string Prefix(int port) => string.Format(CultureInfo.InvariantCulture, "http://127.0.0.1:{0}/", port);

        /// <summary>A listening service whose callbacks record errors and recycle what arrives.</summary>
        protected WService WListen(NetType netType = NetType.Outer)
        {
            for (int attempt = 0; attempt < 10; attempt++)
            {
                int port = FreePort();
                WService service = new WService(new[] { Prefix(port) }, netType);
                if (!service.IsListening)
                {
                    // A refused start is disposed here and never reaches Own. Clearing the logs
                    // stops its messages from upsetting tests that assert on log content; whatever
                    // was logged before the call goes too.
                    service.Dispose();
                    Logs.Clear();
                    continue;
                }

                Own(service);
                Hook(service);
                // Does nothing by default. A test can replace it, and Connect wraps whatever is
                // set.
                service.AcceptCallback = (_, _) => { };
                endPoints.Add(service, new IPEndPoint(IPAddress.Loopback, port));
                return service;
            }

            throw new InvalidOperationException("No free port could be listened on.");
        }

        protected WService WClient(NetType netType = NetType.Outer)
        {
            WService service = Own(new WService(netType));
            Hook(service);
            return service;
        }

        protected IPEndPoint EndPointOf(WService server) => endPoints[server];

        /// <summary>A connected client channel and the server's channel for it, both open.</summary>
        protected (WChannel Dialled, WChannel Accepted) Connect(WService client, WService server, uint id = 1)
        {
            WChannel? accepted = null;
            Action<AChannel, IPEndPoint>? before = server.AcceptCallback;
            // Wraps the current callback instead of replacing it, so a test that records accepts
            // keeps seeing them while the new channel is captured.
            server.AcceptCallback = (channel, endPoint) =>
            {
                accepted = (WChannel)channel;
                before?.Invoke(channel, endPoint);
            };
            // Create refuses an id already in use, so a second connection from the same client
            // needs an explicit id.
            client.Create(id, EndPointOf(server));
            WChannel dialled = client.Get(id)!;
            dialled.Connect();
            // Either end may be ready first, so both conditions are awaited and both services
            // pumped.
            Pump(() => dialled.IsConnected && accepted != null, client, server);
            // Restored so that repeated calls do not stack wrappers on one another.
            server.AcceptCallback = before;
            return (dialled, accepted!);
        }

        /// <summary>A raw client WebSocket connected to the server, and the server's channel for it.</summary>
        protected (System.Net.WebSockets.ClientWebSocket Peer, WChannel Accepted) ConnectRaw(WService server)
        {
            WChannel? accepted = null;
            // This callback stays installed after the method returns, unlike in Connect; a test
            // wanting its own must set it afterwards.
            server.AcceptCallback = (channel, _) => accepted = (WChannel)channel;
            System.Net.WebSockets.ClientWebSocket peer = Own(new System.Net.WebSockets.ClientWebSocket());
            IPEndPoint endPoint = EndPointOf(server);
            System.Threading.Tasks.Task connect = peer.ConnectAsync(new Uri("ws://127.0.0.1:" + endPoint.Port.ToString(CultureInfo.InvariantCulture) + "/"), default);
            // Only the server needs pumping, since the ClientWebSocket runs on its own tasks.
            Pump(() => connect.IsCompleted && accepted != null, server);
            connect.GetAwaiter().GetResult();
            return (peer, accepted!);
        }

        private void Hook(WService service)
        {
            service.ErrorCallback = (channel, error) => Errors.Add((service, channel, error));
            // Hands the buffer straight back unread. Tests that look at the data install their own
            // ReadCallback and then have to recycle it themselves.
            service.ReadCallback = (channel, buffer) => channel.Recycle(buffer);
        }
    }
}
