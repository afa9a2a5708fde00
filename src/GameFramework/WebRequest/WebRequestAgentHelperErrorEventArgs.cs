/*
 * Carries an agent helper's error text to its event handler. Create fills an instance taken from
 * ReferencePool, and the web-request agent also uses it to report a time-out; Clear empties it for
 * reuse.
 */
namespace GameFramework.WebRequest
{
    /// <summary>An agent helper's request failed; pooled.</summary>
    public sealed class WebRequestAgentHelperErrorEventArgs : GameFrameworkEventArgs
    {
        public WebRequestAgentHelperErrorEventArgs()
        {
            Clear();
        }

        public string ErrorMessage { get; private set; } = null!;

        public static WebRequestAgentHelperErrorEventArgs Create(string errorMessage)
        {
            WebRequestAgentHelperErrorEventArgs e = ReferencePool.Acquire<WebRequestAgentHelperErrorEventArgs>();
            e.ErrorMessage = errorMessage;
            return e;
        }

        public override void Clear()
        {
            ErrorMessage = null!;
        }
    }
}
