using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;
using Nimbo.TestSupport;

namespace GameFramework.Tests.Resource
{
    /// <summary>The update side as the loader sees it: answers set by the test, and a record of what was asked.</summary>
    internal sealed class FakeUpdateBridge : IResourceUpdateBridge
    {
        public bool ResourcesInitialized { get; set; }

        public bool ResourceCheckStarted { get; set; }

        public bool HasRepairCatalogue { get; set; } = true;

        public bool OfficialMatch { get; set; }

        public bool RepairStarts { get; set; } = true;

        /// <summary>Runs when a repair starts: the test puts the good file back and marks the resource ready.</summary>
        public Action<ResourceName, string>? OnRepair { get; set; }

        public List<ResourceName> Updates { get; } = new List<ResourceName>();

        public List<string> Repairs { get; } = new List<string>();

        public void UpdateResource(ResourceName resourceName) => Updates.Add(resourceName);

        public bool MatchesOfficial(ResourceName resourceName, string fullPath) => OfficialMatch;

        public bool StartRepairDownload(ResourceName resourceName, string readWriteFullPath)
        {
            if (!RepairStarts) return false;
            Repairs.Add(resourceName.FullName);
            OnRepair?.Invoke(resourceName, readWriteFullPath);
            return true;
        }
    }

    /// <summary>
    /// A headless framework with the resource component, over packs the packer builds from the fixture folder into
    /// the content folder; the catalogue is filled from the packer's entries as the update side would.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public abstract class LoaderFixture : IDisposable
    {
        private readonly string m_TempDir;

        protected LoaderFixture()
        {
            Reset();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-resource-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            Directory.CreateDirectory(Paths.ContentPath);
            SourceDir = Path.Combine(m_TempDir, "source");
            Directory.CreateDirectory(SourceDir);
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected string SourceDir { get; }

        protected EngineRunner? Runner { get; private set; }

        internal FakeUpdateBridge Bridge { get; } = new FakeUpdateBridge();

        internal List<CatalogueEntry> Entries { get; } = new List<CatalogueEntry>();

        internal ResourceManager Manager => (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>()!;

        protected ResourceComponent Resources => NimboGameFramework.Runtime.GameEntry.GetComponent<ResourceComponent>()!;

        protected string[] Errors => Log.Messages(LogKind.Error).ToArray();

        protected string[] Warnings => Log.Messages(LogKind.Warning).ToArray();

        protected string[] Infos => Log.Messages(LogKind.Info).ToArray();

        protected void Source(string relative, byte[] bytes)
        {
            string path = Path.Combine(SourceDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        protected void Source(string relative, string text) => Source(relative, System.Text.Encoding.UTF8.GetBytes(text));

        /// <summary>Packs a manifest into the content folder and remembers its catalogue.</summary>
        protected void Pack(PackManifest manifest) => Entries.AddRange(Packer.Run(SourceDir, manifest, Paths.ContentPath));

        /// <summary>Starts the framework and fills the catalogues from the packed entries.</summary>
        /// <param name="resourceFields">Field values of the resource component.</param>
        /// <param name="extraComponents">More components of the framework object (JSON, each with its leading comma).</param>
        /// <param name="extraObjects">More top-level objects of the scene (JSON, each with its leading comma).</param>
        protected void Start(string resourceFields = "\"m_LoadResourceAgentHelperCount\": 3", string extraComponents = "", string extraObjects = "")
        {
            string json = "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + Component<BaseComponent>("") + ", " + Component<EventComponent>("") + ", " + Component<ObjectPoolComponent>("") + ", "
                + Component<ResourceComponent>(resourceFields) + extraComponents + " ] }" + extraObjects + " ] }";
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"), json);
            Scenes.SetBuildList("framework.json");
            Runner = CreateRunner();
            Runner.Start();
            Runner.Step();
            Assert.True(Resources.ResourceHelper != null, "The resource component did not start: " + string.Join(" | ", Log.Messages(LogKind.Error).Concat(Log.Messages(LogKind.Warning))));
            Manager.SetUpdateBridge(Bridge);
            foreach (CatalogueEntry entry in Entries)
            {
                Manager.AddResourceInfo(entry.ResourceName, entry.FileSystem, entry.LoadType, entry.Length, entry.HashCode, entry.Length, true, true);
                foreach (CatalogueAsset asset in entry.Assets) Manager.AddAssetInfo(asset.Name, entry.ResourceName, asset.Dependencies.ToArray());
            }
        }

        /// <summary>The runner the framework runs in: headless by default.</summary>
        protected virtual EngineRunner CreateRunner() => new HeadlessRunner(0.1f);

        protected static string Component<T>(string fields) => "{ \"type\": \"" + typeof(T).FullName + "\", \"fields\": { " + fields + " } }";

        /// <summary>Runs frames until <paramref name="done"/>, waiting for the helpers' workers before each frame (never for time).</summary>
        protected void RunUntil(Func<bool> done, int maxFrames = 200)
        {
            for (int i = 0; i < maxFrames && !done(); i++)
            {
                WaitForWorkers();
                Runner!.Step();
            }

            Assert.True(done(), "The condition was not met within " + maxFrames + " frames. " + string.Join(" | ", Errors));
        }

        protected void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                WaitForWorkers();
                Runner!.Step();
            }
        }

        private void WaitForWorkers()
        {
            var work = new List<Task>();
            foreach (LoadResourceAgentHelperBase helper in Resources.AgentHelpers)
            {
                if (helper is DefaultLoadResourceAgentHelper agentHelper && agentHelper.PendingWork != null) work.Add(agentHelper.PendingWork);
            }

            if (Resources.ResourceHelper is DefaultResourceHelper resourceHelper) work.AddRange(resourceHelper.PendingWork);
            // Faults are reported by the helpers on the next frame.
            Task.WhenAll(work).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(30));
        }

        /// <summary>The result of one load through the component.</summary>
        protected sealed class Outcome
        {
            public object? Asset;
            public int Successes;
            public List<(LoadResourceStatus Status, string Message)> Failures = new List<(LoadResourceStatus, string)>();

            public bool Finished => Successes + Failures.Count > 0;
        }

        protected Outcome Load(string assetName, bool withFailure = true, Type? assetType = null)
        {
            var outcome = new Outcome();
            var callbacks = withFailure
                ? new LoadAssetCallbacks((n, a, d, u) => { outcome.Asset = a; outcome.Successes++; }, (n, s, m, u) => outcome.Failures.Add((s, m)))
                : new LoadAssetCallbacks((n, a, d, u) => { outcome.Asset = a; outcome.Successes++; });
            Resources.LoadAsset(assetName, assetType, callbacks);
            return outcome;
        }

        protected static PackEntry PackOf(string name, string loadType, bool protect, params AssetEntry[] assets) =>
            new PackEntry { Name = name, LoadType = loadType, Protected = protect, Assets = assets.ToList() };

        protected static AssetEntry AssetOf(string name, string source, string type, params string[] dependencies) =>
            new AssetEntry { Name = name, Source = source, Type = type, Dependencies = dependencies.ToList() };

        /// <summary>A 2×1 PNG: red then blue.</summary>
        protected static byte[] TwoPixelPng() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");

        public void Dispose()
        {
            Runner?.Stop();
            Reset();
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }

            GC.SuppressFinalize(this);
        }

        private static void Reset()
        {
            ProcessStatics.ResetAll();
            ReferencePool.EnableStrictCheck = true;
        }
    }
}

namespace GameFramework.Tests.Resource
{
    internal static class LoadHostAssemblies
    {
        // The framework snapshots the loaded assemblies once, when it first looks a type up by name: the helper types
        // the scene names live in assemblies this project references only for these tests, so load them first.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Load()
        {
            _ = typeof(NimboGameFramework.Runtime.DefaultVersionHelper).Assembly;
            _ = typeof(Nimbo.Engine.AssetPack).Assembly;
            _ = typeof(Main.Procedure.ProcedureEnterHotFixProcedure).Assembly;
        }
    }
}
