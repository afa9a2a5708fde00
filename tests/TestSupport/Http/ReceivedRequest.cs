namespace Nimbo.TestSupport
{
    /// <summary>What the server saw of one request.</summary>
    public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);
}
