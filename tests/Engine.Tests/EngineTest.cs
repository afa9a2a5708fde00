using System.IO;
using Nimbo.TestSupport;

namespace Nimbo.Engine.Tests
{
    /// <summary>Every test of the engine's process-wide state runs in this one collection, one test at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class EngineCollection
    {
        public const string Name = "Engine statics";
    }

    /// <summary>Resets the engine, captures its log and gives the test its own content and data folders.</summary>
    [Collection(EngineCollection.Name)]
    public abstract class EngineTest : StaticsTest
    {
        protected EngineTest()
        {
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            TempDir = Directory.CreateTempSubdirectory("nimbo-engine-").FullName;
            ContentDir = Path.Combine(TempDir, "content");
            DataDir = Path.Combine(TempDir, "data");
            Directory.CreateDirectory(ContentDir);
            Paths.SetContentPath(ContentDir);
            Paths.SetPersistentDataPath(DataDir);
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected string TempDir { get; }

        protected string ContentDir { get; }

        protected string DataDir { get; }

        /// <summary>Writes a scene file into the content folder and returns its relative path.</summary>
        protected string WriteScene(string fileName, string json)
        {
            File.WriteAllText(Path.Combine(ContentDir, fileName), json);
            return fileName;
        }

        protected override void OnDispose()
        {
            try
            {
                Directory.Delete(TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
