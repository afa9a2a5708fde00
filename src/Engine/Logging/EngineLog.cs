using System;
using System.Diagnostics;
using System.Threading;

namespace Nimbo.Engine
{
    /// <summary>
    /// The engine console: info, warning, error and debug lines, with or without a stack trace.
    /// Every log facade of the system ends here. Thread-safe; sinks are swapped copy-on-write
    /// so writers never take a lock.
    /// </summary>
    public static partial class EngineLog
    {
        private static ILogSink[] s_Sinks = { new ConsoleLogSink() };

        /// <summary>Whether info lines carry a stack trace (warnings and errors always may).</summary>
        public static bool InfoStackTraces { get; set; }

        public static void Info(string message) => Write(LogKind.Info, message, withStackTrace: InfoStackTraces);

        public static void Warning(string message) => Write(LogKind.Warning, message, withStackTrace: false);

        public static void Error(string message) => Write(LogKind.Error, message, withStackTrace: false);

        /// <summary>A debug line: in the log file and captures, not on the console unless asked for.</summary>
        public static void Debug(string message) => Dispatch(LogKind.Debug, message ?? string.Empty, null);

        public static void Info(string message, bool withStackTrace) => Write(LogKind.Info, message, withStackTrace);

        public static void Warning(string message, bool withStackTrace) => Write(LogKind.Warning, message, withStackTrace);

        public static void Error(string message, bool withStackTrace) => Write(LogKind.Error, message, withStackTrace);

        /// <summary>Logs an exception as an error line carrying the exception's own stack trace.</summary>
        public static void Exception(Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            Dispatch(LogKind.Error, exception.GetType().FullName + ": " + exception.Message, exception.ToString());
        }

        /// <summary>Logs an exception with a leading context line.</summary>
        public static void Exception(string context, Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            Dispatch(LogKind.Error, context + " " + exception.GetType().FullName + ": " + exception.Message, exception.ToString());
        }

        public static void Write(LogKind kind, string message, bool withStackTrace)
        {
            // Skip this frame and the public wrapper so the trace starts at the caller.
            string? trace = withStackTrace ? new StackTrace(2, true).ToString() : null;
            Dispatch(kind, message ?? string.Empty, trace);
        }

        public static void AddSink(ILogSink sink)
        {
            ArgumentNullException.ThrowIfNull(sink);
            while (true)
            {
                ILogSink[] old = s_Sinks;
                if (Array.IndexOf(old, sink) >= 0) return;
                ILogSink[] next = new ILogSink[old.Length + 1];
                old.CopyTo(next, 0);
                next[old.Length] = sink;
                if (Interlocked.CompareExchange(ref s_Sinks, next, old) == old) return;
            }
        }

        public static bool RemoveSink(ILogSink sink)
        {
            while (true)
            {
                ILogSink[] old = s_Sinks;
                int index = Array.IndexOf(old, sink);
                if (index < 0) return false;
                ILogSink[] next = new ILogSink[old.Length - 1];
                Array.Copy(old, 0, next, 0, index);
                Array.Copy(old, index + 1, next, index, old.Length - index - 1);
                if (Interlocked.CompareExchange(ref s_Sinks, next, old) == old)
                {
                    (sink as IDisposable)?.Dispose();
                    return true;
                }
            }
        }

        /// <summary>The sinks currently attached (a snapshot).</summary>
        public static ILogSink[] Sinks => (ILogSink[])s_Sinks.Clone();

        private static void Dispatch(LogKind kind, string message, string? trace)
        {
            ILogSink[] sinks = Volatile.Read(ref s_Sinks);
            for (int i = 0; i < sinks.Length; i++)
            {
                try
                {
                    sinks[i].Write(kind, message, trace);
                }
                catch
                {
                    // A failing sink (full disk, closed console) must never take the caller down.
                }
            }
            DeliverToMainThread(kind, message, trace);
        }

        /// <summary>Back to the single console sink. Tests only.</summary>
        internal static void ResetForTests()
        {
            ILogSink[] old = Interlocked.Exchange(ref s_Sinks, new ILogSink[] { new ConsoleLogSink() });
            foreach (ILogSink sink in old) (sink as IDisposable)?.Dispose();
            InfoStackTraces = false;
            ResetMainThreadForTests();
        }
    }
}
