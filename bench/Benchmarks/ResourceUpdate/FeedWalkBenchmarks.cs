/*
 * Measures one call of FeedWaitingDownloads over a queue in which no item is due. Setup queues the
 * items, completes the check, supplies the download manager, starts the update and only then moves
 * the retry times. As the walk finds nothing to start, repeated invocations meet the same queue.
 */
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Download;
using GameFramework.Resource;

namespace Benchmarks.ResourceUpdate
{
    /// <summary>One foreground feed walk over 10 000 waiting items that all wait for their retry time, the longest walk.</summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class FeedWalkBenchmarks
    {
        private const int ItemCount = 10000;
        private ResourceUpdateBenchHost? m_Host;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new ResourceUpdateBenchHost("feed");
            ResourceManager.ResourceUpdater updater = m_Host.Manager.Updater!;
            var names = new List<ResourceName>(ItemCount);
            for (int i = 0; i < ItemCount; i++)
            {
                var name = new ResourceName("r" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), null, "dat");
                names.Add(name);
                // Item 7 is r00007.dat with length 1000, compressed length 800 and 7 for both
                // hashes; no bytes are fetched, so invented hashes are enough.
                updater.AddResourceUpdate(name, null, LoadType.LoadFromFile, 1000, i, 800, i, m_Host.Rw(name.FullName));
            }

            updater.CheckResourceComplete(false);
            m_Host.Manager.SetDownloadManager(GameFrameworkEntry.GetModule<IDownloadManager>());
            updater.UpdateResources(new ResourceManager.ResourceGroup(string.Empty, new Dictionary<ResourceName, ResourceInfo>()));
            // No clock value reaches float.MaxValue, so the items stay waiting however long the
            // benchmark runs.
            foreach (ResourceName name in names) updater.GetCandidate(name)!.NextRetryRealtime = float.MaxValue;
        }

        [GlobalCleanup]
        public void Cleanup() => m_Host?.Dispose();

        [Benchmark]
        public int FeedWalkOf10kWaiting()
        {
            ResourceManager.ResourceUpdater updater = m_Host!.Manager.Updater!;
            updater.FeedWaitingDownloads();
            return updater.ActiveHttpDownloadCount;
        }
    }
}
