using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Main;
using Main.Procedure;
using Nimbo.Engine;
using Nimbo.TestSupport;
using Nimbo.Tools.ContentServer;
using NimboGameFramework.Runtime;

namespace Boot.Tests.Chain
{
    /// <summary>
    /// A headless boot of the game's own scene and content in this process, against a local content server whose
    /// remote set is the game's content with one text pack changed (one resource to download) at version 2. Frames
    /// keep to real time so that request time-outs are real; boot retry pauses are recorded, never slept.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public abstract class BootHarness : StaticsTest
    {
        protected const string PreloadName = "HotFix.Game.Procedure.ProcedurePreload";

        private static readonly Lazy<string> s_RemoteSet = new Lazy<string>(() => PackRemoteSet(null), LazyThreadSafetyMode.ExecutionAndPublication);

        private readonly string m_TempDir;
        private HeadlessRunner? m_Runner;

        protected BootHarness()
        {
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-boot-chain-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            BootServicesTests.CopyFolder(GameContent, Paths.ContentPath);
            RemoteRoot = Path.Combine(m_TempDir, "remote");
            BootServicesTests.CopyFolder(s_RemoteSet.Value, RemoteRoot);
            BootPolicy.PauseForTests = Pauses.Add;
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        /// <summary>The retry pauses asked for, in milliseconds.</summary>
        protected List<int> Pauses { get; } = new List<int>();

        /// <summary>The content server's folder; its platform folder holds the remote set.</summary>
        protected string RemoteRoot { get; }

        protected string PlatformFolder => Path.Combine(RemoteRoot, BootPolicy.GetPlatformPath());

        protected ContentServer? Server { get; private set; }

        /// <summary>The version endpoint of <see cref="Server"/>.</summary>
        protected string VerUrl => Server!.BaseUri + ContentServer.VerPath;

        protected static string GameContent => Path.Combine(Path.GetDirectoryName(GameProcess.PathFor(typeof(BootHarness).Assembly))!, "Content");

        protected string[] Infos => Log.Messages(LogKind.Info).ToArray();

        protected string[] Warnings => Log.Messages(LogKind.Warning).ToArray();

        protected string[] Errors => Log.Messages(LogKind.Error).ToArray();

        /// <summary>The "[Startup] end …" phase names, in order.</summary>
        protected string[] EndedPhases => Infos.Where(m => m.StartsWith("[Startup] end ", StringComparison.Ordinal))
            .Select(m => m.Substring("[Startup] end ".Length).Split(' ')[0]).ToArray();

        protected static BuiltinDataComponent BuiltinData => GameEntry.GetComponent<BuiltinDataComponent>()!;

        protected static BootRuntimeSnapshot Snapshot => BuiltinData.BootRuntimeSnapshot;

        /// <summary>The open boot dialog, or null.</summary>
        protected static ProcedureDialogForm? OpenDialog
        {
            get
            {
                ProcedureDialogForm? dialog = BuiltinData.PeekProcedureTipForm?.Dialog;
                return dialog != null && dialog.IsShown ? dialog : null;
            }
        }

        /// <summary>The current procedure's type name; null before the procedures start.</summary>
        protected static string? CurrentProcedureName
        {
            get
            {
                try
                {
                    return GameEntry.GetComponent<ProcedureComponent>()?.CurrentProcedure?.GetType().FullName;
                }
                catch (GameFramework.GameFrameworkException)
                {
                    return null;
                }
            }
        }

        /// <summary>Serves <paramref name="remote"/> (a folder <see cref="PackRemoteSet"/> made) in place of the default set.</summary>
        protected void UseRemoteSet(string remote)
        {
            Directory.Delete(RemoteRoot, recursive: true);
            BootServicesTests.CopyFolder(remote, RemoteRoot);
        }

        /// <summary>Starts the content server over <see cref="RemoteRoot"/>, on <paramref name="port"/> (0: a free one).</summary>
        protected void StartServer(int port = 0)
        {
            Server = ContentServer.StartAsync(RemoteRoot, port, TimeSpan.FromMinutes(5)).GetAwaiter().GetResult();
        }

        /// <summary>Boots the game's scene in updatable mode against <paramref name="primary"/> and <paramref name="backups"/>.</summary>
        protected void Boot(string primary, params string[] backups) => BootScene(SceneText(updatable: true, primary, backups));

        /// <summary>The game's scene, in updatable mode with the given endpoints when asked.</summary>
        protected static string SceneText(bool updatable, string primary, string[] backups)
        {
            string scene = File.ReadAllText(Path.Combine(GameContent, "Scenes", "Main.scene.json"));
            if (updatable) scene = Replace(scene, "\"m_ResourceMode\": \"Package\"", "\"m_ResourceMode\": \"Updatable\"");
            string endpoints = "\"m_VerServerUrl\": " + System.Text.Json.JsonSerializer.Serialize(primary) + ", \"m_VerServerBackupUrls\": "
                + System.Text.Json.JsonSerializer.Serialize(backups) + ", ";
            return Replace(scene, "\"m_DefaultDictionaryTextAsset\"", endpoints + "\"m_DefaultDictionaryTextAsset\"");
        }

        protected void BootScene(string sceneText)
        {
            File.WriteAllText(Path.Combine(Paths.ContentPath, "Scenes", "Boot.scene.json"), sceneText);
            Scenes.SetBuildList(Path.Combine("Scenes", "Boot.scene.json"));
            m_Runner = new HeadlessRunner { PaceToRealTime = true };
            // As in the game: the main-thread dispatcher joins the frame loop before the first scene.
            EngineRunner.Starting += NimboGameFramework.Extension.Loom.Install;
            try
            {
                m_Runner.Start();
            }
            finally
            {
                EngineRunner.Starting -= NimboGameFramework.Extension.Loom.Install;
            }
        }

        /// <summary>Runs frames until <paramref name="done"/>, for at most <paramref name="seconds"/> of real time.</summary>
        protected void RunUntil(Func<bool> done, double seconds = 20)
        {
            DateTime end = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < end) m_Runner!.Step();
            Assert.True(done(), "Not reached within " + seconds + " s. Procedure " + CurrentProcedureName + "; errors: " + string.Join(" | ", Errors)
                + "; warnings: " + string.Join(" | ", Warnings.TakeLast(8)));
        }

        protected void Frames(int count)
        {
            for (int i = 0; i < count; i++) m_Runner!.Step();
        }

        protected bool HandedOver => Infos.Contains("[HotFix] ProcedurePreload entered");

        protected void RunUntilDialog(double seconds = 20) => RunUntil(() => OpenDialog != null, seconds);

        private static string Replace(string text, string from, string to)
        {
            Assert.Contains(from, text);
            return text.Replace(from, to, StringComparison.Ordinal);
        }

        /// <summary>
        /// The game's staged content with a new welcome text (and whatever <paramref name="change"/> does to the source
        /// folder), packed as the server's version 2 for this platform; the folder to serve.
        /// </summary>
        internal static string PackRemoteSet(Action<string>? change) => RemoteContent.PackVersion2(typeof(BootHarness).Assembly, BootPolicy.GetPlatformPath(), change);

        protected override void OnDispose()
        {
            m_Runner?.Stop();
            Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
