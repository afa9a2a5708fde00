using System;
using System.Globalization;
using System.IO;
using GameFramework.Hotfix;
using Nimbo.Engine;
using NimboGameFramework.Runtime;

namespace Main
{
    /// <summary>
    /// The boot's recovery from a module that failed to load: empty the persistent data folder, clear the bundle
    /// cache and restart. The preferences (attempt counter, verification cache) live outside that folder and survive.
    /// The wipe only touches a folder that carries the engine's marker file, keeps the marker, deletes links without
    /// following them and leaves files that are in use; an empty, root, home or unmarked folder is refused whole.
    /// Main thread only; nothing here throws out of <see cref="TriggerRecovery"/>.
    /// </summary>
    public static class HotFixRecoveryHelper
    {
        // One notification for the process, however often the hooks are installed.
        private static readonly Action<string> s_IntegrityFailed = assetName => Log.Error(ThrowHelper.IntegrityFailedNotice + assetName);

        /// <summary>Installs the module check and its failure notification into the framework's hooks (once per process, at launch).</summary>
        public static void InstallIntegrityHooks()
        {
            HotfixIntegrityHooks.DllIntegrityVerifier = HotFixIntegrityVerifier.Verify;
            HotfixIntegrityHooks.OnDllIntegrityFailed = s_IntegrityFailed;
        }

        /// <summary>Clears the data folder and the bundle cache, then restarts (or quits).</summary>
        public static void TriggerRecovery(string reason)
        {
            Log.Error(ThrowHelper.RecoveryTriggered + reason);
            try
            {
                ClearPersistentResourceCache();
            }
            catch (Exception exception)
            {
                Log.Error(ThrowHelper.RecoveryClearFailed + exception.Message);
            }
            try
            {
                if (BundleCache.ClearAll()) Log.Info(ThrowHelper.RecoveryCachingCleared);
                else Log.Warning(ThrowHelper.RecoveryCachingRefused);
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.RecoveryCachingFailed + exception.Message);
            }
            QuitOrRestart();
        }

        /// <summary>Deletes everything in the persistent data folder but the folder itself and its marker.</summary>
        public static void ClearPersistentResourceCache()
        {
            string path = Paths.PersistentDataFolderPath;
            if (!IsWipeAllowed(path, out string? refusal))
            {
                Log.Error(ThrowHelper.RecoveryRefused + refusal);
                return;
            }
            if (!Directory.Exists(path))
            {
                Log.Info(ThrowHelper.RecoveryNoFolder);
                return;
            }
            if (!Paths.HasPersistentDataMarker(path))
            {
                Log.Error(ThrowHelper.RecoveryRefused + "no marker file " + Paths.PersistentDataMarkerFileName + " in " + path);
                return;
            }
            int deleted = 0, failed = 0;
            string marker = Path.Combine(Path.GetFullPath(path), Paths.PersistentDataMarkerFileName);
            try
            {
                DeleteFiles(new DirectoryInfo(path), marker, ref deleted, ref failed);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is System.Security.SecurityException)
            {
                Log.Warning(ThrowHelper.RecoveryListFilesFailed + exception.Message);
            }
            try
            {
                foreach (DirectoryInfo sub in new DirectoryInfo(path).EnumerateDirectories())
                {
                    DeleteEmptyTree(sub);
                }
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException || exception is System.Security.SecurityException)
            {
                Log.Warning(ThrowHelper.RecoveryListDirsFailed + exception.Message);
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, ThrowHelper.RecoveryClearedFormat, deleted, failed));
        }

        /// <summary>Restarts the game; when that throws, quits.</summary>
        public static void QuitOrRestart()
        {
            Log.Info(ThrowHelper.RecoveryRestarting);
            try
            {
                Application.Restart();
            }
            catch (Exception exception)
            {
                Log.Warning(ThrowHelper.RecoveryRestartFailed + exception.Message);
                Application.Quit();
            }
        }

        /// <summary>Refuses an empty path, a file-system root and the user's home folder (or a folder above it).</summary>
        internal static bool IsWipeAllowed(string? path, out string? refusal)
        {
            refusal = null;
            if (string.IsNullOrWhiteSpace(path))
            {
                refusal = "the persistent data path is empty";
                return false;
            }
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            string? root = Path.GetPathRoot(full);
            if (root == null || string.Equals(Path.TrimEndingDirectorySeparator(root), full, StringComparison.Ordinal) || full.Length <= root.Length)
            {
                refusal = "the path is a file-system root: " + full;
                return false;
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home))
            {
                string homeFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
                if (string.Equals(full, homeFull, StringComparison.Ordinal) || homeFull.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    refusal = "the path is the home folder or holds it: " + full;
                    return false;
                }
            }
            return true;
        }

        private static bool IsLink(FileSystemInfo entry) => entry.LinkTarget != null || (entry.Attributes & FileAttributes.ReparsePoint) != 0;

        private static void DeleteFiles(DirectoryInfo folder, string marker, ref int deleted, ref int failed)
        {
            foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo sub && !IsLink(sub))
                {
                    try
                    {
                        DeleteFiles(sub, marker, ref deleted, ref failed);
                    }
                    catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
                    {
                        failed++;
                    }
                    continue;
                }
                if (string.Equals(entry.FullName, marker, StringComparison.Ordinal)) continue;
                if (TryDelete(entry)) deleted++;
                else failed++;
            }
        }

        /// <summary>Deletes one file or link; a link goes, never what it points to. A file another process holds open exclusively stays.</summary>
        private static bool TryDelete(FileSystemInfo entry)
        {
            try
            {
                if (IsLink(entry))
                {
                    if (entry is DirectoryInfo) Directory.Delete(entry.FullName, recursive: false);
                    else File.Delete(entry.FullName);
                    return true;
                }
                File.SetAttributes(entry.FullName, FileAttributes.Normal);
                // Some file systems delete a file that is in use; the wipe must leave it, like one that refuses.
                using (new FileStream(entry.FullName, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                }
                File.Delete(entry.FullName);
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>Removes the folders left empty, deepest first; a folder that still holds a file stays.</summary>
        private static void DeleteEmptyTree(DirectoryInfo folder)
        {
            try
            {
                if (IsLink(folder))
                {
                    Directory.Delete(folder.FullName, recursive: false);
                    return;
                }
                foreach (DirectoryInfo sub in folder.EnumerateDirectories()) DeleteEmptyTree(sub);
                Directory.Delete(folder.FullName, recursive: false);
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                // A folder that cannot go is left, like the files in it.
            }
        }
    }
}
