using System.Reflection;

namespace NimboGameFramework.Runtime
{
    /// <summary>The default version helper: the application's version string and internal version 0.</summary>
    public class DefaultVersionHelper : GameFramework.Version.IVersionHelper
    {
        public string GameVersion => ApplicationVersion();

        public int InternalGameVersion => 0;

        // The application's version is the version of the program that started the process.
        private static string ApplicationVersion()
        {
            System.Reflection.Assembly? entry = System.Reflection.Assembly.GetEntryAssembly();
            if (entry == null)
            {
                return string.Empty;
            }

            string? informational = entry.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(informational))
            {
                // Drop the source-revision suffix the build appends ("1.2.3+abcdef").
                int plus = informational.IndexOf('+');
                return plus >= 0 ? informational.Substring(0, plus) : informational;
            }

            return entry.GetName().Version?.ToString() ?? string.Empty;
        }
    }
}
