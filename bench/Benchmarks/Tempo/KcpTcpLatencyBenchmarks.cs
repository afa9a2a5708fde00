using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Echo latency at 10% packet loss, KCP against TCP: a 100-byte message every 10 ms, echoed, both services Outer and
    /// both ends pumped every 1 ms, for 60 s each (NIMBO_LATENCY_SECONDS shortens it). The loss comes from the network
    /// namespace of bench/lossy-netns.sh; outside it the run prints why and no ratio. Each side prints mean, p99 and max
    /// in ms; the last prints the KCP/TCP ratios (targets: mean at most 0.6, max at most 0.33).
    /// </summary>
    [Config(typeof(OneShotInProcessConfig))]
    public class KcpTcpLatencyBenchmarks
    {
        private static readonly Dictionary<string, (double Mean, double P99, double Max)> s_Results = new Dictionary<string, (double, double, double)>();

        private static bool InLossyNamespace => Environment.GetEnvironmentVariable("NIMBO_LOSSY_NETNS") == "1";

        private static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("NIMBO_LATENCY_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 60;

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
            if (!InLossyNamespace)
            {
                Console.WriteLine("// latency: not inside bench/lossy-netns.sh, so there is no loss to compare under; no ratio");
                return;
            }

            if (s_Results.TryGetValue("kcp", out var kcp) && s_Results.TryGetValue("tcp", out var tcp))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// latency KCP/TCP: mean {0:F2} (target <= 0.6), max {1:F2} (target <= 0.33), p99 {2:F2}", kcp.Mean / tcp.Mean, kcp.Max / tcp.Max, kcp.P99 / tcp.P99));
            }
        }

        [Benchmark(Baseline = true)]
        public void TcpLatency()
        {
            using TService server = new TService(new IPEndPoint(IPAddress.Loopback, 0), NetType.Outer);
            using TService client = new TService(AddressFamily.InterNetwork, NetType.Outer);
            server.AcceptCallback = (_, _) => { };
            server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            client.Create(1, server.LocalEndPoint!);
            Run("tcp", server, client, client.Get(1)!);
        }

        [Benchmark]
        public void KcpLatency()
        {
            using KService server = new KService(new IPEndPoint(IPAddress.Loopback, 0), NetworkProtocol.UDP, NetType.Outer);
            using KService client = new KService(AddressFamily.InterNetwork, NetworkProtocol.UDP, NetType.Outer);
            server.AcceptCallback = (_, _) => { };
            server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            client.Create(1, server.LocalEndPoint!);
            Run("kcp", server, client, client.Get(1)!);
        }

        private static void Run(string name, AService server, AService client, AChannel channel)
        {
            List<double> latencies = new List<double>();
            Queue<long> sentAt = new Queue<long>();
            client.ReadCallback = (from, buffer) =>
            {
                latencies.Add(Stopwatch.GetElapsedTime(sentAt.Dequeue()).TotalMilliseconds);
                from.Recycle(buffer);
            };

            byte[] payload = new byte[100];
            Stopwatch clock = Stopwatch.StartNew();
            long nextSend = 0;
            double seconds = Seconds;
            while (clock.Elapsed.TotalSeconds < seconds || (sentAt.Count > 0 && clock.Elapsed.TotalSeconds < seconds + 30))
            {
                TimeInfo.Instance!.Update();
                if (clock.ElapsedMilliseconds >= nextSend && clock.Elapsed.TotalSeconds < seconds)
                {
                    nextSend += 10;
                    MemoryBuffer buffer = channel.Fetch(100);
                    buffer.Write(payload, 0, payload.Length);
                    buffer.Seek(0, SeekOrigin.Begin);
                    sentAt.Enqueue(Stopwatch.GetTimestamp());
                    channel.Send(buffer);
                }

                client.Update();
                server.Update();
                Thread.Sleep(1);
            }

            latencies.Sort();
            double mean = 0;
            foreach (double l in latencies) mean += l;
            mean /= Math.Max(1, latencies.Count);
            double p99 = latencies.Count > 0 ? latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))] : 0;
            double max = latencies.Count > 0 ? latencies[^1] : 0;
            s_Results[name] = (mean, p99, max);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// latency {0}: {1} echoed, mean {2:F2} ms, p99 {3:F2} ms, max {4:F2} ms, lost {5}", name, latencies.Count, mean, p99, max, sentAt.Count));
        }
    }
}
