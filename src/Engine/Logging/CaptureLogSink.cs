using System.Collections.Generic;
using System.Linq;

namespace Nimbo.Engine
{
    /// <summary>Keeps every line in memory so tests can assert on what was logged.</summary>
    public sealed class CaptureLogSink : ILogSink
    {
        private readonly object m_Lock = new object();
        private readonly List<CapturedLog> m_Entries = new List<CapturedLog>();

        public void Write(LogKind kind, string message, string? stackTrace)
        {
            lock (m_Lock) m_Entries.Add(new CapturedLog(kind, message, stackTrace));
        }

        /// <summary>A snapshot of the lines captured so far.</summary>
        public IReadOnlyList<CapturedLog> Entries
        {
            get { lock (m_Lock) return m_Entries.ToArray(); }
        }

        public IReadOnlyList<string> Messages(LogKind kind)
        {
            lock (m_Lock) return m_Entries.Where(e => e.Kind == kind).Select(e => e.Message).ToArray();
        }

        public void Clear()
        {
            lock (m_Lock) m_Entries.Clear();
        }
    }
}
