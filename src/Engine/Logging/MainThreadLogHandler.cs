namespace Nimbo.Engine
{
    /// <summary>Receives an engine console line on the main thread: its text, its stack trace (or null) and its kind.</summary>
    public delegate void MainThreadLogHandler(string message, string? stackTrace, LogKind kind);
}
