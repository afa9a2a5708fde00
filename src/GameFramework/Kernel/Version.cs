namespace GameFramework
{
    /// <summary>The framework's version and the game's versions from the installed version helper.</summary>
    public static class Version
    {
        public const string GameFrameworkVersionString = "2021.05.31";

        private static volatile IVersionHelper? s_VersionHelper;

        public static string GameFrameworkVersion => GameFrameworkVersionString;

        /// <summary>The empty string while no helper is installed.</summary>
        public static string GameVersion => s_VersionHelper?.GameVersion ?? string.Empty;

        /// <summary>0 while no helper is installed.</summary>
        public static int InternalGameVersion => s_VersionHelper?.InternalGameVersion ?? 0;

        public static void SetVersionHelper(IVersionHelper? versionHelper)
        {
            s_VersionHelper = versionHelper;
        }

        public interface IVersionHelper
        {
            string GameVersion { get; }

            int InternalGameVersion { get; }
        }
    }
}
