using System;
using System.Net;

namespace Tempo
{
    /// <summary>
    /// The datagram socket a <see cref="KService"/> talks through: synchronous and non-waiting, so the service asks
    /// <see cref="Available"/> first and receives only then. <see cref="UdpTransport"/> is the one real
    /// implementation; tests put an in-memory pair behind it.
    /// </summary>
    public interface IKcpTransport : IDisposable
    {
        /// <summary>Sends one datagram of <paramref name="length"/> bytes from <paramref name="index"/>.</summary>
        void Send(byte[] bytes, int index, int length, EndPoint endPoint, ChannelType channelType);

        /// <summary>Receives one datagram into <paramref name="buffer"/> from index 0; <paramref name="endPoint"/> becomes its source.</summary>
        int Recv(byte[] buffer, ref EndPoint endPoint);

        /// <summary>Bytes waiting to be received.</summary>
        int Available();

        /// <summary>A per-update hook.</summary>
        void Update();

        /// <summary>An error hook.</summary>
        void OnError(long id, int error);
    }
}
