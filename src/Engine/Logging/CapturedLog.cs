namespace Nimbo.Engine
{
    /// <summary>One captured engine console line.</summary>
    public readonly record struct CapturedLog(LogKind Kind, string Message, string? StackTrace);
}
