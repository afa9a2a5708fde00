/*
 * Provides the test set-up for downloads: a content server over temporary files, and the framework
 * running frame by frame in a headless runner. StartAsync creates the files, starts the server and
 * then the framework, whose module events are collected in Events. Nothing advances by itself on
 * the framework side, so a test starts a download and calls one of the step methods until the
 * condition it waits for holds. DisposeAsync takes everything down again, including process-wide
 * state. ScriptedHelper serves tests that need no network and raise the agent helper events by
 * hand.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using GameFramework.Download;
using Nimbo.Engine;
using Nimbo.Tools.ContentServer;
using NimboGameFramework.Runtime;
using Nimbo.TestSupport;

namespace GameFramework.Tests.Download
{
    /// <summary>
    /// The content server in process over a folder of test files, and the framework object with the event and download
    /// components (three agents) in a headless runner. Module events are recorded as they are raised.
    /// </summary>
    public sealed class DownloadHost : IAsyncDisposable
    {
        public const string Small = "small.bin";
        public const string Big = "big.bin";
        public const int SmallLength = 300_000;
        /// <summary>
        /// 20 MiB, which is 20,971,520 bytes.
        /// </summary>
        public const int BigLength = 20 * 1024 * 1024;

        /// <summary>
        /// Parent of all folders used here: "cdn", "rw", "content" and "data". DisposeAsync deletes
        /// it as a whole.
        /// </summary>
        private readonly string m_Root;
        private HeadlessRunner? m_Runner;

        private DownloadHost(string root, ContentServer server)
        {
            m_Root = root;
            Server = server;
        }

        public ContentServer Server { get; }

        public CaptureLogSink Log { get; } = new CaptureLogSink();

        public string ContentDir => Path.Combine(m_Root, "cdn");

        /// <summary>Where downloads go.</summary>
        public string TargetDir => Path.Combine(m_Root, "rw");

        /// <summary>
        /// In the order raised. Error is set only for a failure, whose length is recorded as 0
        /// whatever had arrived.
        /// </summary>
        public List<(string Kind, int SerialId, long CurrentLength, string? Error, object? UserData)> Events { get; } = new List<(string, int, long, string?, object?)>();

        public DownloadComponent Downloads => GameEntry.GetComponent<DownloadComponent>()!;

        internal DownloadManager Module => (DownloadManager)GameFrameworkEntry.GetModule<IDownloadManager>();

        /// <summary>
        /// Repeatable bytes for a length and seed: with seed 3, index 0 gives 3 and index 1 gives
        /// 34. Without the i / 253 term the sequence would repeat every 256 bytes, and data written
        /// at an offset wrong by 256 would still compare equal.
        /// </summary>
        public static byte[] Pattern(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + i / 253 + seed)).ToArray();

        /// <summary>
        /// The only way to get a host, because starting the server is asynchronous and a
        /// constructor cannot await it. The timeout goes into the download component's m_Timeout
        /// field.
        /// </summary>
        public static async Task<DownloadHost> StartAsync(float timeout = 1000f)
        {
            string root = Directory.CreateTempSubdirectory("nimbo-download-").FullName;
            Directory.CreateDirectory(Path.Combine(root, "cdn", "sub"));
            File.WriteAllBytes(Path.Combine(root, "cdn", Small), Pattern(SmallLength, 1));
            ContentServer server = await ContentServer.StartAsync(Path.Combine(root, "cdn"));
            var host = new DownloadHost(root, server);
            host.StartFramework(timeout);
            return host;
        }

        /// <summary>Writes the 20 MB file (only the tests that need it pay for it); its path below the content folder.</summary>
        public string WriteBig()
        {
            File.WriteAllBytes(Path.Combine(ContentDir, "sub", Big), Pattern(BigLength, 2));
            return "sub/" + Big;
        }

        public string Target(string name) => Path.Combine(TargetDir, name);

        /// <summary>
        /// The path of the temporary file that belongs to a target, taken from DownloadTempFile so
        /// that tests follow its naming.
        /// </summary>
        public string DownloadFile(string name) => DownloadTempFile.GetPath(Target(name));

        public byte[] Source(string relative) => File.ReadAllBytes(Path.Combine(ContentDir, relative));

        /// <summary>
        /// Single throws if the download has not ended, and also if it ended twice, so reading the
        /// result checks for exactly one ending.
        /// </summary>
        public (string Kind, int SerialId, long CurrentLength, string? Error, object? UserData) End(int serialId) =>
            Events.Single(e => e.SerialId == serialId && (e.Kind == "success" || e.Kind == "failure"));

        public bool Ended(int serialId) => Events.Any(e => e.SerialId == serialId && (e.Kind == "success" || e.Kind == "failure"));

        public ContentRequest[] RequestsFor(string relative) => Server.Requests.Where(r => r.Path == ContentServer.CdnPrefix + relative).ToArray();

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) m_Runner!.Step();
        }

        /// <summary>Frames as fast as the answers come; the limit only bounds a broken run.</summary>
        public void StepUntil(Func<bool> condition, int seconds = 30)
        {
            var watch = Stopwatch.StartNew();
            // The condition is tested before each frame, so no frame runs if it already holds. The
            // short sleep leaves time for the server's answers to arrive.
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("The condition was not met.");
                m_Runner!.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Frames that take at least their own frame time in real time, so frame time never runs ahead of the server:
        /// a time-out counted in frames then means at least as long on the wire.
        /// </summary>
        public void StepPacedUntil(Func<bool> condition, int seconds = 30)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("The condition was not met.");
                m_Runner!.Step();
                // Waiting one frame's length after each step makes real time at least equal to the
                // frame time counted so far.
                Thread.Sleep(TimeSpan.FromSeconds(m_Runner.DeltaSeconds));
            }
        }

        /// <summary>
        /// Returns the id it was given, so that waiting and reading the result can be one
        /// expression, such as End(Finish(id)).
        /// </summary>
        public int Finish(int serialId)
        {
            StepUntil(() => Ended(serialId));
            return serialId;
        }

        /// <summary>
        /// The runner stops before the static state is reset, and the server stops before its
        /// folder is deleted.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            m_Runner?.Stop();
            ProcessStatics.ResetAll();
            EngineLog.RemoveSink(Log);
            await Server.DisposeAsync();
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the test.
            try
            {
                Directory.Delete(m_Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private void StartFramework(float timeout)
        {
            // Clears process-wide state left by an earlier run before this host sets its own.
            // Paths and build list must be in place before the runner starts, as it loads the
            // scene from them.
            ProcessStatics.ResetAll();
            ReferencePool.EnableStrictCheck = true;
            // Removes the sinks already registered, so that log output is captured by Log.
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            string content = Path.Combine(m_Root, "content");
            Directory.CreateDirectory(content);
            Paths.SetContentPath(content);
            Paths.SetPersistentDataPath(Path.Combine(m_Root, "data"));
            // A scene with one object holding three components. Type names come from typeof, so
            // they follow a rename, while the field name m_Timeout is plain text and does not. The
            // invariant culture keeps a value like 0.5 from being written as "0,5", which would
            // break the JSON.
            string json = "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + "{ \"type\": \"" + typeof(BaseComponent).FullName + "\" }, { \"type\": \"" + typeof(EventComponent).FullName + "\" }, "
                + "{ \"type\": \"" + typeof(DownloadComponent).FullName + "\", \"fields\": { \"m_Timeout\": " + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " } } ] } ] }";
            File.WriteAllText(Path.Combine(content, "framework.json"), json);
            Scenes.SetBuildList("framework.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            // The handlers are attached before StartAsync returns the host, so a test cannot start
            // a download whose events go unrecorded.
            IDownloadManager module = GameFrameworkEntry.GetModule<IDownloadManager>();
            module.DownloadStart += (s, e) => Events.Add(("start", e.SerialId, e.CurrentLength, null, e.UserData));
            module.DownloadUpdate += (s, e) => Events.Add(("update", e.SerialId, e.CurrentLength, null, e.UserData));
            module.DownloadSuccess += (s, e) => Events.Add(("success", e.SerialId, e.CurrentLength, null, e.UserData));
            module.DownloadFailure += (s, e) => Events.Add(("failure", e.SerialId, 0, e.ErrorMessage, e.UserData));
            // The first frame creates the agent helpers.
            m_Runner.Step();
        }
    }

    /// <summary>A helper driven by the test: it writes nothing and reports what the test tells it to.</summary>
    internal sealed class ScriptedHelper : IDownloadAgentHelper, IDownloadAgentHelperFileSink
    {
        public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

        public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

        public event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

        public event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

        /// <summary>
        /// The last path given; the append flag is not kept.
        /// </summary>
        public string? Destination { get; private set; }

        /// <summary>
        /// Starts at -1 to mean that no download was requested, since 0 is a real value: a download
        /// from the beginning.
        /// </summary>
        public long From { get; private set; } = -1;

        public void SetDestination(string downloadFile, bool append) => Destination = downloadFile;

        public void Download(string downloadUri, object? userData) => From = 0;

        public void Download(string downloadUri, long fromPosition, object? userData) => From = fromPosition;

        /// <summary>
        /// Only the start is recorded; the end position is dropped.
        /// </summary>
        public void Download(string downloadUri, long fromPosition, long toPosition, object? userData) => From = fromPosition;

        public void Reset()
        {
        }

        /// <summary>
        /// Handlers run synchronously inside Invoke, and the arguments go back to the pool right
        /// after. A handler must therefore not keep them.
        /// </summary>
        public void Received(int delta)
        {
            DownloadAgentHelperUpdateLengthEventArgs e = DownloadAgentHelperUpdateLengthEventArgs.Create(delta);
            DownloadAgentHelperUpdateLength?.Invoke(this, e);
            ReferencePool.Release(e);
        }

        public void Complete(long length)
        {
            DownloadAgentHelperCompleteEventArgs e = DownloadAgentHelperCompleteEventArgs.Create(length);
            DownloadAgentHelperComplete?.Invoke(this, e);
            ReferencePool.Release(e);
        }

        public void Fail(bool delete, string message)
        {
            DownloadAgentHelperErrorEventArgs e = DownloadAgentHelperErrorEventArgs.Create(delete, message);
            DownloadAgentHelperError?.Invoke(this, e);
            ReferencePool.Release(e);
        }

        /// <summary>
        /// An event without handlers is null, and only the declaring class can test that. Nothing
        /// in this class raises the bytes event, so this property is how a test learns whether an
        /// agent subscribed to it.
        /// </summary>
        public bool HasBytesSubscriber => DownloadAgentHelperUpdateBytes != null;
    }
}
