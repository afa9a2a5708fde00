using System.Collections.Generic;
using Nimbo.Engine;
using Nimbo.Engine.Rendering;
using Nimbo.TestSupport;

namespace BRG.Tests
{
    /// <summary>Tests that touch the engine's and the batch renderer's process-wide state run one at a time.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class BrgCollection
    {
        public const string Name = "BRG statics";
    }

    /// <summary>
    /// A clean engine with the recording null backend, raw-buffer caps unless a test sets others, a captured log
    /// and one <see cref="BRG_GlobalManager"/>.
    /// </summary>
    [Collection(BrgCollection.Name)]
    public abstract class BrgTest : StaticsTest
    {
        protected BrgTest()
        {
            foreach (ILogSink sink in EngineLog.Sinks) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Log);
            Graphics.SetBackend(Backend);
            Graphics.SetCaps(Caps);
            Manager = new SceneObject("BRG").AddComponent<BRG_GlobalManager>();
        }

        protected CaptureLogSink Log { get; } = new CaptureLogSink();

        protected NullGraphicsBackend Backend { get; } = new NullGraphicsBackend();

        protected GraphicsCaps Caps { get; } = new GraphicsCaps();

        protected BRG_GlobalManager Manager { get; }

        protected IReadOnlyList<string> Errors => Log.Messages(LogKind.Error);

        protected IReadOnlyList<string> Warnings => Log.Messages(LogKind.Warning);

        protected static BRG_Renderer.MatPropertyData[] Properties(params int[] sizes)
        {
            var list = new BRG_Renderer.MatPropertyData[sizes.Length];
            for (int i = 0; i < sizes.Length; i++) list[i] = new BRG_Renderer.MatPropertyData("_P" + i + "x" + sizes[i], sizes[i], true);
            return list;
        }

        protected static Mesh Cube() => Mesh.CreateCube();

        protected static Material Material() => new Material("M", new Shader("S", "void main(){}", "void main(){}"));

        protected override void OnDispose() => SceneWorld.DestroyAll();
    }
}
