using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Nimbo.Engine
{
    /// <summary>
    /// Decides which addresses the shared HTTP client may connect to. It is checked where connections are opened, after
    /// the name is resolved, so a redirect to another host or a name that resolves elsewhere is caught as well as a
    /// plain address. In loopback-only mode (tests, and the game's "--loopback-only" runs) every address outside
    /// 127.0.0.0/8 and ::1 fails the request at once with <see cref="NimboWebRequestError.HostNotAllowed"/>, and no
    /// connection is made.
    /// </summary>
    public static class HttpHostGuard
    {
        private static volatile bool s_LoopbackOnly;

        /// <summary>When set, only loopback addresses are reached; set it before the first request of a run.</summary>
        public static bool LoopbackOnly
        {
            get => s_LoopbackOnly;
            set => s_LoopbackOnly = value;
        }

        /// <summary>Whether the address may be connected to under the current mode.</summary>
        public static bool IsAllowed(IPAddress address)
        {
            ArgumentNullException.ThrowIfNull(address);
            if (!s_LoopbackOnly) return true;
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            // IPAddress.IsLoopback covers 127.0.0.0/8 and ::1 exactly.
            return IPAddress.IsLoopback(address);
        }

        /// <summary>The connect step of the shared client: resolve, check every address, then connect to the first that answers.</summary>
        internal static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
        {
            DnsEndPoint endPoint = context.DnsEndPoint;
            IPAddress[] addresses = IPAddress.TryParse(endPoint.Host.Trim('[', ']'), out IPAddress? literal)
                ? new[] { literal }
                : await Dns.GetHostAddressesAsync(endPoint.Host, token).ConfigureAwait(false);
            foreach (IPAddress address in addresses)
            {
                // One address outside the allowed range refuses the whole name: which one a connect would pick is not ours to guess.
                if (!IsAllowed(address)) throw new HostNotAllowedException(endPoint.Host, address);
            }

            if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
            SocketException? last = null;
            foreach (IPAddress address in addresses)
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(address, endPoint.Port), token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch (SocketException exception)
                {
                    socket.Dispose();
                    last = exception;
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            }

            throw last!;
        }

        /// <summary>A connection the guard refused.</summary>
        internal sealed class HostNotAllowedException : IOException
        {
            public HostNotAllowedException(string host, IPAddress address)
                : base(NimboWebRequestError.HostNotAllowed + ": " + host + " (" + address + ")")
            {
            }
        }
    }
}
