/*
 * Compares the resource manager's check of installed files with a plain CRC-32 pass over the same
 * files. Setup writes the files and a read-write list that describes them; VerifyResources then
 * starts a run, and repeated GameFrameworkEntry.Update calls carry it forward. The completion
 * callback stores the outcome in m_Result, which stays null while a run is in progress. The stamp
 * file next to the list has to be deleted before each run starts.
 */
using System;
using System.IO;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Resource;

namespace Benchmarks.ResourceUpdate
{
    /// <summary>
    /// Start-up verification in full mode over 200 installed files of 1 MiB, against streaming the same files through
    /// the hashing library's CRC-32 (target: at least 0.8 of its throughput), and the main-thread time of one frame
    /// that checks 4 MiB.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class ResourceVerifyBenchmarks
    {
        private const int FileCount = 200;
        private const int FileLength = 1024 * 1024;
        private const int FrameBudget = 4 * 1024 * 1024;
        private const int BufferSize = 65536;

        private readonly byte[] m_Buffer = new byte[BufferSize];
        private ResourceUpdateBenchHost? m_Host;
        private string[] m_Paths = Array.Empty<string>();
        private string m_StampPath = string.Empty;
        private bool? m_Result;

        [GlobalSetup]
        public void Setup()
        {
            m_Host = new ResourceUpdateBenchHost("verify");
            // The fixed seed gives the same file contents in every process, so runs can be
            // compared.
            var random = new Random(1);
            var bytes = new byte[FileLength];
            var resources = new LocalVersionList.Resource[FileCount];
            m_Paths = new string[FileCount];
            for (int i = 0; i < FileCount; i++)
            {
                random.NextBytes(bytes);
                string name = "r" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
                m_Paths[i] = m_Host.Rw(name + ".dat");
                File.WriteAllBytes(m_Paths[i], bytes);
                // Length and checksum must describe exactly the bytes just written, and the shared
                // array is refilled on the next pass. A mismatch would make the verification fail
                // and RunToEnd throw.
                resources[i] = new LocalVersionList.Resource(name, null, "dat", 0, FileLength, Utility.Verifier.GetCrc32(bytes));
            }

            string listPath = m_Host.Rw("GameFrameworkList.dat");
            File.WriteAllBytes(listPath, ResourceUpdateBenchHost.Serialize(m_Host.Manager.ReadWriteVersionListSerializer, new LocalVersionList(resources, null)));
            m_StampPath = listPath + ResourceDownloadLedger.ListStampSuffix;
        }

        [GlobalCleanup]
        public void Cleanup() => m_Host?.Dispose();

        [Benchmark(Baseline = true)]
        public uint HashingCrc32OverTheFiles()
        {
            uint last = 0;
            var crc = new Crc32();
            foreach (string path in m_Paths)
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
                int read;
                while ((read = stream.Read(m_Buffer, 0, BufferSize)) > 0)
                {
                    crc.Append(m_Buffer.AsSpan(0, read));
                }

                last = crc.GetCurrentHashAsUInt32();
                // Reading the hash does not clear it, so without the reset the next file's
                // checksum would continue from this one.
                crc.Reset();
            }

            return last;
        }

        [Benchmark]
        public bool FullVerification()
        {
            // Without the stamp every installed file is checked.
            File.Delete(m_StampPath);
            // The files total 200 MiB, or 209,715,200 bytes, which is below int.MaxValue, so the
            // budget never splits the work across frames.
            StartVerification(int.MaxValue);
            return RunToEnd();
        }

        /// <summary>
        /// Runs outside the measured time, so a frame measurement includes neither the stamp
        /// deletion nor the start of the run.
        /// </summary>
        [IterationSetup(Target = nameof(FrameOf4MiB))]
        public void StartFrames()
        {
            File.Delete(m_StampPath);
            StartVerification(FrameBudget);
        }

        /// <summary>
        /// Plays out the remaining frames unmeasured, so that no run is still active when the next
        /// iteration starts one, and throws if the files did not verify.
        /// </summary>
        [IterationCleanup(Target = nameof(FrameOf4MiB))]
        public void FinishFrames() => RunToEnd();

        /// <summary>40 frames of the 50 that the run needs, so every measured frame checks four whole files.</summary>
        [Benchmark]
        [InvocationCount(40)]
        public bool FrameOf4MiB()
        {
            GameFrameworkEntry.Update(0.016f, 0.016f);
            return m_Result == null;
        }

        private void StartVerification(int budget)
        {
            // Cleared before the call, since a result left from the previous run would end
            // RunToEnd at once.
            m_Result = null;
            m_Host!.Manager.VerifyResources(budget, r => m_Result = r, e => throw new InvalidOperationException(e));
        }

        private bool RunToEnd()
        {
            // There is no frame limit: the loop ends only when the callback sets a result or an
            // exception is thrown.
            while (m_Result == null)
            {
                GameFrameworkEntry.Update(0.016f, 0.016f);
            }

            if (m_Result != true) throw new InvalidOperationException("The verification failed.");
            return true;
        }
    }
}
