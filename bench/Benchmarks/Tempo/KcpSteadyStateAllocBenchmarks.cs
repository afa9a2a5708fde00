using System.IO;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Managed bytes allocated in steady state by a <see cref="KService"/> pair over real loopback: one 100-byte message
    /// sent and pumped until it is received (its datagrams and their acknowledgements included). Target 0.
    /// </summary>
    [MemoryDiagnoser]
    public class KcpSteadyStateAllocBenchmarks
    {
        private KService m_Server = null!;
        private KService m_Client = null!;
        private KChannel m_Channel = null!;
        private MemoryBuffer m_Message = null!;
        private int m_Received;

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(new TimeNow());
            m_Server = new KService(new IPEndPoint(IPAddress.Loopback, 0), NetworkProtocol.UDP, NetType.Outer);
            m_Server.AcceptCallback = (_, _) => { };
            m_Server.ReadCallback = (channel, buffer) =>
            {
                m_Received++;
                channel.Recycle(buffer);
            };
            m_Client = new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, NetType.Outer);
            m_Client.Create(1, m_Server.LocalEndPoint!);
            m_Channel = m_Client.Get(1)!;
            m_Message = new MemoryBuffer(100);
            m_Message.Write(new byte[100], 0, 100);

            // Connect first: a message queued before the ACK would be handed to the pool by the drain.
            while (!m_Channel.IsConnected)
            {
                TimeInfo.Instance!.Update();
                m_Client.Update();
                m_Server.Update();
            }

            for (int i = 0; i < 2000; i++)
            {
                SendAndReceive();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Client.Dispose();
            m_Server.Dispose();
            World.Instance.Dispose();
        }

        [Benchmark]
        public void SendAndReceive()
        {
            int target = m_Received + 1;
            m_Message.Seek(0, SeekOrigin.Begin);
            m_Channel.SendNoRecycle(m_Message);
            while (m_Received < target)
            {
                TimeInfo.Instance!.Update();
                m_Client.Update();
                m_Server.Update();
            }
        }
    }
}
