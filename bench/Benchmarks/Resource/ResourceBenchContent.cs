/*
 * Builds a throwaway content folder and boots a headless framework over it, so that benchmarks can
 * load real packs. The constructor works in a fixed order: it clears the static engine and
 * framework state, points the paths at a fresh temporary folder, writes and packs the source
 * texts, starts a scene with the needed components and then registers the packer's catalogue with
 * the resource manager. Callers request assets through Resources and alternate WaitForWorkers with
 * Runner.Step until their callbacks have run. Because engine, paths and framework are static, only
 * one instance may be alive at a time, and it must be disposed before the next is made.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using GameFramework;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace Benchmarks.Resource
{
    /// <summary>
    /// The content both resource suites load: text assets packed by the content packer into plain packs in a temporary
    /// content folder, and a headless framework whose resource component has three load agents and the packer's
    /// catalogue (filled as the update side would).
    /// </summary>
    internal sealed class ResourceBenchContent : IDisposable
    {
        private readonly string m_Folder;

        public ResourceBenchContent(int packCount, int assetsPerPack)
        {
            // State left by earlier code in the same process would carry over into this run, so it
            // is cleared before anything starts.
            EngineState.ResetForTests();
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                EngineLog.RemoveSink(sink);
            }

            m_Folder = Directory.CreateTempSubdirectory("nimbo-bench-resource-").FullName;
            string source = Path.Combine(m_Folder, "source");
            // The paths are set before packing, because the packer's output folder and the scene
            // file below are both taken from Paths.ContentPath.
            Paths.SetContentPath(Path.Combine(m_Folder, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_Folder, "data"));
            Directory.CreateDirectory(source);
            Directory.CreateDirectory(Paths.ContentPath);

            var manifest = new PackManifest();
            var assetNames = new List<string>();
            for (int p = 0; p < packCount; p++)
            {
                var pack = new PackEntry { Name = "text" + p.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), LoadType = "LoadFromFile" };
                for (int a = 0; a < assetsPerPack; a++)
                {
                    // Pack 3, asset 4 becomes the file text003_4.txt, requested as
                    // Assets/Text/text003_4.txt, with a text that begins "Text 3/4".
                    string file = pack.Name + "_" + a + ".txt";
                    File.WriteAllText(Path.Combine(source, file), "Text " + p + "/" + a + " " + new string('x', 200));
                    string assetName = "Assets/Text/" + file;
                    pack.Assets.Add(new AssetEntry { Name = assetName, Source = file, Type = "text" });
                    assetNames.Add(assetName);
                }

                manifest.Packs.Add(pack);
            }

            Entries = Packer.Run(source, manifest, Paths.ContentPath);
            AssetNames = assetNames.ToArray();
            PackPaths = Entries.Select(e => Path.Combine(Paths.ContentPath, e.ResourceName.FullName)).ToArray();

            // Components are named by their full type name, so the scene follows a renamed type.
            // The resource component alone gets a field value.
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"),
                "{ \"name\": \"Bench\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + Component<BaseComponent>("") + ", " + Component<EventComponent>("") + ", " + Component<ObjectPoolComponent>("") + ", "
                + Component<ResourceComponent>("\"m_LoadResourceAgentHelperCount\": 3") + " ] } ] }");
            Scenes.SetBuildList("framework.json");
            Runner = new HeadlessRunner();
            Runner.Start();
            Runner.Step();
            // The lookup follows the first frame; a scene that failed to start its components ends
            // here instead of in a later load.
            Resources = GameEntry.GetComponent<ResourceComponent>() ?? throw new InvalidOperationException("The resource component did not start.");
            var manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>()!;
            foreach (CatalogueEntry entry in Entries)
            {
                // Each resource is registered before the assets that name it. The packs are used
                // as written, so the same length is passed twice.
                manager.AddResourceInfo(entry.ResourceName, entry.FileSystem, entry.LoadType, entry.Length, entry.HashCode, entry.Length, true, true);
                foreach (CatalogueAsset asset in entry.Assets)
                {
                    manager.AddAssetInfo(asset.Name, entry.ResourceName, asset.Dependencies.ToArray());
                }
            }

            ObjectPools = GameFrameworkEntry.GetModule<IObjectPoolManager>()!;
        }

        public HeadlessRunner Runner { get; }

        public ResourceComponent Resources { get; }

        public IObjectPoolManager ObjectPools { get; }

        public IReadOnlyList<CatalogueEntry> Entries { get; }

        public string[] AssetNames { get; }

        public string[] PackPaths { get; }

        /// <summary>Blocks until the helpers' running worker steps finished, so that the next frame finds them done.</summary>
        public void WaitForWorkers(List<Task> scratch)
        {
            // The caller lends the list, so a wait repeated each frame reuses its storage; tasks
            // from the previous call must go first.
            scratch.Clear();
            foreach (LoadResourceAgentHelperBase helper in Resources.AgentHelpers)
            {
                // Helpers without pending work are skipped, so the call returns at once when
                // nothing is running.
                if (helper is DefaultLoadResourceAgentHelper agentHelper && agentHelper.PendingWork is Task work)
                {
                    scratch.Add(work);
                }
            }

            foreach (Task work in scratch)
            {
                // Caught per task, so one faulted step does not end the wait for the others.
                try
                {
                    work.Wait();
                }
                catch (AggregateException)
                {
                    // The helper reports the fault on the next frame.
                }
            }
        }

        public void Dispose()
        {
            Runner.Stop();
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            EngineState.ResetForTests();
            // Deleted last, after the shutdown, because a pack file still open can block the
            // deletion on Windows.
            Directory.Delete(m_Folder, recursive: true);
        }

        private static string Component<T>(string fields) => "{ \"type\": \"" + typeof(T).FullName + "\", \"fields\": { " + fields + " } }";
    }
}
