namespace Nimbo.Engine
{
    /// <summary>Receives every engine console line. Called from any thread, possibly concurrently.</summary>
    public interface ILogSink
    {
        /// <param name="kind">Info, warning or error.</param>
        /// <param name="message">The line as logged.</param>
        /// <param name="stackTrace">Null when the line was logged without a stack trace.</param>
        void Write(LogKind kind, string message, string? stackTrace);
    }
}
