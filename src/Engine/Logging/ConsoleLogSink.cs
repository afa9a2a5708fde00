using System;
using System.IO;
using System.Text;

namespace Nimbo.Engine
{
    /// <summary>Writes lines to standard output (info, and debug when asked) and standard error (warnings, errors) as UTF-8.</summary>
    public sealed class ConsoleLogSink : ILogSink
    {
        private static readonly object s_Lock = new object();

        /// <summary>When false, info lines are dropped (keeps test and CI output short).</summary>
        public bool WriteInfo { get; set; } = true;

        /// <summary>When true, debug lines are written too (to standard output); off by default.</summary>
        public bool WriteDebug { get; set; }

        public void Write(LogKind kind, string message, string? stackTrace)
        {
            if (kind == LogKind.Info && !WriteInfo) return;
            if (kind == LogKind.Debug && !WriteDebug) return;
            TextWriter writer = kind is LogKind.Info or LogKind.Debug ? Console.Out : Console.Error;
            string line = FormatLine(kind, message, stackTrace);
            lock (s_Lock)
            {
                writer.Write(line);
                writer.Flush();
            }
        }

        internal static string FormatLine(LogKind kind, string message, string? stackTrace)
        {
            var builder = new StringBuilder(message.Length + 32);
            builder.Append(kind switch { LogKind.Warning => "[Warning] ", LogKind.Error => "[Error] ", LogKind.Debug => "[Debug] ", _ => "[Info] " });
            builder.Append(message).Append('\n');
            if (stackTrace != null) builder.Append(stackTrace).Append('\n');
            return builder.ToString();
        }
    }
}
