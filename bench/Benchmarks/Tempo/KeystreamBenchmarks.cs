using BenchmarkDotNet.Attributes;
using Tempo;

namespace Benchmarks.Tempo
{
    /// <summary>The keystream over one 32 KiB outer message: bytes per second, target 0 B allocated.</summary>
    [MemoryDiagnoser]
    public class KeystreamBenchmarks
    {
        private const int Size = 32 * 1024;
        private readonly byte[] m_Bytes = new byte[Size];

        [Benchmark]
        public void StreamEncrypt32K() => Encrypt.StreamEncrypt(m_Bytes, 0, Size, 0x1234);
    }
}
