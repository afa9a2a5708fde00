/*
 * Stamps and formats each line before taking the lock, then appends it under the lock that Write
 * and Dispose share, so entries never interleave and the writer can't close mid-write.
 */
using System;
using System.IO;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>Appends every line to a UTF-8 log file, flushed per line so a crash keeps what was logged.</summary>
    public sealed class FileLogSink : ILogSink, IDisposable
    {
        private readonly object m_Lock = new object();
        private StreamWriter? m_Writer;

        public FileLogSink(string path)
        {
            Path = path ?? throw new ArgumentNullException(nameof(path));
            string? directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // Append keeps what the file already holds; the sharing mode lets others open it while
            // logging goes on.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }

        public string Path { get; }

        public void Write(LogKind kind, string message, string? stackTrace)
        {
            string line = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)
                + " " + ConsoleLogSink.FormatLine(kind, message, stackTrace);
            lock (m_Lock)
            {
                // Null after Dispose: a thread still looping over the sink array EngineLog held
                // before RemoveSink may call late, and its line is dropped.
                m_Writer?.Write(line);
            }
        }

        public void Dispose()
        {
            lock (m_Lock)
            {
                m_Writer?.Dispose();
                // Makes a second Dispose do nothing.
                m_Writer = null;
            }
        }
    }
}
