/*
 * Compares two ways to get the same random image bytes from disk. Setup writes them once as a
 * plain file and once as an entry of a container file, both in one temporary folder, and the
 * benchmarks then only read. The container stays open from setup to cleanup, so its opening is not
 * timed.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using GameFramework.FileSystem;
using NimboGameFramework.Runtime;
using VirtualFileSystem = GameFramework.FileSystem.FileSystem;

namespace Benchmarks.Extension
{
    /// <summary>
    /// One 200 KB image read out of the texture cache into the reused read buffer, against reading the same bytes
    /// from a plain file with a fresh array.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class TextureCacheReadBenchmarks
    {
        private const int Length = 200_000;

        private string m_Root = string.Empty;
        private string m_PlainPath = string.Empty;
        private VirtualFileSystem? m_Cache;
        private byte[] m_Buffer = Array.Empty<byte>();

        [GlobalSetup]
        public void Setup()
        {
            m_Root = Directory.CreateTempSubdirectory("nimbo-texcache-bench-").FullName;
            var bytes = new byte[Length];
            // The fixed seed gives the same bytes on each run.
            new Random(3).NextBytes(bytes);
            m_PlainPath = Path.Combine(m_Root, "image.png");
            File.WriteAllBytes(m_PlainPath, bytes);
            string cachePath = Path.Combine(m_Root, "TextureFileSystem.dat");
            m_Cache = VirtualFileSystem.Create(cachePath, FileSystemAccess.ReadWrite, new CommonFileSystemStream(cachePath, FileSystemAccess.ReadWrite, true), 64, 512)
                ?? throw new InvalidOperationException("The cache could not be created.");
            if (!m_Cache.WriteFile("image", bytes)) throw new InvalidOperationException("The cache refused the image.");
            // The buffer must hold the whole image: 262,144 bytes leave 62,144 spare for an image
            // of 200,000.
            m_Buffer = new byte[262_144];
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The container is shut down first, since an open file can keep the folder from being
            // deleted.
            m_Cache?.Shutdown();
            Directory.Delete(m_Root, true);
        }

        [Benchmark(Baseline = true)]
        public int PlainFileReadAllBytes() => File.ReadAllBytes(m_PlainPath).Length;

        [Benchmark]
        public int CacheReadIntoBuffer() => m_Cache!.ReadFile("image", m_Buffer);
    }
}
