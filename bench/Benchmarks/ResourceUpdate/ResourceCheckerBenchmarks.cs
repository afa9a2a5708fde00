/*
 * Measures CheckResources against version lists and loose files that Setup writes once to the
 * host's read-write folder. The remote and installed lists describe the same resources and differ
 * only in the hash of every tenth one. Before each iteration the host is restarted, and the
 * benchmark then checks the number of updates reported to its callback, so a check that did less
 * than the full work fails instead of giving a good time.
 */
using System;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Resource;

namespace Benchmarks.ResourceUpdate
{
    /// <summary>
    /// The resource check over 10 000 resources (8 000 loose files, 2 000 in ten containers), one in ten changed
    /// remotely: the three list loads and their parsing, the status pass and the update hand-over. Time and allocations.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class ResourceCheckerBenchmarks
    {
        private const int ResourceCount = 10000;
        private const int ContainerResourceCount = 2000;
        private const int ContainerCount = 10;
        private const int Length = 64;

        private ResourceUpdateBenchHost? m_Host;
        private int m_UpdateCount;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new ResourceUpdateBenchHost("check");
            // The fixed seed gives the same contents and hashes in each run, which keeps results
            // comparable.
            var random = new Random(2);
            var content = new byte[Length];
            var assets = new UpdatableVersionList.Asset[ResourceCount];
            var remote = new UpdatableVersionList.Resource[ResourceCount];
            var installed = new LocalVersionList.Resource[ResourceCount];
            for (int i = 0; i < ResourceCount; i++)
            {
                random.NextBytes(content);
                string name = "res/r" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
                int hash = Utility.Verifier.GetCrc32(content);
                // Flipping one bit is certain to give a different hash. Indexes 0, 10, 20 up to
                // 9990 are changed, which makes the 1000 updates the benchmark expects.
                int remoteHash = i % 10 == 0 ? hash ^ 1 : hash;
                // Assets form a chain: asset 5 depends on asset 4, and asset 0 on nothing.
                assets[i] = new UpdatableVersionList.Asset("Assets/" + name + ".txt", i > 0 ? new[] { i - 1 } : null);
                remote[i] = new UpdatableVersionList.Resource(name, null, "dat", 0, Length, remoteHash, Length, remoteHash, new[] { i });
                installed[i] = new LocalVersionList.Resource(name, null, "dat", 0, Length, hash);
                // Resources 0 to 1999 belong to containers and appear in the lists only; loose
                // files start at index 2000.
                if (i >= ContainerResourceCount)
                {
                    string path = m_Host.Rw(name + ".dat");
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, content);
                }
            }

            // 2000 / 10 gives 200 resources each, so pack3 covers indexes 600 to 799. The remote
            // and local containers must use the same ranges, or more resources would differ than
            // the hashes say.
            int perContainer = ContainerResourceCount / ContainerCount;
            var remoteContainers = Enumerable.Range(0, ContainerCount)
                .Select(c => new UpdatableVersionList.FileSystem("pack" + c, Enumerable.Range(c * perContainer, perContainer).ToArray())).ToArray();
            var localContainers = Enumerable.Range(0, ContainerCount)
                .Select(c => new LocalVersionList.FileSystem("pack" + c, Enumerable.Range(c * perContainer, perContainer).ToArray())).ToArray();
            var groups = new[] { new UpdatableVersionList.ResourceGroup("base", Enumerable.Range(0, ResourceCount / 2).ToArray()) };
            ResourceManager manager = m_Host.Manager;
            File.WriteAllBytes(m_Host.Rw("GameFrameworkVersion.dat"), ResourceUpdateBenchHost.Serialize(manager.UpdatableVersionListSerializer, new UpdatableVersionList("1.0", assets, remote, remoteContainers, groups)));
            File.WriteAllBytes(m_Host.Rw("GameFrameworkList.dat"), ResourceUpdateBenchHost.Serialize(manager.ReadWriteVersionListSerializer, new LocalVersionList(installed, localContainers)));
        }

        [GlobalCleanup]
        public void Cleanup() => m_Host?.Dispose();

        /// <summary>The checker runs once per start, so every check gets a fresh module.</summary>
        [IterationSetup]
        public void FreshModule() => m_Host!.Restart();

        /// <summary>
        /// Iteration setup runs once per iteration, so a second invocation would meet a module that
        /// has already checked.
        /// </summary>
        [Benchmark]
        [InvocationCount(1)]
        public int CheckTenThousandResources()
        {
            // A count of -1 can't match the expected 1000, so a callback that never ran is caught
            // below instead of passing on the previous result. The count is read straight after
            // the call, which requires the check to finish inside it.
            m_UpdateCount = -1;
            m_Host!.Manager.CheckResources(false, (moved, removed, updates, length, compressed) => m_UpdateCount = updates, e => throw new InvalidOperationException(e));
            if (m_UpdateCount != ResourceCount / 10) throw new InvalidOperationException("The check did not report the changed resources.");
            return m_UpdateCount;
        }
    }
}
