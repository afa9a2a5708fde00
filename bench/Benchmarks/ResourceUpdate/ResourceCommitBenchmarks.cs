/*
 * Measures how downloaded resources are committed: throughput with three workers, the cost of a
 * frame meanwhile, one immediate commit, and the capture of a catalogue checkpoint. CommitBenchSet
 * keeps the file contents in memory and supplies the first three with ".download" files and
 * matching update items. A commit consumes its download, so the files are written again before
 * each iteration and before BeginCommit is called. Background commits are counted through
 * ResourceUpdateSuccess, which needs GameFrameworkEntry.Update to be pumped until the count
 * reaches the size of the set.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Resource;

namespace Benchmarks.ResourceUpdate
{
    /// <summary>Downloaded resources ready to commit: a gzip and stored mix, each with its complete ".download".</summary>
    internal sealed class CommitBenchSet
    {
        /// <summary>
        /// Content is the final file and Served the bytes as downloaded. For a stored file both are
        /// the same array, and IsGzip relies on that.
        /// </summary>
        private readonly List<(string Name, byte[] Content, byte[] Served)> m_Files = new List<(string, byte[], byte[])>();

        public CommitBenchSet(ResourceUpdateBenchHost host, int count, int length)
        {
            Host = host;
            // A fixed seed, so each run commits the same bytes.
            var random = new Random(7);
            for (int i = 0; i < count; i++)
            {
                // Half random, half repeated text: gzip has something to do, as with real content.
                var content = new byte[length];
                random.NextBytes(content.AsSpan(0, length / 2));
                // The second half cycles through the 23 letters a to w, which compresses well,
                // while the random half hardly shrinks.
                for (int j = length / 2; j < length; j++) content[j] = (byte)('a' + (j % 23));
                // Even indexes are gzip: 32 of 64 files, or file 0 of a pair.
                bool gzip = i % 2 == 0;
                m_Files.Add(("c" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), content, gzip ? Gzip(content) : content));
            }
        }

        public ResourceUpdateBenchHost Host { get; }

        public int Count => m_Files.Count;

        /// <summary>
        /// The final path of the resource; its download lies beside it with ".download" added.
        /// Within this class the name hides System.IO.Path.
        /// </summary>
        public string Path(int i) => Host.Rw(m_Files[i].Name + ".dat");

        /// <summary>
        /// Compares references, not bytes, so a stored file must keep sharing one array for content
        /// and served data.
        /// </summary>
        public bool IsGzip(int i) => !ReferenceEquals(m_Files[i].Content, m_Files[i].Served);

        public void WriteDownloads()
        {
            for (int i = 0; i < m_Files.Count; i++) File.WriteAllBytes(Path(i) + ".download", m_Files[i].Served);
        }

        /// <summary>
        /// Makes a new item at each call, so no commit state carries over from an earlier
        /// iteration. Lengths and CRCs come from the arrays in memory and therefore match what
        /// WriteDownloads puts on disk; for a stored file the two pairs are equal.
        /// </summary>
        public ResourceManager.ResourceUpdater.UpdateInfo Item(int i, bool immediate)
        {
            (string name, byte[] content, byte[] served) = m_Files[i];
            return new ResourceManager.ResourceUpdater.UpdateInfo(new ResourceName(name, null, "dat"), null, LoadType.LoadFromFile, content.Length, Utility.Verifier.GetCrc32(content), served.Length, Utility.Verifier.GetCrc32(served), Path(i))
            {
                ImmediateCommit = immediate,
                Downloading = true,
            };
        }

        private static byte[] Gzip(byte[] content)
        {
            using var output = new MemoryStream();
            // The gzip stream has to be closed before the bytes are taken, since closing writes
            // the last block and the trailer; leaveOpen keeps the memory stream usable afterwards.
            using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(content);
            return output.ToArray();
        }
    }

    /// <summary>
    /// Commit and verify throughput of the three background workers over 64 downloaded files of 512 KiB (half gzip),
    /// against copying the same files with the hashing library's CRC-32 (decompressing the gzip ones): like for like
    /// with the commit on three threads without a flush (the Ratio column's baseline), and on one thread with a flush
    /// to disk per file. Target: the commit's Ratio at most 2 (0.5x the like-for-like copy's throughput).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class ResourceCommitThroughputBenchmarks
    {
        private const int BufferSize = 65536;
        private readonly byte[] m_Buffer = new byte[BufferSize];
        private CommitBenchSet? m_Set;
        private int m_Accepted;

        [GlobalSetup]
        public void Setup()
        {
            var host = new ResourceUpdateBenchHost("commit");
            m_Set = new CommitBenchSet(host, 64, 512 * 1024);
            // A refused count would leave the figures describing some other number of workers, so
            // setup stops.
            if (!host.Manager.TrySetBackgroundVerifyWorkerCount(3)) throw new InvalidOperationException("Three workers were refused.");
            host.Manager.ResourceUpdateSuccess += (s, e) => m_Accepted++;
        }

        [GlobalCleanup]
        public void Cleanup() => m_Set?.Host.Dispose();

        /// <summary>
        /// Each of the benchmarks here uses up the downloads, so they are restored outside the
        /// measured time.
        /// </summary>
        [IterationSetup]
        public void WriteDownloads() => m_Set!.WriteDownloads();

        [Benchmark]
        public uint RawCopyCrcAndFlush()
        {
            var crc = new Crc32();
            uint last = 0;
            for (int i = 0; i < m_Set!.Count; i++)
            {
                string path = m_Set.Path(i);
                // For a stored file the source is the input stream itself, so it is disposed
                // twice, which a FileStream allows. The CRC covers the decompressed bytes, as for
                // the final content.
                using (var input = new FileStream(path + ".download", FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan))
                using (Stream source = m_Set.IsGzip(i) ? new GZipStream(input, CompressionMode.Decompress) : input)
                using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize))
                {
                    int read;
                    while ((read = source.Read(m_Buffer, 0, BufferSize)) > 0)
                    {
                        crc.Append(m_Buffer.AsSpan(0, read));
                        output.Write(m_Buffer, 0, read);
                    }

                    // Passing true also flushes the operating system's buffers to disk; this is
                    // the cost that sets this copy apart from the three-thread one.
                    output.Flush(true);
                }

                last = crc.GetCurrentHashAsUInt32();
                // Reading the hash does not clear it, so without the reset the next file's CRC
                // would continue from this one.
                crc.Reset();
                File.Delete(path + ".download");
            }

            return last;
        }

        /// <summary>The commit's own shape: three threads taking files in turn, read, (inflate,) CRC and write, no flush.</summary>
        [Benchmark(Baseline = true)]
        public uint CopyCrcThreeThreads()
        {
            // Starts at -1 because Increment returns the new value: the first thread to ask gets
            // file 0. Each index goes to one thread only, and a thread ends when it draws 64 or
            // more.
            int next = -1;
            uint last = 0;
            var threads = new System.Threading.Thread[3];
            for (int t = 0; t < threads.Length; t++)
            {
                threads[t] = new System.Threading.Thread(() =>
                {
                    // The CRC state and the buffer belong to one thread; sharing them would mix
                    // the bytes of different files.
                    var crc = new Crc32();
                    var buffer = new byte[BufferSize];
                    int i;
                    while ((i = System.Threading.Interlocked.Increment(ref next)) < m_Set!.Count)
                    {
                        string path = m_Set.Path(i);
                        using (var input = new FileStream(path + ".download", FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan))
                        using (Stream source = m_Set.IsGzip(i) ? new GZipStream(input, CompressionMode.Decompress) : input)
                        using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize))
                        {
                            int read;
                            while ((read = source.Read(buffer, 0, BufferSize)) > 0)
                            {
                                crc.Append(buffer.AsSpan(0, read));
                                output.Write(buffer, 0, read);
                            }
                        }

                        // The value depends on which thread writes last; it only gives the
                        // benchmark a result to return.
                        last = crc.GetCurrentHashAsUInt32();
                        crc.Reset();
                        File.Delete(path + ".download");
                    }
                });
                threads[t].Start();
            }

            foreach (System.Threading.Thread thread in threads) thread.Join();
            return last;
        }

        [Benchmark]
        public int ThreeWorkersCommit()
        {
            ResourceManager.ResourceUpdater updater = m_Set!.Host.Manager.Updater!;
            // The success handler adds to this count across iterations, so it restarts at zero
            // before the first commit is queued.
            m_Accepted = 0;
            for (int i = 0; i < m_Set.Count; i++)
            {
                ResourceManager.ResourceUpdater.UpdateInfo info = m_Set.Item(i, false);
                updater.BeginCommit(info, 0, info.ResourcePath, string.Empty);
            }

            ResourceDownloadTurbo.Begin(); // drains three results a frame, so the frames do not pace the workers
            try
            {
                while (m_Accepted < m_Set.Count)
                {
                    // Workers finish in the background, but their results are accepted during
                    // frames, so the loop has to keep pumping.
                    GameFrameworkEntry.Update(0.016f, 0.016f);
                }
            }
            finally
            {
                // Turbo is static state; left on, it would change the frames of whatever runs next
                // in this process.
                ResourceDownloadTurbo.Reset();
            }

            // Acceptance can come before the workers are quite idle, and the next iteration writes
            // to the same paths.
            updater.WaitForBackgroundIdle(10000);
            return m_Accepted;
        }
    }

    /// <summary>
    /// Main-thread time and bytes allocated by one frame while three workers commit 64 files of 512 KiB. Target:
    /// under 1 ms a frame.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class ResourceCommitFrameBenchmarks
    {
        private CommitBenchSet? m_Set;
        private int m_Accepted;

        [GlobalSetup]
        public void Setup()
        {
            var host = new ResourceUpdateBenchHost("commit-frame");
            m_Set = new CommitBenchSet(host, 64, 512 * 1024);
            if (!host.Manager.TrySetBackgroundVerifyWorkerCount(3)) throw new InvalidOperationException("Three workers were refused.");
            host.Manager.ResourceUpdateSuccess += (s, e) => m_Accepted++;
        }

        [GlobalCleanup]
        public void Cleanup() => m_Set?.Host.Dispose();

        /// <summary>
        /// Queues the whole batch outside the measured time, so the benchmark sees frames alone and
        /// not the cost of BeginCommit. The downloads must be on disk first, since workers may
        /// start at once.
        /// </summary>
        [IterationSetup]
        public void StartCommits()
        {
            m_Set!.WriteDownloads();
            m_Accepted = 0;
            ResourceManager.ResourceUpdater updater = m_Set.Host.Manager.Updater!;
            for (int i = 0; i < m_Set.Count; i++)
            {
                ResourceManager.ResourceUpdater.UpdateInfo info = m_Set.Item(i, false);
                updater.BeginCommit(info, 0, info.ResourcePath, string.Empty);
            }
        }

        [IterationCleanup]
        public void FinishCommits()
        {
            // At one result a frame, the 48 measured frames accept at most 48 of the 64 files, so
            // at least 16 are left to drain here before the next setup rewrites them.
            while (m_Accepted < m_Set!.Count)
            {
                GameFrameworkEntry.Update(0.016f, 0.016f);
            }

            m_Set.Host.Manager.Updater!.WaitForBackgroundIdle(10000);
        }

        /// <summary>48 frames of the 64 or more the batch needs (one result a frame), so each measured frame has work.</summary>
        [Benchmark]
        [InvocationCount(48)]
        public int FrameWhileThreeWorkersCommit()
        {
            GameFrameworkEntry.Update(0.016f, 0.016f);
            return m_Accepted;
        }
    }

    /// <summary>Main-thread time of one immediate (turbo) commit by resource size, including its synchronous list write.</summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class TurboCommitBenchmarks
    {
        private CommitBenchSet? m_Set;

        /// <summary>
        /// Uncompressed sizes of 64 KiB, 1 MiB and 4 MiB; the download is smaller, as its repeated
        /// half compresses.
        /// </summary>
        [Params(64 * 1024, 1024 * 1024, 4 * 1024 * 1024)]
        public int Size { get; set; }

        [GlobalSetup]
        public void Setup() => m_Set = new CommitBenchSet(new ResourceUpdateBenchHost("turbo"), 2, Size);

        [GlobalCleanup]
        public void Cleanup() => m_Set?.Host.Dispose();

        [IterationSetup]
        public void WriteDownloads() => m_Set!.WriteDownloads();

        /// <summary>The gzip file of the pair: decompressed, checked, recorded and promoted on the main thread.</summary>
        [Benchmark]
        public long ImmediateCommit()
        {
            ResourceManager.ResourceUpdater.UpdateInfo info = m_Set!.Item(0, true);
            m_Set.Host.Manager.Updater!.BeginCommit(info, 0, info.ResourcePath, string.Empty);
            // An immediate commit has to be complete when BeginCommit returns. An attempt id that
            // is still set means it is not, and timing it would be meaningless.
            if (info.ActiveVerifyAttemptId != 0) throw new InvalidOperationException("The commit was not accepted.");
            return info.Length;
        }
    }

    /// <summary>Capturing a checkpoint of a read-write catalogue of 10 000 entries on the main thread. Target: under 5 ms.</summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class CaptureCheckpointBenchmarks
    {
        private ResourceUpdateBenchHost? m_Host;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new ResourceUpdateBenchHost("capture");
            // The cast gives write access to the manager's own catalogue, so entries go in without
            // any commit; it throws if the property stops returning a SortedDictionary.
            var catalogue = (SortedDictionary<ResourceName, ResourceManager.ReadWriteResourceInfo>)m_Host.Manager.ReadWriteResourceInfos;
            for (int i = 0; i < 10000; i++)
            {
                string name = "Assets/Group" + (i % 50).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/r" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
                // Every fourth entry lies in a container. Multiples of 4 leave 0 or 4 modulo 8, so
                // only pack0 and pack4 occur: entry 12 is in pack4 with length 1012 and hash 372,
                // while entry 13 is a loose file.
                catalogue[new ResourceName(name, null, "dat")] = new ResourceManager.ReadWriteResourceInfo(i % 4 == 0 ? "pack" + (i % 8).ToString(System.Globalization.CultureInfo.InvariantCulture) : null, LoadType.LoadFromFile, 1000 + i, i * 31);
            }
        }

        [GlobalCleanup]
        public void Cleanup() => m_Host?.Dispose();

        /// <summary>
        /// Returning the length of the captured bytes makes the result depend on the finished
        /// checkpoint.
        /// </summary>
        [Benchmark]
        public int CaptureCheckpointOf10k() => m_Host!.Manager.Updater!.CaptureCheckpoint().Bytes.Length;
    }
}
