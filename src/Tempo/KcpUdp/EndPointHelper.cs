using System.Net;

namespace Tempo
{
    /// <summary>Copies of endpoints, pooled or not.</summary>
    public static class EndPointHelper
    {
        /// <summary>A pooled endpoint with the same address and port; give it back with <see cref="IPEndPointPool.Return"/>.</summary>
        public static IPEndPoint Clone(EndPoint endPoint)
        {
            IPEndPoint ip = (IPEndPoint)endPoint;
            return IPEndPointPool.Rent(ip.Address, ip.Port);
        }

        /// <summary>A new endpoint with the same address and port.</summary>
        public static IPEndPoint CloneWithoutPool(EndPoint endPoint)
        {
            IPEndPoint ip = (IPEndPoint)endPoint;
            return new IPEndPoint(ip.Address, ip.Port);
        }
    }
}
