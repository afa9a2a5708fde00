/*
 * Checks that the static facades GF and NGFIF hand out the framework's live components: found
 * late, shared between both, and replaced after a restart. Each test calls Start with the
 * components it wants, which writes a one-scene content folder and runs it headless. Paths,
 * scenes, log sinks and facades are process-wide, so the statics are reset before and after each
 * test.
 */
using System;
using System.IO;
using NGFHelper;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Boot.Tests
{
    /// <summary>
    /// Tests in one collection run one after another, and DisableParallelization also keeps them
    /// from running beside other collections. A test class that touches process-wide state should
    /// join it.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class StaticsCollection
    {
        public const string Name = "Boot statics";
    }

    [Collection(StaticsCollection.Name)]
    public sealed class FacadeTests : IDisposable
    {
        private readonly string m_TempDir;
        private readonly CaptureLogSink m_Log = new CaptureLogSink();
        private HeadlessRunner? m_Runner;

        public FacadeTests()
        {
            Reset();
            // Drops the sinks already registered, so that m_Log takes their place.
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                EngineLog.RemoveSink(sink);
            }

            EngineLog.AddSink(m_Log);
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-boot-").FullName;
            Paths.SetContentPath(m_TempDir);
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
        }

        public void Dispose()
        {
            // The runner is null when a test fails before Start. It stops first, while the statics
            // it uses are still set, and the folder goes last.
            m_Runner?.Stop();
            Reset();
            Directory.Delete(m_TempDir, recursive: true);
        }

        private static void Reset() => Nimbo.TestSupport.ProcessStatics.ResetAll();

        private static string Component<T>() => "{ \"type\": \"" + typeof(T).FullName + "\" }";

        /// <summary>
        /// Takes the components as comma-separated JSON objects, as built by Component. The scene
        /// file and build list must be in place before the runner starts.
        /// </summary>
        private void Start(string frameworkComponents)
        {
            File.WriteAllText(Path.Combine(m_TempDir, "zero.json"),
                "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ " + frameworkComponents + " ] } ] }");
            Scenes.SetBuildList("zero.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
        }

        [Fact]
        public void A_property_looks_again_until_its_component_exists_then_keeps_it()
        {
            Start(Component<BaseComponent>());

            // The scene has no EventComponent, so this first read gives null. That null must not
            // be remembered, or the read after adding the component would still fail.
            Assert.Null(GF.Event);
            new SceneObject("Late").AddComponent<EventComponent>();
            EventComponent events = GF.Event!;

            Assert.NotNull(events);
            Assert.Same(events, GF.Event);
            Assert.Same(GameEntry.GetComponent<BaseComponent>(), GF.Base);
        }

        [Fact]
        public void The_second_facade_also_reaches_the_network_component()
        {
            Start(Component<BaseComponent>() + ", " + Component<NetworkComponent>() + ", " + Component<ResourceComponent>());

            Assert.Same(GameEntry.GetComponent<NetworkComponent>(), NGFIF.Network);
            Assert.Same(GF.Resource, NGFIF.Resource);
            // Reflection is used because a missing property cannot be asserted in compiled code.
            Assert.Null(typeof(GF).GetProperty("Network"));
        }

        [Fact]
        public void Restart_gives_both_facades_the_new_components()
        {
            Start(Component<BaseComponent>() + ", " + Component<EventComponent>() + ", " + Component<NetworkComponent>());
            m_Runner!.Step();
            // Reading both properties here makes the facades hold the old components, so the test
            // can show that they let go of them.
            EventComponent oldEvents = GF.Event!;
            NetworkComponent oldNetwork = NGFIF.Network!;

            GameEntry.Shutdown(ShutdownType.Restart);
            // The new components are expected only after this further frame.
            m_Runner.Step();

            Assert.NotSame(oldEvents, GF.Event);
            Assert.NotSame(oldNetwork, NGFIF.Network);
            Assert.False(GF.Event!.IsDestroyed);
            Assert.False(NGFIF.Network!.IsDestroyed);
            Assert.Same(GameEntry.GetComponent<EventComponent>(), NGFIF.Event);
        }
    }
}
