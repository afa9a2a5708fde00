using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using Nimbo.TestSupport;

namespace NimboGameFramework.Tests
{
    /// <summary>
    /// The framework object as the game builds it: a scene file with the base component first, then the given
    /// components and field values, run by the headless runner in a data folder of the test's own. Stopping it destroys
    /// the object, which shuts the modules down. <see cref="Restart"/> starts a fresh process-like run on the same
    /// data folder. Tests using it belong to <see cref="StaticsCollection"/>.
    /// </summary>
    public sealed class HostedFramework : IDisposable
    {
        private readonly List<(string Type, Dictionary<string, object?> Fields)> m_Components;
        private HeadlessRunner? m_Runner;

        public HostedFramework(params (string Type, Dictionary<string, object?> Fields)[] components)
            : this(Directory.CreateTempSubdirectory("nimbo-gf-").FullName, components)
        {
        }

        private HostedFramework(string root, (string Type, Dictionary<string, object?> Fields)[] components)
        {
            Root = root;
            m_Components = components.ToList();
            Start();
        }

        public string Root { get; }

        public string DataDir => Path.Combine(Root, "data");

        public CaptureLogSink Log { get; private set; } = new CaptureLogSink();

        public HeadlessRunner Runner => m_Runner!;

        /// <summary>A component entry for the constructor.</summary>
        public static (string Type, Dictionary<string, object?> Fields) Component(string type, params (string Name, object? Value)[] fields)
        {
            return (type, fields.ToDictionary(f => f.Name, f => f.Value));
        }

        public T Get<T>() where T : GameFrameworkComponent => GameEntry.GetComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered.");

        /// <summary>Runs <paramref name="frames"/> frames.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                if (!Runner.Step()) throw new InvalidOperationException("The runner stopped.");
            }
        }

        /// <summary>Stops this run and starts a new one on the same data folder, as a second run of the game would.</summary>
        public void Restart()
        {
            Stop();
            Start();
        }

        public void Dispose()
        {
            Stop();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        private void Start()
        {
            // Whatever an earlier test left in the module registry goes first.
            ProcessStatics.ResetAll();
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            Log = new CaptureLogSink();
            EngineLog.AddSink(Log);
            string content = Path.Combine(Root, "content");
            Directory.CreateDirectory(content);
            Paths.SetContentPath(content);
            Paths.SetPersistentDataPath(DataDir);
            File.WriteAllText(Path.Combine(content, "Framework.scene.json"), SceneJson());
            Scenes.SetBuildList("Framework.scene.json");
            m_Runner = new HeadlessRunner();
            m_Runner.Start();
        }

        private void Stop()
        {
            if (m_Runner == null) return;
            m_Runner.Stop();
            m_Runner = null;
            ProcessStatics.ResetAll();
        }

        private string SceneJson()
        {
            var components = new List<object> { new { type = typeof(BaseComponent).FullName, fields = new Dictionary<string, object?>() } };
            components.AddRange(m_Components.Select(c => (object)new { type = c.Type, fields = c.Fields }));
            var scene = new { name = "Framework", objects = new[] { new { name = "Game Framework", components } } };
            return JsonSerializer.Serialize(scene);
        }
    }
}
