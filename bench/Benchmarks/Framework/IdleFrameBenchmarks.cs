/*
 * Measures a single step of the headless engine loop when there is nothing to do. Setup writes a
 * scene file into a temporary content folder, makes it the build list and starts a runner on it;
 * the benchmark then steps that same runner again and again. The engine, its paths and the
 * framework modules are static state, so setup starts from a reset and cleanup takes everything
 * down again.
 */
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using GameFramework;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Benchmarks.Framework
{
    /// <summary>
    /// One idle frame of the headless loop: with an empty scene, and with the framework object carrying every kernel
    /// component (modules created, no procedure running). The framework frame should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class IdleFrameBenchmarks
    {
        /// <summary>
        /// These names go into the scene file as component types; taking them from typeof keeps
        /// them right when a type is renamed or moved.
        /// </summary>
        private static readonly string[] s_Components =
        {
            typeof(BaseComponent).FullName!, typeof(ReferencePoolComponent).FullName!, typeof(EventComponent).FullName!,
            typeof(ObjectPoolComponent).FullName!, typeof(DownloadComponent).FullName!, typeof(FileSystemComponent).FullName!,
            typeof(ResourceComponent).FullName!, typeof(SceneComponent).FullName!, typeof(FsmComponent).FullName!,
            typeof(WebRequestComponent).FullName!, typeof(ConfigComponent).FullName!, typeof(DataTableComponent).FullName!,
            typeof(EntityComponent).FullName!, typeof(HotfixComponent).FullName!, typeof(LocalizationComponent).FullName!,
            typeof(SettingComponent).FullName!, typeof(SoundComponent).FullName!, typeof(UIComponent).FullName!,
            typeof(DebuggerComponent).FullName!, typeof(NetworkComponent).FullName!, typeof(ProcedureComponent).FullName!,
        };

        private HeadlessRunner? m_Runner;
        private string m_Folder = string.Empty;

        [Params(false, true)]
        public bool WithFramework { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            EngineState.ResetForTests();
            // Log sinks are detached so that writing log output does not add to the frame's time
            // or allocations.
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                EngineLog.RemoveSink(sink);
            }

            m_Folder = Directory.CreateTempSubdirectory("nimbo-bench-").FullName;
            // The paths and the build list have to be set before the runner starts, so that it
            // finds the scene in the temporary folder.
            Paths.SetContentPath(m_Folder);
            Paths.SetPersistentDataPath(Path.Combine(m_Folder, "data"));
            var components = new List<string>();
            if (WithFramework)
            {
                foreach (string type in s_Components)
                {
                    components.Add("{ \"type\": \"" + type + "\" }");
                }
            }

            // Without the framework the joined text is empty, so the scene still has its one
            // object, with an empty component list.
            File.WriteAllText(Path.Combine(m_Folder, "zero.json"),
                "{ \"name\": \"Bench\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ " + string.Join(", ", components) + " ] } ] }");
            Scenes.SetBuildList("zero.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
            // A hundred untimed frames get start-up work out of the way before measuring.
            for (int i = 0; i < 100; i++)
            {
                m_Runner.Step();
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The runner stops before the modules and engine state it steps are torn down, and the
            // folder goes last.
            m_Runner?.Stop();
            GameFrameworkEntry.Shutdown();
            EngineState.ResetForTests();
            Directory.Delete(m_Folder, recursive: true);
        }

        [Benchmark]
        public bool Frame() => m_Runner!.Step();
    }
}
