/*
 * Carries the id, address and user data of a started request to event handlers. Create fills a
 * pooled instance and Clear empties it, so the values hold only between the two.
 */
namespace GameFramework.WebRequest
{
    /// <summary>A web request started on an agent. Raised by the web-request module; pooled.</summary>
    public sealed class WebRequestStartEventArgs : GameFrameworkEventArgs
    {
        public WebRequestStartEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData)
        {
            // The instance may have been used before, so every property is assigned below.
            WebRequestStartEventArgs e = ReferencePool.Acquire<WebRequestStartEventArgs>();
            e.SerialId = serialId;
            e.WebRequestUri = webRequestUri;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            // Dropping the reference keeps a pooled instance from holding the caller's object in
            // memory.
            UserData = null;
        }
    }
}
