using System;
using System.IO;

namespace Nimbo.Engine
{
    /// <summary>
    /// The game's folders. The content folder ("Content" beside the game binary) is read-only. The persistent data
    /// folder is per user and product and may be wiped by the game; the preferences file therefore lives beside it,
    /// not in it. Override the persistent folder with the command-line option "--data-dir DIR" or, in tests,
    /// <see cref="SetPersistentDataPath"/>.
    /// </summary>
    public static class Paths
    {
        /// <summary>The command-line option that moves the persistent data folder.</summary>
        public const string DataDirOption = "--data-dir";

        private static string? s_ContentPath;
        private static string? s_PersistentDataPath;

        /// <summary>Read-only game content, shipped beside the game binary.</summary>
        public static string ContentPath => s_ContentPath ??= Path.Combine(AppContext.BaseDirectory, "Content");

        /// <summary>
        /// The file the engine puts into the persistent data folder when it creates the folder. Code that wipes the
        /// folder checks for it first, so a misconfigured path can never make the game empty a folder it did not make.
        /// </summary>
        public const string PersistentDataMarkerFileName = ".nimbo-persistent-data";

        /// <summary>Writable per-user data of the game (created on first use, with its marker file).</summary>
        public static string PersistentDataPath
        {
            get
            {
                string path = s_PersistentDataPath ??= DefaultPersistentDataPath();
                // Recreated after a wipe of the folder.
                if (!Directory.Exists(path))
                {
                    Directory.CreateDirectory(path);
                    File.WriteAllBytes(Path.Combine(path, PersistentDataMarkerFileName), Array.Empty<byte>());
                }
                return path;
            }
        }

        /// <summary>The persistent data folder's path, without creating the folder (for code that must see whether it exists).</summary>
        public static string PersistentDataFolderPath => s_PersistentDataPath ??= DefaultPersistentDataPath();

        /// <summary>True when <paramref name="folder"/> carries the engine's persistent-data marker file.</summary>
        public static bool HasPersistentDataMarker(string folder)
        {
            ArgumentNullException.ThrowIfNull(folder);
            return File.Exists(Path.Combine(folder, PersistentDataMarkerFileName));
        }

        /// <summary>Writable cache that the system may clear (created on first use).</summary>
        public static string TemporaryCachePath
        {
            get
            {
                string path = Path.Combine(Path.GetTempPath(), "Nimbo", Application.ProductName);
                // Recreated after a wipe of the folder.
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
                return path;
            }
        }

        /// <summary>The preferences file: beside the persistent data folder, named after it, so wiping that folder keeps it.</summary>
        public static string PreferencesFilePath
        {
            get
            {
                string data = Path.TrimEndingDirectorySeparator(s_PersistentDataPath ??= DefaultPersistentDataPath());
                string? parent = Path.GetDirectoryName(data);
                if (string.IsNullOrEmpty(parent)) ThrowHelper.ThrowDataFolderHasNoParent(data);
                return Path.Combine(parent, Path.GetFileName(data) + ".preferences.json");
            }
        }

        /// <summary>Moves the persistent data folder (the preferences file moves with it).</summary>
        public static void SetPersistentDataPath(string path)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(Path.GetDirectoryName(full))) ThrowHelper.ThrowArgument(ThrowHelper.DataFolderIsRoot, nameof(path));
            s_PersistentDataPath = full;
            Preferences.ReloadForNewPath();
        }

        /// <summary>Points the content folder elsewhere (tests, tools).</summary>
        public static void SetContentPath(string path)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
            s_ContentPath = Path.GetFullPath(path);
        }

        /// <summary>Applies "--data-dir DIR" (or "--data-dir=DIR") from the command line, if present.</summary>
        /// <returns>False when the option is present without a folder.</returns>
        public static bool ApplyCommandLine(string[] args)
        {
            ArgumentNullException.ThrowIfNull(args);
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                if (string.Equals(arg, DataDirOption, StringComparison.Ordinal))
                {
                    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1])) return false;
                    SetPersistentDataPath(args[i + 1]);
                    i++;
                }
                else if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
                {
                    string value = arg.Substring(DataDirOption.Length + 1);
                    if (string.IsNullOrWhiteSpace(value)) return false;
                    SetPersistentDataPath(value);
                }
            }
            return true;
        }

        internal static void ResetForTests()
        {
            s_ContentPath = null;
            s_PersistentDataPath = null;
        }

        private static string DefaultPersistentDataPath()
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "Nimbo-user");
            return Path.Combine(root, "Nimbo", Application.ProductName, "PersistentData");
        }
    }
}
