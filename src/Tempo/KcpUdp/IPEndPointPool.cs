using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Tempo
{
    /// <summary>
    /// A process-wide pool of endpoint objects, one bag per address family, for the remote addresses of accepted
    /// KCP channels (a server accepts and drops connections all the time). Safe from any thread. A returned
    /// endpoint must not be used again: the next <see cref="Rent"/> changes its address and port.
    /// </summary>
    public static class IPEndPointPool
    {
        /// <summary>Most endpoints kept per family; concurrent returns may overshoot it by a few.</summary>
        public const int MaxPoolSize = 1024;

        private static ConcurrentBag<IPEndPoint> _poolV4 = new ConcurrentBag<IPEndPoint>();
        private static ConcurrentBag<IPEndPoint> _poolV6 = new ConcurrentBag<IPEndPoint>();
        private static int _countV4;
        private static int _countV6;

        static IPEndPointPool()
        {
            TempoStatics.Enlist(ResetForTests);
        }

        /// <summary>A pooled endpoint of the address's family carrying exactly <paramref name="address"/> (that object) and <paramref name="port"/>, or a new one.</summary>
        public static IPEndPoint Rent(IPAddress address, int port)
        {
            bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
            ConcurrentBag<IPEndPoint> bag = v6 ? _poolV6 : _poolV4;
            if (bag.TryTake(out IPEndPoint? endPoint))
            {
                if (v6)
                {
                    Interlocked.Decrement(ref _countV6);
                }
                else
                {
                    Interlocked.Decrement(ref _countV4);
                }

                endPoint.Address = address;
                endPoint.Port = port;
                return endPoint;
            }

            return new IPEndPoint(address, port);
        }

        /// <summary>Gives an endpoint back; dropped when its family's bag already holds <see cref="MaxPoolSize"/>.</summary>
        public static void Return(IPEndPoint? endPoint)
        {
            if (endPoint == null)
            {
                return;
            }

            if (endPoint.AddressFamily == AddressFamily.InterNetworkV6)
            {
                if (Volatile.Read(ref _countV6) < MaxPoolSize)
                {
                    Interlocked.Increment(ref _countV6);
                    _poolV6.Add(endPoint);
                }

                return;
            }

            if (Volatile.Read(ref _countV4) < MaxPoolSize)
            {
                Interlocked.Increment(ref _countV4);
                _poolV4.Add(endPoint);
            }
        }

        /// <summary>Endpoints pooled for the family. Tests only.</summary>
        internal static int CountForTests(AddressFamily family) => family == AddressFamily.InterNetworkV6 ? Volatile.Read(ref _countV6) : Volatile.Read(ref _countV4);

        internal static void ResetForTests()
        {
            _poolV4 = new ConcurrentBag<IPEndPoint>();
            _poolV6 = new ConcurrentBag<IPEndPoint>();
            Volatile.Write(ref _countV4, 0);
            Volatile.Write(ref _countV6, 0);
        }
    }
}
