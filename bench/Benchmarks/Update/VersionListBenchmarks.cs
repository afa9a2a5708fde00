/*
 * Measures reading one kind of version list and writing another, entirely in memory. Setup
 * registers the serializer callbacks, builds both lists, and serializes the updatable one into the
 * bytes that the read benchmark parses. The write benchmark serializes the prebuilt local list
 * into a shared stream, so building the list is not timed.
 */
using System.IO;
using BenchmarkDotNet.Attributes;
using GameFramework.Resource;

namespace Benchmarks.Update
{
    /// <summary>Time and bytes allocated to read an updatable list of 10,000 resources and to write a read-write list of 10,000.</summary>
    [MemoryDiagnoser]
    [SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
    public class VersionListBenchmarks
    {
        private const int Count = 10000;

        private readonly UpdatableVersionListSerializer m_Updatable = new UpdatableVersionListSerializer();
        private readonly ReadWriteVersionListSerializer m_ReadWrite = new ReadWriteVersionListSerializer();
        private byte[] m_UpdatableBytes = System.Array.Empty<byte>();
        private LocalVersionList m_Local;
        /// <summary>
        /// Kept across calls so that its buffer is reused, and growing it does not count towards
        /// every write.
        /// </summary>
        private readonly MemoryStream m_Output = new MemoryStream(1 << 20);

        [GlobalSetup]
        public void Setup()
        {
            // Must run before the first Serialize below; only the first two serializers are used
            // afterwards.
            BuiltinVersionListSerializer.RegisterAll(m_Updatable, m_ReadWrite, new ReadOnlyVersionListSerializer(), new PackageVersionListSerializer(), new ResourcePackVersionListSerializer());
            var assets = new UpdatableVersionList.Asset[Count];
            var resources = new UpdatableVersionList.Resource[Count];
            var local = new LocalVersionList.Resource[Count];
            for (int i = 0; i < Count; i++)
            {
                // Each asset depends on the one before it, so asset 5 lists { 4 }; asset 0 has no
                // dependency and passes null.
                assets[i] = new UpdatableVersionList.Asset("Assets/Game/Content/Asset" + i + ".prefab", i > 0 ? new[] { i - 1 } : null);
                // Every fourth resource has the "hd" variant, 2,500 of the 10,000. The largest
                // product, 9,999 * 104,729 = 1,047,185,271, still fits in an int.
                resources[i] = new UpdatableVersionList.Resource("Packs/content/pack" + i, i % 4 == 0 ? "hd" : null, "pack", 1, 100000 + i, i * 7919, 50000 + i, i * 104729, new[] { i });
                local[i] = new LocalVersionList.Resource("Packs/content/pack" + i, i % 4 == 0 ? "hd" : null, "pack", 1, 100000 + i, i * 7919);
            }

            var groups = new[] { new UpdatableVersionList.ResourceGroup("Base", System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Range(0, Count))) };
            using var stream = new MemoryStream();
            m_Updatable.Serialize(stream, new UpdatableVersionList("1.0.0", assets, resources, null, groups));
            m_UpdatableBytes = stream.ToArray();
            m_Local = new LocalVersionList(local, new[] { new LocalVersionList.FileSystem("fs", new[] { 0, 1, 2 }) });
        }

        /// <summary>
        /// A new stream per call starts reading at position 0, while the bytes themselves are
        /// shared.
        /// </summary>
        [Benchmark]
        public int DeserializeUpdatable10k() => m_Updatable.Deserialize(new MemoryStream(m_UpdatableBytes, writable: false)).GetResources().Length;

        [Benchmark]
        public long SerializeReadWrite10k()
        {
            // Rewinding overwrites the previous output instead of appending, so Position
            // afterwards is the byte count of this write alone. The serializer has to leave the
            // stream open for that.
            m_Output.Position = 0;
            m_ReadWrite.Serialize(m_Output, m_Local);
            return m_Output.Position;
        }
    }
}
