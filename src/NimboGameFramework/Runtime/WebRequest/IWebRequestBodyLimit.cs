namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// Implemented by the user data of a web request whose reply has a known small size: the default agent helper
    /// then takes no more than <see cref="MaxBodyBytes"/> of the reply into memory (instead of the client's general
    /// cap) and fails the request with the body-too-large error beyond it.
    /// </summary>
    public interface IWebRequestBodyLimit
    {
        /// <summary>The largest reply body the request accepts, in bytes; at least 1.</summary>
        long MaxBodyBytes { get; }
    }
}
