/*
 * Sets up what the download suites need and tears it down again: a temporary folder of random
 * files, an in-process server over them, and an engine scene with the download component. The
 * constructor does the setup. Callers then call DeleteOutputs to prepare the output folders, add
 * downloads, and run frames either singly through Step or in DownloadAll, which loops until the
 * success counter reaches the file count. Engine state, paths and modules are static, so the
 * constructor resets what it finds and Dispose resets it again.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using GameFramework;
using GameFramework.Download;
using Nimbo.Engine;
using Nimbo.Tools.ContentServer;
using NimboGameFramework.Runtime;

namespace Benchmarks.Download
{
    /// <summary>Three 100 MB files behind the content server in process, and the framework object with the download component in a headless runner.</summary>
    internal sealed class DownloadBenchHost : IDisposable
    {
        public const int FileCount = 3;
        public const int FileLength = 100 * 1024 * 1024;

        private readonly string m_Root;
        private readonly HeadlessRunner m_Runner;
        /// <summary>
        /// Successes since DownloadAll last set it to zero; the success handler is what raises it.
        /// </summary>
        private int m_Ended;

        public DownloadBenchHost()
        {
            m_Root = Directory.CreateTempSubdirectory("nimbo-bench-download-").FullName;
            string cdn = Path.Combine(m_Root, "cdn");
            Directory.CreateDirectory(cdn);
            var bytes = new byte[FileLength];
            // The fixed seed yields the same bytes on each run, and one buffer is written to all
            // the files, so only one 100 MB array is filled.
            new Random(7).NextBytes(bytes);
            for (int i = 0; i < FileCount; i++) File.WriteAllBytes(Path.Combine(cdn, "f" + i + ".bin"), bytes);
            Server = ContentServer.StartAsync(cdn).GetAwaiter().GetResult();

            EngineState.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            string content = Path.Combine(m_Root, "content");
            Directory.CreateDirectory(content);
            Paths.SetContentPath(content);
            Paths.SetPersistentDataPath(Path.Combine(m_Root, "data"));
            // Type names come from typeof and follow a rename, but m_Timeout is plain text that
            // the compiler cannot check.
            File.WriteAllText(Path.Combine(content, "zero.json"), "{ \"name\": \"Bench\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + "{ \"type\": \"" + typeof(BaseComponent).FullName + "\" }, { \"type\": \"" + typeof(EventComponent).FullName + "\" }, "
                + "{ \"type\": \"" + typeof(DownloadComponent).FullName + "\", \"fields\": { \"m_Timeout\": 1000 } } ] } ] }");
            Scenes.SetBuildList("zero.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            m_Runner.Step();
            IDownloadManager module = GameFrameworkEntry.GetModule<IDownloadManager>();
            module.DownloadSuccess += (s, e) => m_Ended++;
            // A failure throws and leaves m_Ended unchanged, so a failed file is not counted as
            // finished.
            module.DownloadFailure += (s, e) => throw new InvalidOperationException("Download failed: " + e.ErrorMessage);
        }

        public ContentServer Server { get; }

        public DownloadComponent Downloads => GameEntry.GetComponent<DownloadComponent>()!;

        public string Target(int i) => Path.Combine(m_Root, "rw", "f" + i + ".bin");

        public string Baseline(int i) => Path.Combine(m_Root, "baseline", "f" + i + ".bin");

        public void DeleteOutputs()
        {
            // File.Delete accepts a missing file but throws on a missing folder, so the folders
            // come first. Index 0 is enough because the index only changes the file name.
            Directory.CreateDirectory(Path.GetDirectoryName(Target(0))!);
            Directory.CreateDirectory(Path.GetDirectoryName(Baseline(0))!);
            for (int i = 0; i < FileCount; i++)
            {
                File.Delete(DownloadTempFile.GetPath(Target(i)));
                File.Delete(Baseline(i));
            }
        }

        /// <summary>Adds the three downloads and runs frames (yielding between them, as a real frame loop sleeps) until all succeeded.</summary>
        public void DownloadAll()
        {
            // Reset before the downloads are added, or the previous iteration's count of 3 would
            // end the loop at once.
            m_Ended = 0;
            for (int i = 0; i < FileCount; i++) Downloads.AddDownload(Target(i), Server.Uri("f" + i + ".bin"));
            var watch = Stopwatch.StartNew();
            while (m_Ended < FileCount)
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The downloads did not finish.");
                m_Runner.Step();
                Thread.Sleep(1);
            }
        }

        public bool Step() => m_Runner.Step();

        public void Dispose()
        {
            // Frames stop first, then the modules shut down. The server goes before the folder
            // because the files it serves lie under m_Root.
            m_Runner.Stop();
            GameFrameworkEntry.Shutdown();
            EngineState.ResetForTests();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(m_Root, recursive: true);
        }
    }
}
