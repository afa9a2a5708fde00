/*
 * Runs WService against real loopback sockets: numbering of accepted channels, creating and
 * removing channels, the error callback, and the ways a listener can fail to start. Most tests
 * take services from WListen and WClient, open a channel pair with Connect, and drive both sides
 * from the test thread with Pump or PumpTimes. Failures reported by hooked services land in the
 * shared Errors list together with their service, so tests filter by service before counting.
 * Tests that need a failing start construct WService directly and pass a delegate that throws.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Reflection;
using Nimbo.Engine;

namespace Tempo.Tests.WebSocket
{
    public sealed class WServiceTests : WebSocketTest
    {
        /// <summary>
        /// Uses a bare HttpListener and a raw TcpClient instead of a WService, because the
        /// assertion is about the socket underneath the context that ListenerNoDelay.TryApply
        /// receives.
        /// </summary>
        [Fact]
        public void Accepted_connections_have_send_coalescing_turned_off()
        {
            // Left on, an upgraded connection's small messages wait for the peer's delayed acknowledgement.
            int port = FreePort();
            using HttpListener listener = new HttpListener();
            listener.Prefixes.Add(Prefix(port));
            listener.Start();
            System.Threading.Tasks.Task<HttpListenerContext> accept = listener.GetContextAsync();
            using System.Net.Sockets.TcpClient client = new System.Net.Sockets.TcpClient();
            client.Connect(IPAddress.Loopback, port);
            // The empty line ends the request headers; without it the listener would keep waiting
            // for more and the accept would not complete.
            client.GetStream().Write(System.Text.Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            // The bounded wait turns a request that never arrives into a failed assertion after 20
            // seconds instead of a hang.
            Assert.True(accept.Wait(20000));
            HttpListenerContext context = accept.Result;

            Assert.True(ListenerNoDelay.TryApply(context));
            // The socket is reachable only through private fields, so this depends on the
            // HttpListener implementation that has _connection and _socket. Where a field is
            // absent, GetField returns null and the test stops with a NullReferenceException.
            object connection = typeof(HttpListenerContext).GetField("_connection", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(context)!;
            System.Net.Sockets.Socket socket = (System.Net.Sockets.Socket)connection.GetType().GetField("_socket", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(connection)!;
            Assert.True(socket.NoDelay);
            context.Response.Close();
        }

        [Fact]
        public void Accepted_channels_are_numbered_from_300000001()
        {
            WService server = WListen();
            List<(AChannel Channel, IPEndPoint EndPoint)> accepted = new List<(AChannel, IPEndPoint)>();
            // Set before Connect, which wraps this callback for the duration of one connection,
            // still calls it, and then puts it back. The list therefore sees both accepts.
            server.AcceptCallback = (channel, endPoint) => accepted.Add((channel, endPoint));
            WService client = WClient();

            Connect(client, server, 1);
            Connect(client, server, 2);

            // Sorting the ids keeps the check on which numbers were given out, independent of the
            // order in which they were recorded.
            Assert.Equal(new uint[] { 300000001, 300000002 }, accepted.Select(a => a.Channel.Id).OrderBy(id => id));
            Assert.All(accepted, a =>
            {
                Assert.Equal(ChannelType.Accept, a.Channel.ChannelType);
                Assert.True(a.Channel.IsConnected);
                Assert.Equal(IPAddress.Loopback, a.EndPoint.Address);
                // Same, not Equal: the callback's end point must be the very object the channel
                // holds.
                Assert.Same(a.EndPoint, a.Channel.RemoteAddress);
            });
            Assert.Equal(new[] { (300000001u, 300000001u), (300000002u, 300000002u) }, new[] { server.GetChannelConn(300000001), server.GetChannelConn(300000002) });
        }

        [Fact]
        public void An_accepted_channel_skips_an_id_the_owner_already_created()
        {
            WService server = WListen();
            // Occupies the first number the server would hand out. The channel is never told to
            // connect, so port 9 is not dialled; only the id matters. The accept must then move on
            // to 300000002 and leave this entry in place.
            server.Create(300000001, new IPEndPoint(IPAddress.Loopback, 9));
            WChannel created = server.Get(300000001)!;

            (_, WChannel accepted) = Connect(WClient(), server);
            Assert.Equal(300000002u, accepted.Id);
            Assert.Same(created, server.Get(300000001));
        }

        [Fact]
        public void A_prefix_the_listener_refuses_fails_the_constructor()
        {
            Assert.ThrowsAny<ArgumentException>(() => new WService(new[] { "ws://127.0.0.1:1/" }, NetType.Outer));
        }

        [Fact]
        public void Create_on_an_Inner_service_fails_and_registers_nothing()
        {
            WService service = WClient(NetType.Inner);
            NotSupportedException e = Assert.Throws<NotSupportedException>(() => service.Create(5, new IPEndPoint(IPAddress.Loopback, 9)));
            Assert.Equal("WebSocket client create只能在Outer服务类型中使用", e.Message);
            // A zero count shows that the refused call left no half-registered channel behind.
            Assert.Equal(0, service.ChannelCount);
        }

        [Fact]
        public void A_second_Create_with_the_same_id_fails_and_keeps_the_first_channel()
        {
            WService service = WClient();
            service.Create(5, new IPEndPoint(IPAddress.Loopback, 9));
            WChannel first = service.Get(5)!;
            // The port differs from the first call, so the refusal can only come from the repeated
            // id.
            Assert.Throws<ArgumentException>(() => service.Create(5, new IPEndPoint(IPAddress.Loopback, 10)));
            Assert.Same(first, service.Get(5));
            Assert.Equal(5u, first.Id);
        }

        [Fact]
        public void A_created_channel_without_Connect_stays_unconnected_and_refuses_sends()
        {
            WService service = WClient();
            service.Create(5, new IPEndPoint(IPAddress.Loopback, 9));
            WChannel channel = service.Get(5)!;
            // Pumping shows that a channel does not start connecting by itself; only Connect does
            // that.
            PumpTimes(5, service);

            Assert.Equal((ChannelType.Connect, false), (channel.ChannelType, channel.IsConnected));
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => channel.Send(Buffer(service, new byte[] { 1, 2 })));
            Assert.Equal("WChannel未连接，不能发送消息", e.Message);

            service.Remove(channel);
            // The removed channel is still unconnected too, so getting this other text shows that
            // disposal is reported ahead of the missing connection.
            e = Assert.Throws<InvalidOperationException>(() => channel.Send(Buffer(service, new byte[] { 1, 2 })));
            Assert.Equal("WChannel已经被Dispose, 不能发送消息", e.Message);
        }

        [Fact]
        public void An_Error_set_by_the_owner_removes_the_channel_at_the_next_Update_with_that_code()
        {
            WService server = WListen();
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);

            // Assigning Error does not remove the channel on the spot. The single Update below has
            // to find it, raise ErrorCallback with 4242 and drop the channel from the service.
            dialled.Error = 4242;
            client.Update();
            Assert.Equal((1, 4242), (Errors.Count(e => e.Service == client), Errors.Single(e => e.Service == client).Error));
            Assert.True(dialled.IsDisposed);
            // 1 is the id Connect uses when the caller passes none.
            Assert.Null(client.Get(1));

            // The posted removal of an error that also reached the sweep, or a second Close, raises nothing more.
            dialled.Close(7);
            PumpTimes(5, client);
            Assert.Single(Errors, e => e.Service == client);
        }

        [Fact]
        public void GetChannelConn_of_an_unknown_id_fails_with_its_text()
        {
            WService service = WClient();
            service.Create(8, new IPEndPoint(IPAddress.Loopback, 9));
            Assert.Equal((8u, 8u), service.GetChannelConn(8));
            // Assert.Throws demands exactly this type, so changing the service to throw a subclass
            // of Exception would fail here.
            Exception e = Assert.Throws<Exception>(() => service.GetChannelConn(9));
            Assert.Equal("GetChannelConn conn not found WChannel! 9", e.Message);
        }

        [Fact]
        public void Dispose_removes_every_channel_once_and_a_second_Dispose_does_nothing()
        {
            WService server = WListen();
            WService client = WClient();
            Connect(client, server, 1);
            Connect(client, server, 2);

            client.Dispose();
            // Two open channels give two error callbacks, one for each. The count must still be 2
            // after the second Dispose, which shows that nothing is reported again.
            Assert.Equal(2, Errors.Count(e => e.Service == client));
            Assert.True(client.IsDisposed());
            Assert.Null(client.ThreadSynchronizationContext);

            client.Dispose();
            Assert.Equal(2, Errors.Count(e => e.Service == client));
        }

        [Fact]
        public void A_start_refused_for_lack_of_rights_accepts_nothing_and_names_the_prefix_and_user()
        {
            int port = FreePort();
            string prefix = Prefix(port);
            // The third argument runs when the listener is started, and throwing code 5 from it
            // imitates missing rights without depending on the account running the test. The
            // service is not passed through Hook, so its callbacks feed only the counter below and
            // not Errors.
            WService server = Own(new WService(new[] { prefix }, NetType.Outer, _ => throw new HttpListenerException(5)));
            int callbacks = 0;
            server.AcceptCallback = (_, _) => callbacks++;
            server.ErrorCallback = (_, _) => callbacks++;
            server.ReadCallback = (_, _) => callbacks++;

            // The failure sits in the accept task, so Wait wraps it in an AggregateException.
            // Inside is the exception with the command to type, and inside that the listener's own
            // exception with code 5.
            AggregateException fault = Assert.Throws<AggregateException>(() => server.AcceptTask!.Wait());
            Exception hint = fault.InnerException!;
            Assert.Equal("CMD管理员中输入: netsh http add urlacl url=" + prefix + " user=" + Environment.UserDomainName + "\\" + Environment.UserName, hint.Message);
            Assert.Equal(5, Assert.IsType<HttpListenerException>(hint.InnerException).ErrorCode);
            Assert.False(server.IsListening);

            // Nobody listens: a client's connect fails on its own side, the server hears nothing.
            WService client = WClient();
            client.Create(1, new IPEndPoint(IPAddress.Loopback, port));
            client.Get(1)!.Connect();
            Pump(() => Errors.Count > 0, client, server);
            PumpTimes(5, server);
            Assert.Equal(0, callbacks);
            // Single also proves that the failed connect was reported once, by the client, since
            // only its callback writes to Errors.
            Assert.Equal(ErrorCore.ERR_WebsocketConnectError, Errors.Single().Error);
        }

        [Fact]
        public void A_request_that_is_no_upgrade_gets_400_and_one_log_line_and_the_service_goes_on()
        {
            WService server = WListen();
            using (var http = new System.Net.Http.HttpClient())
            {
                for (int i = 0; i < 3; i++)
                {
                    // A plain GET carries no upgrade headers. The test thread blocks here without
                    // pumping, so the 400 must be sent without any help from Update.
                    System.Net.Http.HttpResponseMessage reply = http.GetAsync(Prefix(EndPointOf(server).Port)).GetAwaiter().GetResult();
                    Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
                }
            }

            // The log lines may appear later than the replies, so the server is pumped until all
            // three are there.
            Pump(() => Logs.Messages(LogKind.Error).Count(m => m.StartsWith("WebSocket accept error: ", StringComparison.Ordinal)) == 3, server);
            Assert.All(Logs.Messages(LogKind.Error), m => Assert.DoesNotContain("\n", m));
            // Together with the line-break check, this keeps stack traces out of the log: a client
            // that sends ordinary requests costs one short line each.
            Assert.All(Logs.Messages(LogKind.Error), m => Assert.DoesNotContain(" at ", m));

            // A successful connection afterwards shows that the accept loop outlived the three bad
            // requests.
            WService client = WClient();
            (WChannel dialled, _) = Connect(client, server);
            Assert.True(dialled.IsConnected);
        }

        [Fact]
        public void Another_start_failure_is_logged_and_the_service_still_works_as_a_client()
        {
            WService server = Own(new WService(new[] { Prefix(FreePort()) }, NetType.Outer, _ => throw new InvalidOperationException("cannot start")));
            // Unlike missing rights, this failure does not fault the task: Wait returns true
            // instead of throwing, and the exception text goes to the log.
            Assert.True(server.AcceptTask!.Wait(5000));
            Assert.Contains(Logs.Messages(LogKind.Error), m => m.Contains("cannot start", StringComparison.Ordinal));

            WService other = WListen();
            // This service was built without WListen or WClient, so it has no callbacks yet; a
            // failed connect would otherwise leave no trace in Errors.
            server.ErrorCallback = (channel, error) => Errors.Add((server, channel, error));
            (WChannel dialled, _) = Connect(server, other);
            Assert.True(dialled.IsConnected);
        }
    }
}
