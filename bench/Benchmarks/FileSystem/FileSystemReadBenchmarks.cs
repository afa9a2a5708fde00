/*
 * Compares four ways to read the same set of small files, two from a folder and two from a
 * container. Setup writes each file's bytes to both places under the same name, so the benchmarks
 * should return equal totals. In each pair one method gets an array per file and the other reads
 * into the shared buffer, which separates the cost of allocation from that of file access. The
 * container is opened in setup and stays open until cleanup.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using GameFramework.FileSystem;
using NimboGameFramework.Runtime;
using VirtualFileSystem = GameFramework.FileSystem.FileSystem;

namespace Benchmarks.FileSystem
{
    /// <summary>
    /// Reading 1,000 small files (200 B to 8 KiB) out of one container against the same files as plain files in a
    /// folder: one open host file against an open and close per file.
    /// </summary>
    [MemoryDiagnoser]
    public class FileSystemReadBenchmarks
    {
        private const int FileCount = 1000;

        private string m_Root = string.Empty;
        private string[] m_Names = Array.Empty<string>();
        private string[] m_Paths = Array.Empty<string>();
        private byte[] m_Buffer = Array.Empty<byte>();
        private VirtualFileSystem? m_FileSystem;

        [GlobalSetup]
        public void Setup()
        {
            m_Root = Directory.CreateTempSubdirectory("nimbo-fs-bench-").FullName;
            string plainFolder = Path.Combine(m_Root, "plain");
            Directory.CreateDirectory(plainFolder);
            string containerPath = Path.Combine(m_Root, "files.dat");
            m_FileSystem = VirtualFileSystem.Create(containerPath, FileSystemAccess.ReadWrite, new CommonFileSystemStream(containerPath, FileSystemAccess.ReadWrite, true), FileCount, FileCount * 2)
                ?? throw new InvalidOperationException("The container could not be created.");

            // The fixed seed repeats the same sizes and contents on each run, so results can be
            // compared.
            Random random = new Random(7);
            m_Names = new string[FileCount];
            m_Paths = new string[FileCount];
            // Must be at least as large as the largest file, which is 8,191 bytes.
            m_Buffer = new byte[8192];
            for (int i = 0; i < FileCount; i++)
            {
                // The upper bound of Next is exclusive: 200 plus 0 to 7,991 gives sizes from 200
                // to 8,191 bytes.
                byte[] data = new byte[200 + random.Next(8192 - 200)];
                random.NextBytes(data);
                m_Names[i] = "asset_" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".bytes";
                m_Paths[i] = Path.Combine(plainFolder, m_Names[i]);
                File.WriteAllBytes(m_Paths[i], data);
                // A refused write ends the setup, since a missing entry would make the two sides
                // read different amounts.
                if (!m_FileSystem.WriteFile(m_Names[i], data))
                {
                    throw new InvalidOperationException("The container is full.");
                }
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The container file lies inside the folder, so it is closed before the folder is
            // deleted.
            m_FileSystem?.Shutdown();
            Directory.Delete(m_Root, true);
        }

        [Benchmark(Baseline = true)]
        public long PlainFilesReadAllBytes()
        {
            long total = 0;
            foreach (string path in m_Paths)
            {
                total += File.ReadAllBytes(path).Length;
            }

            return total;
        }

        [Benchmark]
        public long PlainFilesIntoBuffer()
        {
            long total = 0;
            foreach (string path in m_Paths)
            {
                // A buffer size of 1 turns off the stream's own buffering, so the bytes go
                // straight into the shared buffer without an extra copy.
                using (FileStream stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None))
                {
                    total += stream.Read(m_Buffer, 0, m_Buffer.Length);
                }
            }

            return total;
        }

        [Benchmark]
        public long ContainerReadFile()
        {
            long total = 0;
            foreach (string name in m_Names)
            {
                total += m_FileSystem!.ReadFile(name)!.Length;
            }

            return total;
        }

        [Benchmark]
        public long ContainerIntoBuffer()
        {
            long total = 0;
            foreach (string name in m_Names)
            {
                // Each file overwrites the one before it from the start of the buffer; only the
                // returned byte count is used.
                total += m_FileSystem!.ReadFile(name, m_Buffer);
            }

            return total;
        }
    }
}
