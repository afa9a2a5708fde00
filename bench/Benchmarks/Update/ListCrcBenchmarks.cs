/*
 * Times two ways of computing the CRC-32 of the same file, once per Size. Setup fills the file
 * with seeded random bytes and Cleanup deletes it. Both benchmarks open a new stream per call, so
 * each starts at byte 0 and includes the cost of reading.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using GameFramework;

namespace Benchmarks.Update
{
    /// <summary>CRC-32 of a version-list file through the framework's stream form against the hashing library directly (target ≥ 0.9×).</summary>
    [MemoryDiagnoser]
    [SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
    public class ListCrcBenchmarks
    {
        private string m_Path = string.Empty;

        /// <summary>
        /// Gives 1,048,576 and 16,777,216 bytes; setup and cleanup run for each value.
        /// </summary>
        [Params(1 << 20, 16 << 20)]
        public int Size { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            byte[] bytes = new byte[Size];
            new Random(5).NextBytes(bytes);
            // The size in the name keeps the two parameter cases on separate files.
            m_Path = Path.Combine(Path.GetTempPath(), "nimbo-bench-list-" + Size + ".dat");
            File.WriteAllBytes(m_Path, bytes);
        }

        [GlobalCleanup]
        public void Cleanup() => File.Delete(m_Path);

        [Benchmark(Baseline = true)]
        public uint HashingCrc32Direct()
        {
            using var stream = new FileStream(m_Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var crc = new System.IO.Hashing.Crc32();
            crc.Append(stream);
            return crc.GetCurrentHashAsUInt32();
        }

        [Benchmark]
        public int VerifierGetCrc32Stream()
        {
            using var stream = new FileStream(m_Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Utility.Verifier.GetCrc32(stream);
        }
    }
}
