using System.Collections.Generic;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using GameFramework.Resource;

namespace Benchmarks.Resource
{
    /// <summary>
    /// One idle frame of a framework whose resource component has three load agents and nothing to load, with the
    /// pools empty or holding assets in use. An idle loader frame should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class ResourceIdleFrameBenchmarks
    {
        private ResourceBenchContent? m_Content;

        [Params(false, true)]
        public bool WithLoadedAssets { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            m_Content = new ResourceBenchContent(20, 10);
            if (WithLoadedAssets)
            {
                int loaded = 0;
                var callbacks = new LoadAssetCallbacks((name, asset, duration, userData) => loaded++);
                foreach (string assetName in m_Content.AssetNames)
                {
                    m_Content.Resources.LoadAsset(assetName, callbacks);
                }

                var scratch = new List<Task>();
                while (loaded < m_Content.AssetNames.Length)
                {
                    m_Content.WaitForWorkers(scratch);
                    m_Content.Runner.Step();
                }
            }

            for (int i = 0; i < 100; i++)
            {
                m_Content.Runner.Step();
            }
        }

        [GlobalCleanup]
        public void Cleanup() => m_Content?.Dispose();

        [Benchmark]
        public bool Frame() => m_Content!.Runner.Step();
    }
}
