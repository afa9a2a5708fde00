/*
 * Exercises UdpTransport over real loopback sockets, together with the endpoint pool. Sockets bind
 * to port 0, so the system picks free ports, and arrivals are awaited by polling through
 * SpinUntil. The pool is shared static state, so its count assertions hold only while no other
 * test fills or drains it.
 */
using System;
using System.Net;
using System.Net.Sockets;
using Nimbo.TestSupport;

namespace Tempo.Tests.KcpUdp
{
    [Collection(TempoStaticsCollection.Name)]
    public sealed class UdpTransportTests : StaticsTest
    {

        [Fact]
        public void Binding_a_port_held_without_reuse_fails_with_the_endpoint_and_keeps_no_socket()
        {
            using Socket holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            IPEndPoint taken = (IPEndPoint)holder.LocalEndPoint!;
            // Assert.Throws accepts only the exact type, so a bare SocketException would fail
            // here; it has to arrive wrapped, with the endpoint in the message.
            Exception error = Assert.Throws<Exception>(() => new UdpTransport(taken));
            Assert.StartsWith("绑定失败: " + taken, error.Message);
            Assert.IsType<SocketException>(error.InnerException);
        }

        [Fact]
        public void Datagrams_go_both_ways_and_a_source_endpoint_is_made_once_per_peer()
        {
            using UdpTransport server = new UdpTransport(new IPEndPoint(IPAddress.Loopback, 0));
            using UdpTransport client = new UdpTransport(AddressFamily.InterNetwork);
            byte[] buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            EndPoint first = from;
            for (int i = 0; i < 3; i++)
            {
                // Offset 1 and length 2 send only i and 7. If the offset were ignored, the leading
                // 9 would show up in buffer[0].
                client.Send(new byte[] { 9, (byte)i, 7 }, 1, 2, server.LocalEndPoint!, ChannelType.Connect);
                SpinUntil(() => server.Available() > 0);
                Assert.Equal(2, server.Recv(buffer, ref from));
                Assert.Equal((byte)i, buffer[0]);
                if (i == 0) first = from;
                // Later datagrams from the same peer must yield the very same endpoint object, so
                // receiving does not allocate one per datagram.
                Assert.Same(first, from);
            }

            // Replying to the received endpoint shows that it really holds the client's address.
            server.Send(new byte[] { 5 }, 0, 1, from, ChannelType.Accept);
            SpinUntil(() => client.Available() > 0);
            Assert.Equal(1, client.Recv(buffer, ref from));
            Assert.Equal(server.LocalEndPoint, from);
        }

        [Fact]
        public void Endpoint_pools_are_kept_per_family_and_capped()
        {
            IPEndPoint v6 = new IPEndPoint(IPAddress.IPv6Loopback, 1);
            IPEndPointPool.Return(v6);
            IPEndPoint v4 = IPEndPointPool.Rent(IPAddress.Loopback, 2);
            // The pool holds only the IPv6 endpoint at this point, and an IPv4 rent must not hand
            // it out.
            Assert.NotSame(v6, v4);
            IPAddress address = IPAddress.Parse("::2");
            IPEndPoint again = IPEndPointPool.Rent(address, 3);
            // The returned object is reused with its address and port overwritten, so nobody may
            // keep using an endpoint after returning it.
            Assert.Same(v6, again);
            Assert.Same(address, again.Address);
            Assert.Equal(3, again.Port);

            // One more endpoint is returned than the pool may hold, and the count must stop at the
            // cap.
            for (int i = 0; i < IPEndPointPool.MaxPoolSize + 1; i++) IPEndPointPool.Return(new IPEndPoint(IPAddress.Loopback, i));
            Assert.Equal(IPEndPointPool.MaxPoolSize, IPEndPointPool.CountForTests(AddressFamily.InterNetwork));
            Assert.Equal(0, IPEndPointPool.CountForTests(AddressFamily.InterNetworkV6));
            IPEndPoint copy = EndPointHelper.CloneWithoutPool(v4);
            Assert.Equal(v4, copy);
            Assert.NotSame(v4, copy);
        }

        private static void SpinUntil(Func<bool> condition)
        {
            // Gives up after 2000 sleeps of at least a millisecond each; the assertion then turns
            // the timeout into a failure.
            for (int i = 0; i < 2000 && !condition(); i++) System.Threading.Thread.Sleep(1);
            Assert.True(condition());
        }
    }
}
