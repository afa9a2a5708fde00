/*
 * Carries a response body from an agent helper to its event handler. Create takes an instance from
 * ReferencePool and fills it; Clear drops the array, so an idle pooled instance does not keep it
 * in memory.
 */
namespace GameFramework.WebRequest
{
    /// <summary>An agent helper received the whole response; pooled.</summary>
    public sealed class WebRequestAgentHelperCompleteEventArgs : GameFrameworkEventArgs
    {
        public WebRequestAgentHelperCompleteEventArgs()
        {
            Clear();
        }

        private byte[]? WebResponseBytes { get; set; }

        /// <summary>The response body.</summary>
        public byte[]? GetWebResponseBytes() => WebResponseBytes;

        public static WebRequestAgentHelperCompleteEventArgs Create(byte[]? webResponseBytes)
        {
            WebRequestAgentHelperCompleteEventArgs e = ReferencePool.Acquire<WebRequestAgentHelperCompleteEventArgs>();
            // Stores the array itself, not a copy.
            e.WebResponseBytes = webResponseBytes;
            return e;
        }

        public override void Clear()
        {
            WebResponseBytes = null;
        }
    }
}
