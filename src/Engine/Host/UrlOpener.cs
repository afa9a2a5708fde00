using System;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nimbo.Engine
{
    /// <summary>
    /// Stand-in for the platform's URL opener: hands an absolute http or https address to the desktop's browser.
    /// Every other address (files, custom schemes, relative text) is refused with a warning, so a reply from a server
    /// can never make the game open a local file or start a program.
    /// </summary>
    public static class UrlOpener
    {
        /// <summary>Tests only: receives the address in place of the desktop's browser.</summary>
        internal static Func<string, bool>? s_Launch;

        /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
        public static bool IsAllowed(string? url)
        {
            if (string.IsNullOrWhiteSpace(url)) return false;
            if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return false;
            return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        }

        /// <summary>Opens <paramref name="url"/> in the browser; false when it is refused or nothing could be started.</summary>
        public static bool Open(string? url)
        {
            HostStandIns.Note("URL opener", "opens http and https addresses in the desktop's browser and refuses every other address.");
            if (!IsAllowed(url))
            {
                EngineLog.Warning("URL opener: refused '" + url + "': only http and https addresses are opened.");
                return false;
            }
            string address = new Uri(url!.Trim(), UriKind.Absolute).AbsoluteUri;
            try
            {
                return (s_Launch ?? Launch)(address);
            }
            catch (Exception exception)
            {
                EngineLog.Warning("URL opener: could not open '" + address + "': " + exception.Message);
                return false;
            }
        }

        internal static void ResetForTests() => s_Launch = null;

        private static bool Launch(string address)
        {
            ProcessStartInfo start;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) start = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address);
            }
            using Process? process = Process.Start(start);
            return process != null;
        }
    }
}
