namespace Nimbo.Engine
{
    /// <summary>Severity of an engine console line.</summary>
    public enum LogKind
    {
        Info = 0,
        Warning = 1,
        Error = 2,

        /// <summary>Detail for whoever digs (native libraries' chatter): kept in the log file, off the console.</summary>
        Debug = 3,
    }
}
