/*
 * Compares FileHashUtil with plain SHA-256 code on files that Setup writes under the temp folder.
 * Setup stores the paths in the fields, and each benchmark reads them and reopens its files on
 * every call, so file access is part of what is timed. The "One" pair hashes the big file; the
 * "Many" pair hashes the small ones and returns the number of entries. Cleanup removes the whole
 * folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Main;

namespace Benchmarks.Update
{
    /// <summary>
    /// Configuration hashing: one 64 MB file against SHA-256 of the stream directly (target ≥ 0.9×), and 1,000 files
    /// of 200 KB (200 MB) hashed in parallel against a sequential loop (target ≥ 1×).
    /// </summary>
    [MemoryDiagnoser]
    [SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
    public class FileHashBenchmarks
    {
        private const int FileCount = 1000;
        private const int SmallFileSize = 200 * 1024;

        private string m_Folder = string.Empty;
        private string m_BigFile = string.Empty;
        private string[] m_Files = Array.Empty<string>();

        [GlobalSetup]
        public void Setup()
        {
            m_Folder = Path.Combine(Path.GetTempPath(), "nimbo-bench-hash");
            // Creating the nested folder also creates m_Folder, which the big file needs.
            Directory.CreateDirectory(Path.Combine(m_Folder, "many"));
            // The fixed seed gives the same file contents on every run.
            var random = new Random(3);
            // 64 << 20 is 67,108,864 bytes.
            byte[] big = new byte[64 << 20];
            random.NextBytes(big);
            m_BigFile = Path.Combine(m_Folder, "big.bytes");
            File.WriteAllBytes(m_BigFile, big);
            m_Files = new string[FileCount];
            byte[] small = new byte[SmallFileSize];
            for (int i = 0; i < FileCount; i++)
            {
                // Refilling the shared buffer gives each file its own bytes without a new array
                // per file.
                random.NextBytes(small);
                m_Files[i] = Path.Combine(m_Folder, "many", "f" + i + ".bytes");
                File.WriteAllBytes(m_Files[i], small);
            }
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(m_Folder, recursive: true);

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("One")]
        public byte[] Sha256HashDataStream()
        {
            using var stream = new FileStream(m_BigFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            return SHA256.HashData(stream);
        }

        [Benchmark]
        [BenchmarkCategory("One")]
        public string CalculateFileHash() => FileHashUtil.CalculateFileHash(m_BigFile);

        [Benchmark]
        [BenchmarkCategory("Many")]
        public int SequentialSha256Loop()
        {
            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string file in m_Files)
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                // Keys are bare file names, so names must be unique: f0.bytes to f999.bytes give
                // 1,000 entries, while a repeated name would overwrite one and lower the count.
                hashes[Path.GetFileName(file)] = Convert.ToHexStringLower(SHA256.HashData(stream));
            }

            return hashes.Count;
        }

        [Benchmark]
        [BenchmarkCategory("Many")]
        public int CalculateFileHashes() => FileHashUtil.CalculateFileHashes(new[] { Path.Combine(m_Folder, "many") }, new[] { ".bytes" }).Count;
    }
}
