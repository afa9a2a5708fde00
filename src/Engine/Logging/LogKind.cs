namespace Nimbo.Engine
{
    /// <summary>Severity of an engine console line.</summary>
    public enum LogKind
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }
}
