using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework;
using Nimbo.Engine;

namespace NimboGameFramework.Tests.Kernel
{
    /// <summary>
    /// Resets the engine and the framework, captures the engine log and writes scene 0 into a private content folder.
    /// <see cref="Start"/> boots that scene in a headless runner.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public abstract class FrameworkTest : Nimbo.TestSupport.StaticsTest
    {
        private readonly string m_TempDir;

        protected FrameworkTest()
        {
            ReferencePool.EnableStrictCheck = true;
            foreach (ILogSink sink in EngineLog.Sinks)
            {
                EngineLog.RemoveSink(sink);
            }

            EngineLog.AddSink(Log);
            m_TempDir = Directory.CreateTempSubdirectory("nimbo-framework-").FullName;
            Paths.SetContentPath(Path.Combine(m_TempDir, "content"));
            Paths.SetPersistentDataPath(Path.Combine(m_TempDir, "data"));
            Directory.CreateDirectory(Paths.ContentPath);
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected HeadlessRunner? Runner { get; private set; }

        /// <summary>One component of the framework object: its type name and its fields as JSON object members.</summary>
        protected static string Component(string typeName, string fields = "") => "{ \"type\": \"" + typeName + "\", \"fields\": { " + fields + " } }";

        protected static string Component<T>(string fields = "") => Component(typeof(T).FullName!, fields);

        /// <summary>Writes scene 0 with one "Framework" object (and any further objects) and makes it the build list.</summary>
        protected void WriteScene(IEnumerable<string> frameworkComponents, string extraObjects = "")
        {
            string json = "{ \"name\": \"Framework\", \"objects\": [ { \"name\": \"Framework\", \"components\": [ "
                + string.Join(", ", frameworkComponents) + " ] }" + extraObjects + " ] }";
            File.WriteAllText(Path.Combine(Paths.ContentPath, "framework.json"), json);
            Scenes.SetBuildList("framework.json");
        }

        /// <summary>Writes scene 0 and starts a runner on it; the creation hooks have run when this returns.</summary>
        protected HeadlessRunner Start(params string[] frameworkComponents)
        {
            WriteScene(frameworkComponents);
            return StartWritten();
        }

        protected HeadlessRunner StartWritten()
        {
            Runner = new HeadlessRunner(0.1f);
            Runner.Start();
            return Runner;
        }

        protected void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Runner!.Step();
            }
        }

        protected string[] Errors => Log.Messages(LogKind.Error).ToArray();

        protected string[] Infos => Log.Messages(LogKind.Info).ToArray();

        protected override void OnDispose()
        {
            Runner?.Stop();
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
