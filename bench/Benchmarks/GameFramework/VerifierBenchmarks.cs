using System;
using BenchmarkDotNet.Attributes;
using GameFramework;

namespace Benchmarks.GameFramework
{
    /// <summary>The framework's CRC-32 over 64 MiB against the hashing library it wraps: the wrapper should cost nothing.</summary>
    [MemoryDiagnoser]
    public class VerifierBenchmarks
    {
        private byte[] m_Bytes = Array.Empty<byte>();

        [GlobalSetup]
        public void Setup()
        {
            m_Bytes = new byte[64 * 1024 * 1024];
            new Random(1).NextBytes(m_Bytes);
        }

        [Benchmark(Baseline = true)]
        public uint HashingCrc32Direct() => System.IO.Hashing.Crc32.HashToUInt32(m_Bytes);

        [Benchmark]
        public int UtilityVerifierGetCrc32() => Utility.Verifier.GetCrc32(m_Bytes);
    }
}
