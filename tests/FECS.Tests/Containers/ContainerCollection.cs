using System;
using Nimbo.Engine;

namespace FECS.Tests.Containers
{
    /// <summary>
    /// Container tests read process-wide counters (<see cref="FLCount"/>, the allocator's live blocks) and the
    /// engine log, so they run one at a time with the log captured.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ContainerCollection : ICollectionFixture<LogCapture>
    {
        public const string Name = "Unmanaged containers";
    }

    /// <summary>Replaces the engine log sinks with a capture sink for the collection's lifetime.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly ILogSink[] m_Previous;

        public LogCapture()
        {
            m_Previous = EngineLog.Sinks;
            foreach (ILogSink sink in m_Previous) EngineLog.RemoveSink(sink);
            EngineLog.AddSink(Sink);
        }

        public CaptureLogSink Sink { get; } = new CaptureLogSink();

        public void Dispose()
        {
            EngineLog.RemoveSink(Sink);
            foreach (ILogSink sink in m_Previous) EngineLog.AddSink(sink);
        }
    }
}
