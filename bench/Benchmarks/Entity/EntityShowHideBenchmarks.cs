/*
 * Measures showing and hiding a pooled entity in a complete headless engine. Setup packs a small
 * template into a temporary folder, starts a scene with the framework components, registers the
 * packed resources, and shows the entity once so that its asset is loaded and an instance exists.
 * Cycle then repeats show, hide and one frame, first as warm-up and later inside the measured
 * method. That method also compares object and pool counts before and after each round, and
 * Cleanup prints the largest growth as proof that instances were reused.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Entity;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace Benchmarks.Entity
{
    /// <summary>The script of the benchmark's entities; the defaults do all the work.</summary>
    public sealed class BenchEntityLogic : EntityLogic
    {
    }

    /// <summary>
    /// 1,000 cycles of showing one entity from a packed template, hiding it and running the frame that recycles its
    /// instance, after warm-up cycles put the instance in its group's pool. Every show reuses that instance, so no
    /// template is cloned (the clones of each round are counted from the engine's live objects and the group's
    /// pool, and printed); results are per cycle.
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class EntityShowHideBenchmarks
    {
        private const int Cycles = 1000;
        private const string Asset = "Assets/Entities/Unit.json";
        /// <summary>
        /// One entry per call of ShowHideCycles. BenchmarkDotNet's own pilot and warm-up calls add
        /// entries too, so the printed number of rounds exceeds the measured iterations.
        /// </summary>
        private readonly List<int> m_Clones = new List<int>();
        private string m_Folder = string.Empty;
        private HeadlessRunner? m_Runner;
        private EntityComponent? m_Entities;
        private global::GameFramework.ObjectPool.IObjectPool<EntityManager.EntityInstanceObject>? m_Pool;

        [GlobalSetup]
        public void Setup()
        {
            // The state cleared here is static, so anything left from earlier use in the process
            // must go before the new paths and scene are set.
            EngineState.ResetForTests();
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            m_Folder = Directory.CreateTempSubdirectory("nimbo-bench-entity-").FullName;
            string source = Path.Combine(m_Folder, "source");
            Directory.CreateDirectory(source);
            Paths.SetContentPath(Path.Combine(m_Folder, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_Folder, "data"));
            Directory.CreateDirectory(Paths.ContentPath);
            // The template holds four objects: Unit, its children Body and Head, and Hand under
            // Body.
            File.WriteAllText(Path.Combine(source, "Unit.json"), "{ \"objects\": [ { \"name\": \"Unit\", \"children\": [ { \"name\": \"Body\", \"children\": [ { \"name\": \"Hand\" } ] }, { \"name\": \"Head\" } ] } ] }");
            var pack = new PackEntry { Name = "entities", LoadType = "LoadFromFile", Assets = { new AssetEntry { Name = Asset, Source = "Unit.json", Type = "template" } } };
            IReadOnlyList<CatalogueEntry> entries = Packer.Run(source, new PackManifest { Packs = { pack } }, Paths.ContentPath);
            // The group name Units must match the one passed to ShowEntity and GetEntityGroup, and
            // the field names are plain text that the compiler cannot check.
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"), "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + C<BaseComponent>("") + ", " + C<EventComponent>("") + ", " + C<ObjectPoolComponent>("") + ", " + C<ResourceComponent>("\"m_LoadResourceAgentHelperCount\": 3")
                + ", " + C<EntityComponent>("\"m_EntityGroups\": [ { \"m_Name\": \"Units\", \"m_InstanceCapacity\": 16 } ]") + " ] } ] }");
            Scenes.SetBuildList("framework.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            m_Runner.Step();
            var manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>()!;
            foreach (CatalogueEntry entry in entries)
            {
                // The packer's result is registered directly, each resource before the assets that
                // refer to it by name. Without this the show below could not find its asset.
                manager.AddResourceInfo(entry.ResourceName, entry.FileSystem, entry.LoadType, entry.Length, entry.HashCode, entry.Length, true, true);
                foreach (CatalogueAsset asset in entry.Assets) manager.AddAssetInfo(asset.Name, entry.ResourceName, asset.Dependencies.ToArray());
            }
            m_Runner.Step();
            m_Entities = GameEntry.GetComponent<EntityComponent>()!;
            m_Entities.ShowEntity<BenchEntityLogic>(1, Asset, "Units");
            // The first show has to load the asset, which takes several frames. The loop allows
            // 2000 of them with a pause of at least about 1 ms each, and the check after it turns
            // a failed load into an error.
            for (int frame = 0; frame < 2000 && !m_Entities.HasEntity(1); frame++)
            {
                System.Threading.Thread.Sleep(1);
                m_Runner.Step();
            }
            if (!m_Entities.HasEntity(1)) throw new InvalidOperationException("The entity did not show.");
            // Hiding and running a frame returns the first instance to the pool, so the warm-up
            // cycles below start by reusing it.
            m_Entities.HideEntity(1);
            m_Runner.Step();
            m_Pool = ((EntityManager.EntityGroup)m_Entities.GetEntityGroup("Units")!).InstancePool;
            for (int i = 0; i < 100; i++) Cycle();
        }

        /// <summary>
        /// Builds one component entry of the scene. The fields text goes between the braces
        /// unescaped, so it must be valid JSON members with quoted names; an empty text gives an
        /// empty object.
        /// </summary>
        private static string C<T>(string fields) => "{ \"type\": \"" + typeof(T).FullName + "\", \"fields\": { " + fields + " } }";

        private void Cycle()
        {
            // Unlike Setup, this does not wait for a load, because it relies on a pooled instance.
            // Entity ID 1 is used every time, so the hide must come before the next show.
            m_Entities!.ShowEntity<BenchEntityLogic>(1, Asset, "Units");
            m_Entities.HideEntity(1);
            m_Runner!.Step();
        }

        /// <summary>
        /// BenchmarkDotNet divides the time and allocations by this number, so it must equal the
        /// loop count below: 5 ms per call is reported as 5 µs.
        /// </summary>
        [Benchmark(OperationsPerInvoke = Cycles)]
        public void ShowHideCycles()
        {
            int objects = SceneWorld.ObjectCount;
            int instances = m_Pool!.Count;
            for (int i = 0; i < Cycles; i++) Cycle();
            // Stores the larger net growth of the two counts. If both end where they began, the
            // entry is 0; if the pool grew by 1 and the live objects by 4, it is 4.
            m_Clones.Add(Math.Max(SceneWorld.ObjectCount - objects, m_Pool.Count - instances));
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // Max throws on an empty list, so nothing is printed when no round has run.
            if (m_Clones.Count > 0) Console.WriteLine("// {0} rounds of {1} cycles: clones per round (max) {2}; instances in the pool {3}", m_Clones.Count, Cycles, m_Clones.Max(), m_Pool!.Count);
            m_Runner?.Stop();
            GameFrameworkEntry.Shutdown();
            EngineState.ResetForTests();
            try
            {
                // An IOException, such as from a file still in use, leaves the folder behind
                // without failing the run; other exceptions still pass through.
                Directory.Delete(m_Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
