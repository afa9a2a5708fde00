using BenchmarkDotNet.Attributes;
using Nimbo.Tools.ContentServer;

namespace Benchmarks.Download
{
    /// <summary>
    /// Main-thread time and bytes allocated by one frame while three downloads run (throttled, so they stay active for
    /// the whole run). Target: 0 B per frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class DownloadFrameBenchmarks
    {
        private DownloadBenchHost? m_Host;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new DownloadBenchHost();
            m_Host.DeleteOutputs();
            // 100 MB at 1 MB/s each: far longer than the run, with bytes arriving every frame or so.
            m_Host.Server.AddRule(new FaultRule { Path = "*", ThrottleBytesPerSecond = 1024 * 1024 });
            for (int i = 0; i < DownloadBenchHost.FileCount; i++) m_Host.Downloads.AddDownload(m_Host.Target(i), m_Host.Server.Uri("f" + i + ".bin"));
            for (int i = 0; i < 200; i++)
            {
                m_Host.Step();
                System.Threading.Thread.Sleep(1);
            }
        }

        [GlobalCleanup]
        public void Cleanup() => m_Host?.Dispose();

        [Benchmark]
        public bool FrameWithThreeDownloads() => m_Host!.Step();
    }
}
