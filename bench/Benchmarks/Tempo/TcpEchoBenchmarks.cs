using System;
using System.Buffers.Binary;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Loopback echo of length-prefixed messages, a window of 16 in flight: a client <see cref="TService"/> against an
    /// echoing listening <see cref="TService"/> pumped on its own thread, and as the baseline the same exchange over
    /// plain blocking sockets (client in the benchmark thread, echo on its own thread). Times are per message
    /// (messages/s = 1 / time, MB/s = size / time). Targets: TService at least 0.7x the baseline's rate, and no bytes
    /// allocated per message beyond the pooled buffers.
    /// </summary>
    [MemoryDiagnoser]
    public class TcpEchoBenchmarks
    {
        private const int Window = 16;

        [Params(100, 4096, 32768)]
        public int Size;

        private byte[] m_Payload = null!;

        // Blocking baseline.
        private Socket m_Listener = null!;
        private Socket m_BlockingClient = null!;
        private Thread m_BlockingEcho = null!;
        private byte[] m_Frame = null!;
        private byte[] m_ReadBack = null!;

        // TService pair.
        private TService m_Server = null!;
        private TService m_Client = null!;
        private Thread m_ServerLoop = null!;
        private volatile bool m_Stop;
        private MemoryBuffer m_Message = null!;
        private AChannel m_Channel = null!;
        private int m_Received;

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(new TimeNow());
            m_Payload = new byte[Size];
            new Random(1).NextBytes(m_Payload);

            SetupBlocking();
            SetupTService();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Stop = true;
            m_ServerLoop.Join();
            m_Client.Dispose();
            m_Server.Dispose();
            m_BlockingClient.Dispose();
            m_Listener.Dispose();
            m_BlockingEcho.Join();
            World.Instance.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Window)]
        public void BlockingSocketEcho()
        {
            for (int i = 0; i < Window; i++)
            {
                m_BlockingClient.Send(m_Frame);
            }

            for (int i = 0; i < Window; i++)
            {
                ReadExactly(m_BlockingClient, m_ReadBack, 2);
                ReadExactly(m_BlockingClient, m_ReadBack, BinaryPrimitives.ReadUInt16LittleEndian(m_ReadBack));
            }
        }

        [Benchmark(OperationsPerInvoke = Window)]
        public void TServiceEcho()
        {
            m_Received = 0;
            for (int i = 0; i < Window; i++)
            {
                m_Channel.SendNoRecycle(m_Message);
            }

            while (m_Received < Window)
            {
                m_Client.Update();
            }
        }

        private void SetupBlocking()
        {
            m_Frame = new byte[2 + Size];
            BinaryPrimitives.WriteUInt16LittleEndian(m_Frame, (ushort)Size);
            m_Payload.CopyTo(m_Frame, 2);
            m_ReadBack = new byte[65536];

            m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            m_Listener.Listen(1);
            m_BlockingEcho = new Thread(() =>
            {
                using Socket peer = m_Listener.Accept();
                peer.NoDelay = true;
                byte[] buffer = new byte[2 + 65536];
                try
                {
                    while (true)
                    {
                        if (!TryReadExactly(peer, buffer, 0, 2)) return;
                        int length = BinaryPrimitives.ReadUInt16LittleEndian(buffer);
                        if (!TryReadExactly(peer, buffer, 2, length)) return;
                        peer.Send(buffer, 0, 2 + length, SocketFlags.None);
                    }
                }
                catch (SocketException)
                {
                    // The client went away at cleanup.
                }
            }) { IsBackground = true };
            m_BlockingEcho.Start();
            m_BlockingClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            m_BlockingClient.Connect(m_Listener.LocalEndPoint!);
        }

        private void SetupTService()
        {
            m_Server = new TService(new IPEndPoint(IPAddress.Loopback, 0), NetType.Outer);
            m_Server.AcceptCallback = (_, _) => { };
            m_Server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            m_ServerLoop = new Thread(() =>
            {
                while (!m_Stop)
                {
                    m_Server.Update();
                }
            }) { IsBackground = true };

            m_Client = new TService(AddressFamily.InterNetwork, NetType.Outer);
            m_Client.ReadCallback = (channel, buffer) =>
            {
                m_Received++;
                channel.Recycle(buffer);
            };
            IPEndPoint target = m_Server.LocalEndPoint!;
            m_ServerLoop.Start();
            m_Client.Create(1, target);
            m_Channel = m_Client.Get(1)!;
            m_Message = new MemoryBuffer(Size);
            m_Message.Write(m_Payload, 0, Size);
            m_Message.Seek(0, SeekOrigin.Begin);

            // Warm the pools and rings to their steady state.
            for (int i = 0; i < 64; i++)
            {
                TServiceEcho();
            }
        }

        private static void ReadExactly(Socket socket, byte[] buffer, int count)
        {
            if (!TryReadExactly(socket, buffer, 0, count)) throw new EndOfStreamException();
        }

        private static bool TryReadExactly(Socket socket, byte[] buffer, int offset, int count)
        {
            int got = 0;
            while (got < count)
            {
                int n = socket.Receive(buffer, offset + got, count - got, SocketFlags.None);
                if (n == 0) return false;
                got += n;
            }

            return true;
        }
    }
}
