using System;
using System.Reflection;
using FECS.Tests.Fixtures.HotFix;
using Nimbo.Engine;

namespace FECS.Tests.Ecs
{
    /// <summary>The registry, its per-type id slots, the job modes, the log sinks and the allocator counters are process-wide.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class EcsCollection
    {
        public const string Name = "ECS core statics";
    }

    /// <summary>Scans the fixture module (hot-update) and this test assembly (main), and captures the engine log.</summary>
    public abstract class EcsTest : IDisposable
    {
        protected static readonly Assembly HotFixModule = typeof(UnitKind).Assembly;
        protected static readonly Assembly MainModule = typeof(EcsTest).Assembly;

        protected readonly CaptureLogSink Captured = new CaptureLogSink();

        protected EcsTest()
        {
            GroupIdGenerator.Catalog = ModuleCatalog.Fixed(HotFixModule, MainModule);
            JobScheduler.InlineMode = false;
            JobScheduler.StrictMode = false;
            EngineLog.AddSink(Captured);
        }

        public virtual void Dispose()
        {
            EngineLog.RemoveSink(Captured);
            JobScheduler.InlineMode = false;
            JobScheduler.StrictMode = false;
            GroupIdGenerator.Catalog = ModuleCatalog.Default;
        }

        protected static void Scan() => GroupIdGenerator.Reset(true);
    }
}
