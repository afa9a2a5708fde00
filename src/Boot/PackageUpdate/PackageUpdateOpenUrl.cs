using System;
using Main.SDK;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// Opens the address a forced-update reply names. "1" means open nothing; with no address, a channel build
    /// falls back to the store page of the installed package. Only http and https addresses are opened: a server
    /// reply must never make the game open a local file or start a program.
    /// </summary>
    public static class PackageUpdateOpenUrl
    {
        /// <summary>The address that means nothing is to be opened.</summary>
        public const string NoOpUpdateUrl = "1";

        /// <summary>Tests only: opens the address in place of the platform's URL opener.</summary>
        internal static Func<string, bool>? s_Opener;

        public static bool IsNoOp(string? url) => string.Equals(url, NoOpUpdateUrl, StringComparison.Ordinal);

        /// <summary>True when something was opened.</summary>
        public static bool TryOpen(string? url)
        {
            string resolved = Resolve(url);
            if (IsNoOp(resolved))
            {
                Log.Info(ThrowHelper.UpdateUrlNoOp);
                return false;
            }
            if (resolved.Length == 0)
            {
                Log.Warning(ThrowHelper.UpdateUrlNone);
                return false;
            }
            return TryStartUrl(resolved);
        }

        /// <summary>The address to open for <paramref name="url"/> with this package's SDK type and name.</summary>
        public static string Resolve(string? url) => Resolve(url, TryReadSdkType(), ReadInstalledPackageName());

        /// <summary>The trimmed address, "1", the store details link of a channel build without address, or empty.</summary>
        public static string Resolve(string? url, SDKType? sdkType, string? installedPackageName)
        {
            if (string.IsNullOrWhiteSpace(url))
            {
                return sdkType == SDKType.Channel && !string.IsNullOrWhiteSpace(installedPackageName)
                    ? "market://details?id=" + installedPackageName.Trim() : string.Empty;
            }
            string trimmed = url.Trim();
            return trimmed == NoOpUpdateUrl ? NoOpUpdateUrl : trimmed;
        }

        /// <summary>Meta-data "tarvo.sdk_type" as a number; null when absent or not a number.</summary>
        public static SDKType? TryReadSdkType()
            => AndroidBuildMetadata.TryGetString(AndroidBuildMetadata.SdkType, out string text) && AndroidBuildMetadata.TryParseInt(text, out int value) ? (SDKType)value : null;

        /// <summary>The installed package's name from the host; empty when it cannot be read.</summary>
        public static string ReadInstalledPackageName()
        {
            try
            {
                object? activity = HostBridge.GetStatic(HostClasses.Player, "currentActivity");
                return HostBridge.CallStatic(HostClasses.Player, "getPackageName", activity) as string ?? string.Empty;
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.PackageNameFailed + exception.Message);
                return string.Empty;
            }
        }

        /// <summary>Opens an http or https address; any other is refused with a warning.</summary>
        public static bool TryStartUrl(string url)
        {
            if (!UrlOpener.IsAllowed(url))
            {
                Log.Warning(ThrowHelper.UpdateUrlRefused + url);
                return false;
            }
            Log.Info(ThrowHelper.StartActivity + url);
            try
            {
                return (s_Opener ?? UrlOpener.Open)(url);
            }
            catch (Exception exception)
            {
                Log.Error(ThrowHelper.StartActivityFailed + url + ", " + exception.Message);
                return false;
            }
        }
    }
}
