using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Benchmarks.Download
{
    /// <summary>
    /// Three parallel 100 MB downloads over loopback through the download module (three agents, frames running), against
    /// a plain HTTP client copying the same files into file streams in the same run (the Ratio column's baseline), and the
    /// same copy ending each file with a flush to the storage device, as the engine's file download does before it
    /// reports success. Target: the module's Ratio at most 1.25 (0.8x the plain copy's speed); the flush alone makes up
    /// the difference between the two copies.
    /// </summary>
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
    public class ParallelDownloadBenchmarks
    {
        private DownloadBenchHost? m_Host;
        private HttpClient? m_Client;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new DownloadBenchHost();
            m_Client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_Client?.Dispose();
            m_Host?.Dispose();
        }

        [IterationSetup]
        public void DeleteOutputs() => m_Host!.DeleteOutputs();

        [Benchmark(Baseline = true)]
        public void HttpClientCopyToFile() => Copy(flush: false);

        [Benchmark]
        public void HttpClientCopyToFileFlushed() => Copy(flush: true);

        private void Copy(bool flush)
        {
            var tasks = new Task[DownloadBenchHost.FileCount];
            for (int i = 0; i < tasks.Length; i++)
            {
                int index = i;
                tasks[i] = Task.Run(async () =>
                {
                    using HttpResponseMessage response = await m_Client!.GetAsync(m_Host!.Server.Uri("f" + index + ".bin"), HttpCompletionOption.ResponseHeadersRead);
                    await using Stream body = await response.Content.ReadAsStreamAsync();
                    await using var file = new FileStream(m_Host.Baseline(index), FileMode.Create, FileAccess.Write, FileShare.Read, 16 * 1024, useAsync: true);
                    await body.CopyToAsync(file);
                    if (flush) file.Flush(flushToDisk: true);
                });
            }

            Task.WaitAll(tasks);
        }

        [Benchmark]
        public void DownloadModule() => m_Host!.DownloadAll();
    }
}
