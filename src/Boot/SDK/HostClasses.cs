namespace Main.SDK
{
    /// <summary>The host app's classes the boot asks through the host bridge.</summary>
    internal static class HostClasses
    {
        /// <summary>The host's player class, holder of the static field "currentActivity".</summary>
        internal const string Player = "nimbo.host.Player";

        internal const string PackageInfo = "android.content.pm.PackageInfo";

        internal const string Uri = "android.net.Uri";

        internal const string Intent = "android.content.Intent";
    }
}
