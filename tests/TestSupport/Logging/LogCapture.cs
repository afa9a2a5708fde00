using System;
using Nimbo.Engine;

namespace Nimbo.TestSupport
{
    /// <summary>
    /// Replaces the engine log sinks with one capture sink for its lifetime, and puts the previous sinks back when
    /// disposed. Meant as the collection fixture of a non-parallel collection: the sinks are process-wide.
    /// </summary>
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
