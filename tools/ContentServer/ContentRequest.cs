namespace Nimbo.Tools.ContentServer
{
    /// <summary>One request as the server saw it: the "Range" header (null when absent), the status answered, the body bytes sent, and whether the client went away before the end.</summary>
    public sealed record ContentRequest(string Method, string Path, string? Range, int Status, long BytesSent, bool Aborted);
}
