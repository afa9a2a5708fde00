/*
 * Carries the outcome of a successful request, including the response body, to event handlers.
 * Create fills a pooled instance and Clear empties it, so handlers must read what they need before
 * the instance is released.
 */
namespace GameFramework.WebRequest
{
    /// <summary>A web request succeeded. Raised by the web-request module; pooled.</summary>
    public sealed class WebRequestSuccessEventArgs : GameFrameworkEventArgs
    {
        public WebRequestSuccessEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        public object? UserData { get; private set; }

        private byte[]? WebResponseBytes { get; set; }

        /// <summary>The response body.</summary>
        public byte[]? GetWebResponseBytes() => WebResponseBytes;

        public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, byte[]? webResponseBytes, object? userData)
        {
            WebRequestSuccessEventArgs e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
            e.SerialId = serialId;
            e.WebRequestUri = webRequestUri;
            e.UserData = userData;
            // The array is stored without a copy, and GetWebResponseBytes hands out that same
            // array.
            e.WebResponseBytes = webResponseBytes;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            UserData = null;
            // Only the reference is dropped and the bytes are not touched, so a handler that took
            // the array itself still has it afterwards.
            WebResponseBytes = null;
        }
    }
}
