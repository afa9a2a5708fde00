using System.Collections.Generic;

namespace Nimbo.Engine
{
    /// <summary>Logs, once per process, what a stand-in for a phone-only service stands for.</summary>
    internal static class HostStandIns
    {
        private static readonly HashSet<string> s_Noted = new HashSet<string>(System.StringComparer.Ordinal);

        internal static void Note(string service, string behaviour)
        {
            lock (s_Noted)
            {
                // The name alone decides: a second call with other behaviour text is dropped too.
                if (!s_Noted.Add(service)) return;
            }
            EngineLog.Info("Stand-in: " + service + " " + behaviour);
        }

        internal static void ResetForTests()
        {
            lock (s_Noted) s_Noted.Clear();
            // Drops the cached values, so the next lookup reads the file again.
            PackageMetadata.ResetForTests();
            UrlOpener.ResetForTests();
        }
    }
}
