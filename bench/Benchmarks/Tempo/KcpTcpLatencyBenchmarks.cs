/*
 * Measures how long a 100-byte message takes to travel to a server and back, once over TService
 * and once over KService. Each benchmark builds its own loopback server and client, makes the
 * server echo, and hands both to Run, which sends on a timer, pumps both ends and stores mean, p99
 * and max in the static s_Results under "tcp" or "kcp". The summary columns and Cleanup read that
 * dictionary afterwards, so the keys passed to Run must match those MethodOf returns. Ratios need
 * both entries and the lossy environment flag.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>
    /// Echo latency at 10% packet loss, KCP against TCP: a 100-byte message every 10 ms, echoed, both services Outer and
    /// both ends pumped every 1 ms, for 60 s each (NIMBO_LATENCY_SECONDS shortens it). The loss comes from the network
    /// namespace of bench/lossy-netns.sh; outside it the run prints why and no ratio. Each side prints mean, p99 and max
    /// in ms; the last prints the KCP/TCP ratios (targets: mean at most 0.6, max at most 0.33). The summary table shows
    /// the echo latencies and their ratios to TCP's ("Latency ratio" mean/max), not the run times: both runs last the
    /// same 60 s, so a ratio of run times says nothing.
    /// </summary>
    [Config(typeof(Config))]
    public class KcpTcpLatencyBenchmarks
    {
        private sealed class Config : BenchmarkDotNet.Configs.ManualConfig
        {
            public Config()
            {
                // The runs must stay in this process: the columns read s_Results, a static that a
                // separate benchmark process would fill only in its own memory.
                Add(new OneShotInProcessConfig());
                AddColumn(new LatencyColumn("Latency mean", r => r.Mean), new LatencyColumn("Latency p99", r => r.P99), new LatencyColumn("Latency max", r => r.Max), new RatioColumn());
            }
        }

        /// <summary>
        /// Maps a benchmark to its key in s_Results. Anything other than KcpLatency counts as
        /// "tcp", so a third benchmark would need its own case here.
        /// </summary>
        private static string MethodOf(BenchmarkCase benchmarkCase) => benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(KcpLatency) ? "kcp" : "tcp";

        /// <summary>One latency figure of a method's run, in ms.</summary>
        private sealed class LatencyColumn : IColumn
        {
            private readonly Func<(double Mean, double P99, double Max), double> m_Pick;

            public LatencyColumn(string name, Func<(double Mean, double P99, double Max), double> pick)
            {
                ColumnName = name;
                m_Pick = pick;
            }

            /// <summary>
            /// Several instances of this type are added to one config, so the name is part of the
            /// id to keep them distinct.
            /// </summary>
            public string Id => nameof(LatencyColumn) + "." + ColumnName;

            public string ColumnName { get; }

            public bool AlwaysShow => true;

            public ColumnCategory Category => ColumnCategory.Custom;

            public int PriorityInCategory => 0;

            public bool IsNumeric => true;

            public UnitType UnitType => UnitType.Dimensionless;

            public string Legend => ColumnName + " of the echoes, in ms";

            /// <summary>
            /// Shows "-" when no run has stored a result for the method, for example after it
            /// threw.
            /// </summary>
            public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => s_Results.TryGetValue(MethodOf(benchmarkCase), out var r) ? m_Pick(r).ToString("F2", CultureInfo.InvariantCulture) + " ms" : "-";

            public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

            public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

            public bool IsAvailable(Summary summary) => true;
        }

        /// <summary>The method's mean and max echo latency over TCP's; "-" outside the lossy namespace (nothing to compare).</summary>
        private sealed class RatioColumn : IColumn
        {
            public string Id => nameof(RatioColumn);

            public string ColumnName => "Latency ratio (mean/max)";

            public bool AlwaysShow => true;

            public ColumnCategory Category => ColumnCategory.Custom;

            /// <summary>
            /// Higher than LatencyColumn's 0, which places the ratio after the plain latencies
            /// within the custom category.
            /// </summary>
            public int PriorityInCategory => 1;

            public bool IsNumeric => true;

            public UnitType UnitType => UnitType.Dimensionless;

            public string Legend => "Mean and max echo latency over TCP's (targets for KCP: mean <= 0.6, max <= 0.33)";

            public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
            {
                // Run stores zeros when no echo came back, so the checks on TCP's figures prevent
                // a division by zero. TCP's own row is divided by itself and reads 1.00/1.00.
                if (!InLossyNamespace || !s_Results.TryGetValue(MethodOf(benchmarkCase), out var r) || !s_Results.TryGetValue("tcp", out var tcp) || tcp.Mean <= 0 || tcp.Max <= 0) return "-";
                // With a KCP mean of 30 ms and max of 100 ms against 60 ms and 400 ms for TCP,
                // this gives "0.50/0.25".
                return string.Format(CultureInfo.InvariantCulture, "{0:F2}/{1:F2}", r.Mean / tcp.Mean, r.Max / tcp.Max);
            }

            public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

            public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

            public bool IsAvailable(Summary summary) => true;
        }

        /// <summary>
        /// Static so that results outlive the benchmark that produced them; running a method again
        /// overwrites its entry.
        /// </summary>
        private static readonly Dictionary<string, (double Mean, double P99, double Max)> s_Results = new Dictionary<string, (double, double, double)>();

        private static bool InLossyNamespace => Environment.GetEnvironmentVariable("NIMBO_LOSSY_NETNS") == "1";

        /// <summary>
        /// Falls back to 60 when the variable is missing or does not parse. Fractions use a dot
        /// whatever the machine's culture; zero or less makes Run finish without sending.
        /// </summary>
        private static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("NIMBO_LATENCY_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 60;

        [GlobalSetup]
        public void Setup()
        {
            // Runs before each benchmark, as Cleanup disposes the World after each. Run relies on
            // TimeInfo.Instance being registered here.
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

            // Cleanup follows each benchmark, so after the first one only a single key exists and
            // nothing is printed; the ratio appears once both have run.
            if (s_Results.TryGetValue("kcp", out var kcp) && s_Results.TryGetValue("tcp", out var tcp))
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// latency KCP/TCP: mean {0:F2} (target <= 0.6), max {1:F2} (target <= 0.33), p99 {2:F2}", kcp.Mean / tcp.Mean, kcp.Max / tcp.Max, kcp.P99 / tcp.P99));
            }
        }

        // No baseline: the run-time ratio it would add is 1.00 for both (each runs the same fixed time).
        [Benchmark]
        public void TcpLatency()
        {
            using TService server = new TService(new IPEndPoint(IPAddress.Loopback, 0), NetType.Outer);
            using TService client = new TService(AddressFamily.InterNetwork, NetType.Outer);
            server.AcceptCallback = (_, _) => { };
            // The received buffer itself is sent back, so it is not recycled here as the client's
            // callback does.
            server.ReadCallback = (channel, buffer) => channel.Send(buffer);
            // Port 0 lets the system choose a free port, so the client has to take the address
            // from LocalEndPoint. The id 1 given to Create is the one Get looks up.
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

        /// <summary>
        /// Sending starts without waiting for the channel to connect, so the earliest latencies can
        /// include connection set-up.
        /// </summary>
        private static void Run(string name, AService server, AService client, AChannel channel)
        {
            List<double> latencies = new List<double>();
            // Send times of messages not yet echoed, oldest first. Messages carry no id: matching
            // an echo to the head of the queue depends on both transports delivering reliably and
            // in order.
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
            // Sends for the configured time, then keeps pumping for at most 30 s more while echoes
            // are outstanding. At 60 s the loop ends by about 90 s, or sooner once the queue is
            // empty.
            while (clock.Elapsed.TotalSeconds < seconds || (sentAt.Count > 0 && clock.Elapsed.TotalSeconds < seconds + 30))
            {
                TimeInfo.Instance!.Update();
                if (clock.ElapsedMilliseconds >= nextSend && clock.Elapsed.TotalSeconds < seconds)
                {
                    // Advances from the planned time, not the current one, so a slow pass does not
                    // lower the total sent. If a pass at 35 ms finds nextSend at 10, it sends one
                    // message and the next passes send those due at 20 and 30.
                    nextSend += 10;
                    MemoryBuffer buffer = channel.Fetch(100);
                    buffer.Write(payload, 0, payload.Length);
                    // Writing leaves the position at the end, so it is moved back to the start of
                    // the payload before sending.
                    buffer.Seek(0, SeekOrigin.Begin);
                    // Queued before Send so that the latency includes time spent in the send path
                    // and the callback finds an entry to dequeue.
                    sentAt.Enqueue(Stopwatch.GetTimestamp());
                    channel.Send(buffer);
                }

                client.Update();
                server.Update();
                // An arrived packet waits for the next pass, so this pause is part of each
                // measured latency, for both transports alike.
                Thread.Sleep(1);
            }

            latencies.Sort();
            double mean = 0;
            foreach (double l in latencies) mean += l;
            // With no echoes the divisor becomes 1 and the mean is 0 instead of NaN.
            mean /= Math.Max(1, latencies.Count);
            // Needs the sorted list. 6000 echoes pick index 5940; with 50, 49.5 truncates to 49,
            // which is the maximum.
            double p99 = latencies.Count > 0 ? latencies[Math.Min(latencies.Count - 1, (int)(latencies.Count * 0.99))] : 0;
            double max = latencies.Count > 0 ? latencies[^1] : 0;
            s_Results[name] = (mean, p99, max);
            // What is still queued here got no echo before the drain limit, and is reported as
            // lost.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// latency {0}: {1} echoed, mean {2:F2} ms, p99 {3:F2} ms, max {4:F2} ms, lost {5}", name, latencies.Count, mean, p99, max, sentAt.Count));
        }
    }
}
