using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using NetChaos;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Reliable-ordered throughput: 1 KiB messages one way for 10 s (NIMBO_THROUGHPUT_SECONDS shortens it), a
    /// <see cref="KService"/> pair on Inner against LiteNetLib's reliable-ordered delivery, both through one
    /// <see cref="LossyUdpRelay"/> at 0% and 10% loss each way. KCP's Inner settings (window 8192, 5 ms ticks) are not
    /// LiteNetLib's (a fixed window of 64 packets, 1 ms updates here, resends after 25 ms plus 2.1 round trips), so a
    /// third row runs KCP with the window and delays matched on both ends: window 64 each way, 1 ms ticks, 25 ms
    /// shortest resend (neither side has a congestion window). Prints messages/s per row and the KCP/LiteNetLib ratios
    /// (target at least 1.0); the Ratio column is of one-shot times and says nothing here.
    /// </summary>
    [Config(typeof(OneShotInProcessConfig))]
    public class KcpThroughputBenchmarks
    {
        private const int MessageSize = 1024;
        private const int InFlight = 512;
        private static readonly System.Collections.Generic.Dictionary<(string, int), double> s_Rates = new System.Collections.Generic.Dictionary<(string, int), double>();

        [Params(0, 10)]
        public int LossPercent;

        private static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("NIMBO_THROUGHPUT_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10;

        [GlobalSetup]
        public void Setup()
        {
            TempoStatics.ResetForTests();
            World.Instance.AddSingleton<ObjectPool>();
            World.Instance.AddSingleton<TimeInfo, ITimeNow>(new TimeNow());
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            World.Instance.Dispose();
            if (s_Rates.TryGetValue(("lnl", LossPercent), out double lnl))
            {
                foreach (string row in new[] { "kcp", "kcp-matched" })
                {
                    if (s_Rates.TryGetValue((row, LossPercent), out double kcp))
                    {
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// throughput at {0}% loss {1}/LiteNetLib: {2:F2} (target >= 1.0)", LossPercent, row, kcp / lnl));
                    }
                }
            }
        }

        private LossyUdpOptions Loss() => new LossyUdpOptions { Seed = 7, DropUpstream = LossPercent / 100.0, DropDownstream = LossPercent / 100.0 };

        [Benchmark(Baseline = true)]
        public void LiteNetLibReliableOrdered()
        {
            long received = 0;
            EventBasedNetListener serverListener = new EventBasedNetListener();
            serverListener.ConnectionRequestEvent += request => request.Accept();
            serverListener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                received++;
                reader.Recycle();
            };
            NetManager server = new NetManager(serverListener) { DisconnectTimeout = 30000, UpdateTime = 1 };
            server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            using LossyUdpRelay relay = new LossyUdpRelay(new IPEndPoint(IPAddress.Loopback, server.LocalPort), Loss());
            EventBasedNetListener clientListener = new EventBasedNetListener();
            NetManager client = new NetManager(clientListener) { DisconnectTimeout = 30000, UpdateTime = 1 };
            client.Start();
            NetPeer peer = client.Connect(relay.EndPoint, string.Empty)!;
            Stopwatch wait = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && wait.Elapsed.TotalSeconds < 10)
            {
                client.PollEvents();
                server.PollEvents();
                Thread.Sleep(1);
            }

            byte[] payload = new byte[MessageSize];
            long sent = 0;
            Stopwatch clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                while (sent - received < InFlight)
                {
                    peer.Send(payload, DeliveryMethod.ReliableOrdered);
                    sent++;
                }

                client.PollEvents();
                server.PollEvents();
                Thread.Sleep(1);
            }

            Report("lnl", received, clock.Elapsed.TotalSeconds);
            client.Stop();
            server.Stop();
        }

        [Benchmark]
        public void KServiceInner() => RunKcp("kcp", null);

        /// <summary>KCP with LiteNetLib's window and delays on both ends.</summary>
        [Benchmark]
        public void KServiceMatched() => RunKcp("kcp-matched", MatchLiteNetLib);

        // LiteNetLib's reliable window, the update period the baseline runs it at, and its fixed resend delay.
        private static void MatchLiteNetLib(KChannel channel)
        {
            Kcp kcp = channel.KcpForTests!;
            kcp.SetWindowSize(NetConstants.DefaultWindowSize, NetConstants.DefaultWindowSize);
            kcp.SetNoDelay(1, 1, 2, 1);
            kcp.SetMinrto(25);
        }

        private void RunKcp(string name, Action<KChannel>? tune)
        {
            long received = 0;
            using KService server = new KService(new IPEndPoint(IPAddress.Loopback, 0), NetworkProtocol.UDP, NetType.Inner);
            server.AcceptCallback = (accepted, _) => tune?.Invoke((KChannel)accepted);
            server.ReadCallback = (channel, buffer) =>
            {
                received++;
                channel.Recycle(buffer);
            };
            using LossyUdpRelay relay = new LossyUdpRelay(server.LocalEndPoint!, Loss());
            using KService client = new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, NetType.Inner);
            // The client's KCP exists once the handshake is answered.
            client.ConnectedCallback = connected => tune?.Invoke((KChannel)connected);
            client.Create(1, relay.EndPoint);
            KChannel channel = client.Get(1)!;
            byte[] payload = new byte[MessageSize];
            long sent = 0;
            Stopwatch clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                while (channel.IsConnected && sent - received < InFlight)
                {
                    MemoryBuffer buffer = channel.Fetch(MessageSize);
                    buffer.Write(payload, 0, MessageSize);
                    buffer.Seek(0, SeekOrigin.Begin);
                    channel.Send(buffer);
                    sent++;
                }

                TimeInfo.Instance!.Update();
                client.Update();
                server.Update();
                Thread.Sleep(1);
            }

            Report(name, received, clock.Elapsed.TotalSeconds);
        }

        private void Report(string name, long received, double seconds)
        {
            double rate = received / seconds;
            s_Rates[(name, LossPercent)] = rate;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// throughput {0} at {1}% loss: {2:F0} messages/s", name, LossPercent, rate));
        }
    }
}
