/*
 * Measures opening and closing many UI forms whose instances are already pooled. Setup writes one
 * template per form to a temporary folder, packs them, starts a headless engine with the framework
 * components, registers the packed assets and runs one full round of opens and closes. The
 * benchmark repeats that round, timing the closes separately and counting new form instances
 * through BenchFormLogic. Cleanup prints both figures and tears the engine down.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using GameFramework;
using GameFramework.Resource;
using Nimbo.Engine;
using Nimbo.Tools.ContentPacker;
using NimboGameFramework.Runtime;

namespace Benchmarks.UI
{
    /// <summary>Counts the form instances made (a logic's init runs once per new instance).</summary>
    public sealed class BenchFormLogic : UIFormLogic
    {
        /// <summary>
        /// Process-wide and never reset, so a round compares the value before and after itself.
        /// </summary>
        internal static int Instances;

        protected internal override void OnInit(object? userData)
        {
            base.OnInit(userData);
            Instances++;
        }
    }

    /// <summary>
    /// Opens and closes <see cref="FormCount"/> forms (one template each) spread over 4 groups, after one warm-up
    /// round has put every instance in the pool: the opens clone nothing (printed), and each close also updates every
    /// open form, so the time per close grows with the form count (printed as the median per close).
    /// </summary>
    [MemoryDiagnoser]
    [ShortRunJob]
    public class UIFormOpenCloseBenchmarks
    {
        /// <summary>
        /// Form i goes to group i % 4, so 25 forms are spread 7, 6, 6, 6.
        /// </summary>
        private static readonly string[] s_Groups = { "G0", "G1", "G2", "G3" };
        /// <summary>
        /// This list and the next gain one entry per OpenAndCloseAll call, including the calls
        /// BenchmarkDotNet makes to warm up. Cleanup summarises them.
        /// </summary>
        private readonly List<double> m_MicrosPerClose = new List<double>();
        private readonly List<int> m_Clones = new List<int>();
        private string m_Folder = string.Empty;
        private HeadlessRunner? m_Runner;
        private UIComponent? m_UI;
        /// <summary>
        /// Slot i holds the serial of the latest opening of form i, which is what CloseUIForm
        /// needs.
        /// </summary>
        private int[] m_Serials = Array.Empty<int>();

        [Params(25, 100)]
        public int FormCount { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            // Engine and framework state is static, so leftovers are cleared before paths, scenes
            // and components are set up.
            EngineState.ResetForTests();
            GameFrameworkEntry.Shutdown();
            GameEntry.ResetForTests();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            m_Folder = Directory.CreateTempSubdirectory("nimbo-bench-ui-").FullName;
            string source = Path.Combine(m_Folder, "source");
            Directory.CreateDirectory(source);
            Paths.SetContentPath(Path.Combine(m_Folder, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_Folder, "data"));
            Directory.CreateDirectory(Paths.ContentPath);
            var pack = new PackEntry { Name = "ui", LoadType = "LoadFromFile" };
            for (int i = 0; i < FormCount; i++)
            {
                // Each form has its own file and asset name, so a pooled instance of one form
                // cannot stand in for another.
                string file = "Form" + i + ".json";
                File.WriteAllText(Path.Combine(source, file), "{ \"objects\": [ { \"name\": \"Form" + i + "\", \"components\": [ { \"type\": \"Nimbo.Engine.UiRect\" }, "
                    + "{ \"type\": \"Nimbo.Engine.UiImage\" }, { \"type\": \"" + typeof(BenchFormLogic).FullName + "\" } ], \"children\": [ { \"name\": \"Text\", \"components\": [ { \"type\": \"Nimbo.Engine.UiLabel\" } ] } ] } ] }");
                pack.Assets.Add(new AssetEntry { Name = "Assets/UI/" + file, Source = file, Type = "template" });
            }
            // Packs into the content path set above and returns the catalogue entries that are
            // registered further down.
            IReadOnlyList<CatalogueEntry> entries = Packer.Run(source, new PackManifest { Packs = { pack } }, Paths.ContentPath);
            string groups = string.Join(", ", s_Groups.Select((g, i) => "{ \"m_Name\": \"" + g + "\", \"m_Depth\": " + i + " }"));
            // The instance capacity of 1000 is well above the largest FormCount of 100, leaving
            // room for all closed forms to stay pooled.
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"), "{ \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + C<BaseComponent>("") + ", " + C<EventComponent>("") + ", " + C<ObjectPoolComponent>("") + ", " + C<ResourceComponent>("\"m_LoadResourceAgentHelperCount\": 3")
                + ", " + C<UIComponent>("\"m_UIGroups\": [ " + groups + " ], \"m_InstanceCapacity\": 1000") + " ] } ] }");
            Scenes.SetBuildList("framework.json");
            m_Runner = new HeadlessRunner();
            // The scene must be started and stepped first: the resource manager and the UI
            // component are looked up only after that.
            m_Runner.Start();
            m_Runner.Step();
            var manager = (ResourceManager)GameFrameworkEntry.GetModule<IResourceManager>()!;
            foreach (CatalogueEntry entry in entries)
            {
                // Registers the packs and their assets by name; this has to come before the first
                // OpenUIForm, which refers to them by asset name.
                manager.AddResourceInfo(entry.ResourceName, entry.FileSystem, entry.LoadType, entry.Length, entry.HashCode, entry.Length, true, true);
                foreach (CatalogueAsset asset in entry.Assets) manager.AddAssetInfo(asset.Name, entry.ResourceName, asset.Dependencies.ToArray());
            }
            m_Runner.Step();
            m_UI = GameEntry.GetComponent<UIComponent>()!;
            m_Serials = new int[FormCount];
            for (int i = 0; i < FormCount; i++) m_Serials[i] = m_UI.OpenUIForm("Assets/UI/Form" + i + ".json", s_Groups[i % 4]);
            // Loading goes on across frames, so the runner is stepped, with a short sleep each
            // time, for at most 2000 frames. The count check below turns an incomplete warm-up
            // into an error.
            for (int frame = 0; frame < 2000 && m_UI.IsLoadingAnyUIForm(); frame++)
            {
                System.Threading.Thread.Sleep(1);
                m_Runner.Step();
            }
            if (m_UI.GetAllLoadedUIFormsLength() != FormCount) throw new InvalidOperationException("Only " + m_UI.GetAllLoadedUIFormsLength() + " forms opened.");
            foreach (int serial in m_Serials) m_UI.CloseUIForm(serial);
        }

        /// <summary>
        /// Builds the JSON of one component from its full type name and raw field text; an empty
        /// string gives an empty fields object.
        /// </summary>
        private static string C<T>(string fields) => "{ \"type\": \"" + typeof(T).FullName + "\", \"fields\": { " + fields + " } }";

        [Benchmark]
        public void OpenAndCloseAll()
        {
            UIComponent ui = m_UI!;
            int before = BenchFormLogic.Instances;
            for (int i = 0; i < m_Serials.Length; i++) m_Serials[i] = ui.OpenUIForm("Assets/UI/Form" + i + ".json", s_Groups[i % 4]);
            // The clock starts after the opens, so this figure covers closes only, while the
            // benchmark's own time covers both.
            long start = Stopwatch.GetTimestamp();
            // Closes in reverse order of opening, so the latest form goes first.
            for (int i = m_Serials.Length - 1; i >= 0; i--) ui.CloseUIForm(m_Serials[i]);
            // Milliseconds times 1000 over the form count: 2 ms for 100 forms is 20 us per close.
            m_MicrosPerClose.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / m_Serials.Length);
            m_Clones.Add(BenchFormLogic.Instances - before);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // With no recorded round, Max and the median index would throw. For an even count the
            // upper middle value is taken: index 2 of 4.
            if (m_MicrosPerClose.Count > 0)
            {
                m_MicrosPerClose.Sort();
                Console.WriteLine("// {0} forms: clones per round (max) {1}; time per close (median) {2:F2} us", FormCount, m_Clones.Max(), m_MicrosPerClose[m_MicrosPerClose.Count / 2]);
            }
            // The engine stops before the folder is deleted, because its content is served from
            // there. A failed delete is ignored so that it does not fail the run.
            m_Runner?.Stop();
            GameFrameworkEntry.Shutdown();
            EngineState.ResetForTests();
            try
            {
                Directory.Delete(m_Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
