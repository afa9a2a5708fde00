/*
 * Measures the round trip of 16 binary messages over loopback, through a plain client and listener
 * pair and through a pair of WService objects. Setup builds and connects both pairs once, so the
 * benchmarks time only sending and receiving. The plain echo runs as a pool task, while the
 * WService server is pumped by its own thread and the client by the benchmark thread. Cleanup has
 * to stop that server thread before it disposes the services.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Loopback echo of binary WebSocket messages, a window of 16 in flight: a client <see cref="WService"/> against an
    /// echoing listening <see cref="WService"/> pumped on its own thread, and as the baseline a plain
    /// <see cref="ClientWebSocket"/> against an <see cref="HttpListener"/> echo without the service layer, its accepted
    /// connection given the same no-delay as the service's. Times are per message (messages/s = 1 / time); the Ratio
    /// column is WService's time over the baseline's. Targets: both well under 1 ms a message, Ratio at most 1.43
    /// (0.7x the baseline's rate). Both service loops block in <see cref="WService.WaitForWork"/> when idle, as the
    /// baseline's awaits do, so no thread spins against the pool threads that carry the sockets.
    /// </summary>
    [MemoryDiagnoser]
    public class WebSocketEchoBenchmarks
    {
        /// <summary>
        /// Messages sent before any echo is read; also the divisor that turns a round into a time
        /// per message.
        /// </summary>
        private const int Window = 16;

        [Params(100, 4096)]
        public int Size;

        private byte[] m_Payload = null!;

        // Plain baseline.
        private HttpListener m_Listener = null!;
        private ClientWebSocket m_Plain = null!;
        /// <summary>
        /// At 65536 bytes it is larger than the biggest Size of 4096, so its capacity never splits
        /// a message.
        /// </summary>
        private byte[] m_ReadBack = null!;
        private CancellationTokenSource m_StopEcho = null!;

        // WService pair.
        private WService m_Server = null!;
        private WService m_Client = null!;
        private Thread m_ServerLoop = null!;
        /// <summary>
        /// Volatile because Cleanup sets it on one thread while the server loop polls it on
        /// another.
        /// </summary>
        private volatile bool m_Stop;
        private MemoryBuffer m_Message = null!;
        private WChannel m_Channel = null!;
        /// <summary>
        /// A plain counter without locking, so the client's read callback must run on the thread
        /// that pumps m_Client.
        /// </summary>
        private int m_Received;

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(new TimeNow());
            m_Payload = new byte[Size];
            // The fixed seed gives the same payload bytes in each run.
            new Random(1).NextBytes(m_Payload);

            SetupPlain();
            SetupWService();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Stop = true;
            // Joined before the services are disposed, so the loop cannot call Update on a
            // disposed server.
            m_ServerLoop.Join();
            m_Client.Dispose();
            m_Server.Dispose();
            // Cancelling makes the echo task's pending receive throw, which its catch turns into a
            // normal end.
            m_StopEcho.Cancel();
            m_Plain.Abort();
            m_Plain.Dispose();
            m_Listener.Close();
            World.Instance.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Window)]
        public void PlainWebSocketEcho()
        {
            // The whole window is sent before the first receive, so at Size 4096 up to 16 x 4096 =
            // 65536 payload bytes are under way.
            for (int i = 0; i < Window; i++)
            {
                m_Plain.SendAsync(m_Payload.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None).AsTask().GetAwaiter().GetResult();
            }

            for (int i = 0; i < Window; i++)
            {
                ValueWebSocketReceiveResult result;
                // A message may arrive in several pieces. Each piece overwrites the start of the
                // buffer, since only the end of the message matters here and the content is not
                // compared.
                do
                {
                    result = m_Plain.ReceiveAsync(m_ReadBack.AsMemory(), CancellationToken.None).AsTask().GetAwaiter().GetResult();
                }
                while (!result.EndOfMessage);
            }
        }

        [Benchmark(OperationsPerInvoke = Window)]
        public void WServiceEcho()
        {
            // Reset before the first send, so that only echoes of this round are counted.
            m_Received = 0;
            for (int i = 0; i < Window; i++)
            {
                // One message object serves each send of each round, so a send must leave its
                // content and position usable for the next.
                m_Channel.SendNoRecycle(m_Message);
            }

            while (true)
            {
                m_Client.Update();
                // Checked between Update and the wait, so the round ends as soon as the last echo
                // is counted instead of waiting once more.
                if (m_Received == Window)
                {
                    break;
                }

                m_Client.WaitForWork(1000);
            }
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick a free port, which is known only after Start. The probe
            // is stopped before returning so that the caller can bind the port itself.
            TcpListener probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private void SetupPlain()
        {
            m_ReadBack = new byte[65536];
            m_StopEcho = new CancellationTokenSource();
            int port = FreePort();
            m_Listener = new HttpListener();
            m_Listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            m_Listener.Start();
            // Started without awaiting, because the accept must be pending while the connect
            // further down blocks this thread.
            _ = Task.Run(async () =>
            {
                HttpListenerContext context = await m_Listener.GetContextAsync();
                ListenerNoDelay.TryApply(context);
                WebSocket socket = (await context.AcceptWebSocketAsync(null)).WebSocket;
                byte[] buffer = new byte[65536];
                try
                {
                    while (true)
                    {
                        // Pieces are gathered behind one another and echoed as one message: a
                        // receive of 3000 bytes and then one of 1096 bytes gives a single send of
                        // 4096.
                        int length = 0;
                        ValueWebSocketReceiveResult result;
                        do
                        {
                            result = await socket.ReceiveAsync(buffer.AsMemory(length), m_StopEcho.Token);
                            length += result.Count;
                        }
                        while (!result.EndOfMessage);

                        if (result.MessageType == WebSocketMessageType.Close) return;
                        await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, m_StopEcho.Token);
                    }
                }
                catch (Exception)
                {
                    // The client went away at cleanup.
                }
            });

            m_Plain = new ClientWebSocket();
            m_Plain.ConnectAsync(new Uri("ws://127.0.0.1:" + port + "/"), CancellationToken.None).GetAwaiter().GetResult();
        }

        private void SetupWService()
        {
            int port = FreePort();
            m_Server = new WService(new[] { "http://127.0.0.1:" + port + "/" }, NetType.Outer);
            m_Server.AcceptCallback = (_, _) => { };
            // The received buffer goes straight back out through Send, so this callback does not
            // recycle it as the client's does.
            m_Server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            // The flag is read again after each wait, so Cleanup's Join returns once the current
            // wait and pass are over.
            m_ServerLoop = new Thread(() =>
            {
                while (!m_Stop)
                {
                    m_Server.Update();
                    m_Server.WaitForWork(50);
                }
            }) { IsBackground = true };

            m_Client = new WService(NetType.Outer);
            m_Client.ReadCallback = (channel, buffer) =>
            {
                m_Received++;
                channel.Recycle(buffer);
            };
            // The server must be pumped before the client connects, since the loop below blocks
            // until the connection is up.
            m_ServerLoop.Start();
            m_Client.Create(1, new IPEndPoint(IPAddress.Loopback, port));
            m_Channel = m_Client.Get(1)!;
            m_Channel.Connect();
            while (!m_Channel.IsConnected)
            {
                m_Client.Update();
                Thread.Sleep(1);
            }

            m_Message = new MemoryBuffer(Size);
            m_Message.Write(m_Payload, 0, Size);
            // Rewound after writing, so that sending starts at the first payload byte and not
            // behind the last.
            m_Message.Seek(0, SeekOrigin.Begin);

            // Warm the pools to their steady state.
            for (int i = 0; i < 64; i++)
            {
                WServiceEcho();
            }
        }
    }
}
