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
    /// plain blocking sockets (client in the benchmark thread, echo on its own thread), framed the same way: 2-byte
    /// prefixes on an Outer service up to 32 KiB, 4-byte ones on an Inner service for 256 KiB. Inner services do not
    /// dial, so at 256 KiB both rows use the baseline's blocking client and differ only in the echo server. Service loops block
    /// in <see cref="TService.WaitForWork"/> when idle, so neither spins while the other side runs. Times are per
    /// message (messages/s = 1 / time, MB/s = size / time); the Ratio column is TService's time over the baseline's.
    /// Targets: Ratio at most 1.43 (0.7x the baseline's rate) at 4 KiB, 32 KiB and 256 KiB; no bytes allocated per
    /// message at any size.
    /// </summary>
    [MemoryDiagnoser]
    public class TcpEchoBenchmarks
    {
        private const int Window = 16;

        [Params(100, 4096, 32768, 262144)]
        public int Size;

        private byte[] m_Payload = null!;

        // Outer frames cap messages at 32 KiB; larger ones travel on an Inner service.
        private NetType Net => Size > Packet.MaxMessageSize ? NetType.Inner : NetType.Outer;

        private int PrefixLength => Net == NetType.Inner ? 4 : 2;

        // Blocking baseline.
        private Socket m_Listener = null!;
        private Socket m_BlockingClient = null!;
        private Thread m_BlockingEcho = null!;
        private byte[] m_Frame = null!;
        private byte[] m_ReadBack = null!;

        // TService pair.
        private TService m_Server = null!;
        private TService? m_Client;
        private Socket? m_InnerClient;
        private Thread m_ServerLoop = null!;
        private volatile bool m_Stop;
        private MemoryBuffer m_Message = null!;
        private AChannel? m_Channel;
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
            m_Client?.Dispose();
            m_InnerClient?.Dispose();
            m_Server.Dispose();
            m_BlockingClient.Dispose();
            m_Listener.Dispose();
            m_BlockingEcho.Join();
            World.Instance.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Window)]
        public void BlockingSocketEcho() => BlockingRoundTrip(m_BlockingClient);

        [Benchmark(OperationsPerInvoke = Window)]
        public void TServiceEcho()
        {
            if (m_InnerClient != null)
            {
                BlockingRoundTrip(m_InnerClient);
                return;
            }

            m_Received = 0;
            for (int i = 0; i < Window; i++)
            {
                m_Channel!.SendNoRecycle(m_Message);
            }

            while (true)
            {
                m_Client!.Update();
                if (m_Received == Window)
                {
                    break;
                }

                m_Client.WaitForWork(1000);
            }
        }

        private void BlockingRoundTrip(Socket client)
        {
            for (int i = 0; i < Window; i++)
            {
                client.Send(m_Frame);
            }

            int prefix = PrefixLength;
            for (int i = 0; i < Window; i++)
            {
                ReadExactly(client, m_ReadBack, prefix);
                ReadExactly(client, m_ReadBack, ReadPrefix(m_ReadBack, prefix));
            }
        }

        private static int ReadPrefix(byte[] buffer, int prefix) =>
            prefix == 4 ? BinaryPrimitives.ReadInt32LittleEndian(buffer) : BinaryPrimitives.ReadUInt16LittleEndian(buffer);

        private void SetupBlocking()
        {
            int prefix = PrefixLength;
            m_Frame = new byte[prefix + Size];
            if (prefix == 4)
            {
                BinaryPrimitives.WriteInt32LittleEndian(m_Frame, Size);
            }
            else
            {
                BinaryPrimitives.WriteUInt16LittleEndian(m_Frame, (ushort)Size);
            }

            m_Payload.CopyTo(m_Frame, prefix);
            m_ReadBack = new byte[Size + 4];

            m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            m_Listener.Listen(1);
            m_BlockingEcho = new Thread(() =>
            {
                using Socket peer = m_Listener.Accept();
                peer.NoDelay = true;
                byte[] buffer = new byte[prefix + Size];
                try
                {
                    while (true)
                    {
                        if (!TryReadExactly(peer, buffer, 0, prefix)) return;
                        int length = ReadPrefix(buffer, prefix);
                        if (!TryReadExactly(peer, buffer, prefix, length)) return;
                        peer.Send(buffer, 0, prefix + length, SocketFlags.None);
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
            m_Server = new TService(new IPEndPoint(IPAddress.Loopback, 0), Net);
            m_Server.AcceptCallback = (_, _) => { };
            m_Server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            m_ServerLoop = new Thread(() =>
            {
                while (!m_Stop)
                {
                    m_Server.Update();
                    m_Server.WaitForWork(50);
                }
            }) { IsBackground = true };

            IPEndPoint target = m_Server.LocalEndPoint!;
            m_ServerLoop.Start();
            if (Net == NetType.Inner)
            {
                m_InnerClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                m_InnerClient.Connect(target);
            }
            else
            {
                m_Client = new TService(AddressFamily.InterNetwork, NetType.Outer);
                m_Client.ReadCallback = (channel, buffer) =>
                {
                    m_Received++;
                    channel.Recycle(buffer);
                };
                m_Client.Create(1, target);
                m_Channel = m_Client.Get(1)!;
            }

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
