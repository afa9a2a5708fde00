/*
 * Carries the details of a failed request to the module's listeners. Create overwrites all four
 * properties declared here on an instance taken from ReferencePool, so nothing from an earlier use
 * shows through. Clear resets them and drops the caller's user data. A listener should copy the
 * values it needs, because the instance may be reused once released.
 */
namespace GameFramework.WebRequest
{
    /// <summary>A web request failed (transport or HTTP error, or "Timeout"). Raised by the web-request module; pooled.</summary>
    public sealed class WebRequestFailureEventArgs : GameFrameworkEventArgs
    {
        public WebRequestFailureEventArgs()
        {
            Clear();
        }

        public int SerialId { get; private set; }

        public string WebRequestUri { get; private set; } = null!;

        public string ErrorMessage { get; private set; } = null!;

        public object? UserData { get; private set; }

        public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, string errorMessage, object? userData)
        {
            WebRequestFailureEventArgs e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
            e.SerialId = serialId;
            e.WebRequestUri = webRequestUri;
            e.ErrorMessage = errorMessage;
            e.UserData = userData;
            return e;
        }

        public override void Clear()
        {
            SerialId = 0;
            WebRequestUri = null!;
            ErrorMessage = null!;
            UserData = null;
        }
    }
}
