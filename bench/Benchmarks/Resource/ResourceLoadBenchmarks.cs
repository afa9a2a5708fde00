using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameFramework.Resource;
using Nimbo.Engine;

namespace Benchmarks.Resource
{
    /// <summary>
    /// 2,000 text assets in 200 packs. <see cref="StraightFromPacks"/> opens every pack and makes its assets in one loop
    /// on one thread; <see cref="Loader"/> requests them all from the resource component (three agents) and runs frames
    /// until every success callback ran. The loader's workers run between frames, so its BenchmarkDotNet time also
    /// holds the waits for them; the figure to hold against the straight loop (ratio ≤ 3) is the loader's main-thread
    /// time per asset (the requests and the frames only), printed by the cleanup as the median over all invocations.
    /// </summary>
    /// <remarks>Run it without "--job": every invocation must start from empty pools, which its own job (one invocation per iteration) ensures.</remarks>
    [MemoryDiagnoser]
    [SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
    public class ResourceLoadBenchmarks
    {
        private const int PackCount = 200;
        private const int AssetsPerPack = 10;
        private const int AssetCount = PackCount * AssetsPerPack;

        private readonly List<object> m_Loaded = new List<object>(AssetCount);
        private readonly List<AssetPack> m_OpenedPacks = new List<AssetPack>(PackCount);
        private readonly List<Task> m_Scratch = new List<Task>();
        private readonly List<double> m_MainThreadMicrosPerAsset = new List<double>();
        private readonly List<double> m_FramesPerInvocation = new List<double>();
        private ResourceBenchContent? m_Content;
        private LoadAssetCallbacks? m_Callbacks;
        private int m_Failures;
        private int m_TotalFailures;

        [GlobalSetup]
        public void Setup()
        {
            m_Content = new ResourceBenchContent(PackCount, AssetsPerPack);
            m_Callbacks = new LoadAssetCallbacks((name, asset, duration, userData) => m_Loaded.Add(asset), (name, status, message, userData) => m_Failures++);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            if (m_MainThreadMicrosPerAsset.Count > 0)
            {
                m_MainThreadMicrosPerAsset.Sort();
                m_FramesPerInvocation.Sort();
                Console.WriteLine("// Loader main-thread time per asset (median of {0} invocations): {1:F3} us; frames per invocation (median): {2}; failures: {3}",
                    m_MainThreadMicrosPerAsset.Count, m_MainThreadMicrosPerAsset[m_MainThreadMicrosPerAsset.Count / 2], m_FramesPerInvocation[m_FramesPerInvocation.Count / 2], m_TotalFailures);
            }

            m_Content?.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = AssetCount)]
        public int StraightFromPacks()
        {
            ResourceBenchContent content = m_Content!;
            int made = 0;
            foreach (string path in content.PackPaths)
            {
                AssetPack pack = AssetPack.LoadFromFile(path);
                m_OpenedPacks.Add(pack);
                foreach (string assetName in pack.AssetNames)
                {
                    if (pack.LoadAsset(assetName) is TextAsset)
                    {
                        made++;
                    }
                }
            }

            return made;
        }

        [Benchmark(OperationsPerInvoke = AssetCount)]
        public int Loader()
        {
            ResourceBenchContent content = m_Content!;
            m_Failures = 0;
            long mainThread = 0;
            long start = Stopwatch.GetTimestamp();
            foreach (string assetName in content.AssetNames)
            {
                content.Resources.LoadAsset(assetName, m_Callbacks!);
            }

            mainThread += Stopwatch.GetTimestamp() - start;
            int frames = 0;
            while (m_Loaded.Count + m_Failures < AssetCount)
            {
                content.WaitForWorkers(m_Scratch);
                start = Stopwatch.GetTimestamp();
                content.Runner.Step();
                mainThread += Stopwatch.GetTimestamp() - start;
                frames++;
            }

            m_MainThreadMicrosPerAsset.Add(mainThread * 1e6 / Stopwatch.Frequency / AssetCount);
            m_FramesPerInvocation.Add(frames);
            m_TotalFailures += m_Failures;
            return m_Loaded.Count;
        }

        [IterationCleanup]
        public void ReleaseEverything()
        {
            ResourceBenchContent content = m_Content!;
            foreach (AssetPack pack in m_OpenedPacks)
            {
                pack.Unload(true);
            }

            m_OpenedPacks.Clear();
            foreach (object asset in m_Loaded)
            {
                content.Resources.UnloadAsset(asset);
            }

            m_Loaded.Clear();
            // Assets go first; their packs become releasable once no asset holds them.
            for (int i = 0; i < 3; i++)
            {
                content.ObjectPools.ReleaseAllUnused();
            }
        }
    }
}
