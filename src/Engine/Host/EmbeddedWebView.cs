namespace Nimbo.Engine
{
    /// <summary>Stand-in for the in-game web view of a phone: the desktop has none, so pages go to the browser through <see cref="UrlOpener"/>.</summary>
    public static class EmbeddedWebView
    {
        /// <summary>Always false on the desktop.</summary>
        public static bool IsSupported
        {
            get
            {
                HostStandIns.Note("embedded web view", "is not available: pages open in the browser.");
                return false;
            }
        }
    }
}
