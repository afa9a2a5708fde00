/*
 * Exercises TService over loopback TCP: creation, binding, lookups by id, the sweep of failed
 * channels, accept callbacks, disposal and the clock. Tests built on TcpTest take services from
 * Listen and Client, whose ErrorCallback records into the shared Errors list, then drive them with
 * Update or Pump on the test thread and assert on Errors, Logs and ChannelCount. The class without
 * a clock lacks those helpers, so it pumps and disposes its own service and socket.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Nimbo.Engine;

namespace Tempo.Tests.Tcp
{
    public sealed class TServiceTests : TcpTest
    {
        [Fact]
        public void Client_only_service_is_disposed_while_it_has_no_channel_and_Create_on_Inner_fails()
        {
            TService client = Client();
            // With no listener and no channel, IsDisposed is already true before Dispose is
            // called, so it can't be used to tell whether a fresh client was disposed.
            Assert.True(client.IsDisposed());
            client.Dispose();
            Assert.Empty(Errors);

            TService inner = Own(new TService(AddressFamily.InterNetwork, NetType.Inner));
            NotSupportedException error = Assert.Throws<NotSupportedException>(() => inner.Create(1, new IPEndPoint(IPAddress.Loopback, 1)));
            Assert.StartsWith("TCP 客户端创建只能在 Outer 服务类型中使用", error.Message);
            Assert.Equal(0, inner.ChannelCount);
        }

        [Fact]
        public void Bind_failure_carries_the_endpoint_and_the_socket_error()
        {
            TService first = Listen();
            // The first service still holds this port, so the second bind fails inside the
            // constructor and there is no instance to hand to Own.
            Exception error = Assert.Throws<Exception>(() => new TService(first.LocalEndPoint!, NetType.Outer));
            Assert.StartsWith("TCP 绑定失败: " + first.LocalEndPoint, error.Message);
            Assert.IsType<SocketException>(error.InnerException);
        }

        [Fact]
        public void Lookups_answer_for_known_ids_and_unknown_ids_leave_the_buffer_alone()
        {
            TService client = Client();
            TService server = Listen();
            client.Create(11, server.LocalEndPoint!);
            Assert.Equal((11u, 11u), client.GetChannelConn(11));
            Exception error = Assert.Throws<Exception>(() => client.GetChannelConn(12));
            Assert.StartsWith("根据 ChannelId 找不到 TChannel: 12", error.Message);
            Assert.Null(client.Get(12));
            // A duplicate id throws instead of replacing the channel, so the count below stays at
            // 1.
            Assert.Throws<ArgumentException>(() => client.Create(11, server.LocalEndPoint!));
            Assert.Equal(1, client.ChannelCount);

            MemoryBuffer buffer = Buffer(client, new byte[] { 1, 2, 3 });
            // Read after the buffer has left the pool, so a recycle into this pool during Send
            // would change the number. Equal counts and a length of 3 show that the caller still
            // holds an untouched buffer when the id is unknown.
            int pooled = client.PooledCountForTests(1024);
            client.Send(12, buffer);
            Assert.Equal((pooled, 3L), (client.PooledCountForTests(1024), buffer.Length));
        }

        [Fact]
        public void A_channel_whose_Error_the_owner_sets_is_swept_at_the_next_Update()
        {
            TService server = Listen();
            TService client = Client();
            client.Create(3, server.LocalEndPoint!);
            // Both ends must be up first; otherwise a connection still in progress could add its
            // own outcome to Errors.
            Pump(() => client.Get(3)!.IsConnected && server.ChannelCount == 1, client, server);

            // Setting Error does not remove the channel by itself. The next Update reports 777
            // through ErrorCallback and drops the channel, and Single fails if it is reported
            // twice.
            client.Get(3)!.Error = 777;
            client.Update();
            Assert.Equal(777, Errors.Single().Error);
            Assert.Equal(0, client.ChannelCount);
        }

        [Fact]
        public void A_throwing_AcceptCallback_keeps_the_channel_and_accepting_goes_on()
        {
            TService server = Listen();
            int accepts = 0;
            server.AcceptCallback = (_, _) =>
            {
                // Counted before the throw, so Pump can see that the callback ran for both peers.
                accepts++;
                throw new InvalidOperationException("accept hook fault");
            };
            // The blocking connect returns once the operating system finishes the handshake, so
            // both peers can connect before the server is pumped.
            RawConnect(server.LocalEndPoint!);
            RawConnect(server.LocalEndPoint!);
            Pump(() => accepts == 2, server);

            Assert.Equal(2, server.ChannelCount);
            Assert.Contains(Logs.Messages(LogKind.Error), m => m.Contains("accept hook fault", StringComparison.Ordinal));
        }

        [Fact]
        public void Disposing_a_listener_with_three_channels_raises_three_callbacks()
        {
            TService server = Listen();
            List<AChannel> accepted = new List<AChannel>();
            server.AcceptCallback = (channel, _) => accepted.Add(channel);
            for (int i = 0; i < 3; i++)
            {
                RawConnect(server.LocalEndPoint!);
            }

            Pump(() => accepted.Count == 3, server);
            // No Update runs between this line and Dispose, so the error is still pending and
            // Dispose itself has to report it. The other two channels report 0.
            accepted[1].Error = 55;
            server.Dispose();

            Assert.Equal(3, Errors.Count);
            // Sorted because the order in which Dispose visits the channels is not part of what is
            // checked.
            Assert.Equal(new[] { 0, 0, 55 }, Errors.Select(e => e.Error).OrderBy(e => e));
            Assert.Equal((0, true, null), (server.ChannelCount, server.IsDisposed(), server.LocalEndPoint));
            Assert.All(accepted, c => Assert.True(c.IsDisposed));

            // A disposed listener neither accepts nor reports again.
            server.Dispose();
            server.Update();
            Assert.Equal(3, Errors.Count);
        }

        [Fact]
        public void TimeNow_follows_the_frame_clock()
        {
            TService client = Client();
            Assert.Equal(0u, client.TimeNow);
            Advance(1234);
            Assert.Equal(1234u, client.TimeNow);
        }
    }

    /// <summary>A listener running without the clock singleton, so accepted channels cannot be made.</summary>
    public sealed class TServiceWithoutClockTests : TempoStaticsTest
    {
        [Fact]
        public void An_accepted_socket_whose_channel_cannot_be_made_is_closed_and_logged()
        {
            // Port 0 lets the system pick a free port, which LocalEndPoint then gives to the peer.
            TService server = new TService(new IPEndPoint(IPAddress.Loopback, 0), NetType.Outer);
            Socket peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                peer.Connect(server.LocalEndPoint!);
                peer.ReceiveTimeout = 20000;
                byte[] one = new byte[1];
                int got = -1;
                // Stops at the first logged error, or after 20000 rounds of at least about 1 ms,
                // so a missing log entry ends in a failed assertion and not in a hang.
                for (int i = 0; i < 20000 && Logs.Messages(LogKind.Error).Count == 0; i++)
                {
                    server.Update();
                    System.Threading.Thread.Sleep(1);
                }

                // The service closed its end, so the peer reads the end of the stream.
                got = peer.Receive(one);
                // Receive returns 0 for an orderly close. A reset, or a socket left open past the
                // 20 second timeout, would throw instead.
                Assert.Equal(0, got);
                Assert.Equal(0, server.ChannelCount);
                Assert.Contains(Logs.Messages(LogKind.Error), m => m.StartsWith("TCP 接受连接异常: ", StringComparison.Ordinal));
            }
            finally
            {
                peer.Dispose();
                server.Dispose();
            }
        }
    }
}
