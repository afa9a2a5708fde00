using System;
using System.Globalization;
using System.IO;

namespace GameFramework.Download
{
    /// <summary>
    /// The files that live beside a target of the update pipeline (download, stage, attempt stage, backup, temporary),
    /// their names, their recovery rules, and the crash-safe replace through which every published file reaches its
    /// name. Deletes here are best effort and swallow errors, except inside <see cref="ReplaceAtomically"/>.
    /// </summary>
    public static class DownloadTempFile
    {
        public const string Suffix = ".download";
        public const string StageSuffix = ".stage";
        public const string BackupSuffix = ".replacebak";
        public const string TempSuffix = ".tmp";
        public const string RangeIgnoredError = "RangeIgnored";
        public const string InvalidContentRangeError = "InvalidContentRange";
        public const string UnexpectedResumeError = "UnexpectedResume";

        private const string AttemptStageMarker = ".stage.";

        /// <summary>The download file: bytes received so far, resumed by range requests.</summary>
        public static string GetPath(string path) => string.IsNullOrEmpty(path) ? string.Empty : path + Suffix;

        /// <summary>The stage file of a version list or identity before its replace.</summary>
        public static string GetStagePath(string path) => string.IsNullOrEmpty(path) ? string.Empty : path + StageSuffix;

        /// <summary>The verified bytes of one commit attempt: target + ".stage." + generation + "." + attempt id.</summary>
        public static string GetAttemptStagePath(string path, int generation, long attemptId) =>
            string.IsNullOrEmpty(path) ? string.Empty : path + AttemptStageMarker + generation.ToString(CultureInfo.InvariantCulture) + "." + attemptId.ToString(CultureInfo.InvariantCulture);

        public static string GetBackupPath(string destPath) => string.IsNullOrEmpty(destPath) ? string.Empty : destPath + BackupSuffix;

        /// <summary>Whether the text after the last ".stage." is a decimal int32, one dot and a decimal int64.</summary>
        public static bool IsAttemptStagePath(string? path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return false;
            }

            int marker = path.LastIndexOf(AttemptStageMarker, StringComparison.OrdinalIgnoreCase);
            if (marker < 0)
            {
                return false;
            }

            ReadOnlySpan<char> rest = path.AsSpan(marker + AttemptStageMarker.Length);
            int dot = rest.IndexOf('.');
            if (dot <= 0 || dot == rest.Length - 1)
            {
                return false;
            }

            return int.TryParse(rest.Slice(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out _)
                && long.TryParse(rest.Slice(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _);
        }

        /// <summary>
        /// True only when the download file has exactly the stored length. A longer file can never become valid by
        /// resuming, so it is deleted and the next attempt starts from byte 0.
        /// </summary>
        public static bool IsComplete(string path, long compressedLength)
        {
            if (compressedLength <= 0 || string.IsNullOrEmpty(path))
            {
                return false;
            }

            string downloadPath = GetPath(path);
            try
            {
                var info = new FileInfo(downloadPath);
                if (!info.Exists)
                {
                    return false;
                }

                if (info.Length > compressedLength)
                {
                    TryDelete(downloadPath);
                    return false;
                }

                return info.Length == compressedLength;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>Deletes the download file and the stage file of a target.</summary>
        public static void DeleteSidecar(string path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return;
            }

            TryDelete(GetPath(path));
            TryDelete(GetStagePath(path));
        }

        /// <summary>Given a download file's path, deletes the sidecars of its target; any other path is deleted itself.</summary>
        public static void DeleteSidecarByTempPath(string tempPath)
        {
            if (string.IsNullOrEmpty(tempPath))
            {
                return;
            }

            if (tempPath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
            {
                DeleteSidecar(tempPath.Substring(0, tempPath.Length - Suffix.Length));
                return;
            }

            TryDelete(tempPath);
        }

        public static void DeleteAttemptStage(string stagePath) => TryDelete(stagePath);

        public static void DeleteBackup(string destPath) => TryDelete(GetBackupPath(destPath));

        /// <summary>Deletes the file when the path is non-empty and it exists; errors are ignored.</summary>
        public static void TryDelete(string path)
        {
            if (string.IsNullOrEmpty(path))
            {
                return;
            }

            try
            {
                if (File.Exists(path))
                {
                    FileOperations.Delete(path);
                }
            }
            catch (Exception)
            {
                // Best effort: a file left behind is found again by the next scan.
            }
        }

        /// <summary>Deletes every attempt stage below <paramref name="directory"/>; returns how many went (0 without the folder).</summary>
        public static int DeleteOrphanAttemptStages(string directory)
        {
            if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
            {
                return 0;
            }

            int count = 0;
            try
            {
                foreach (string file in Directory.EnumerateFiles(directory, "*" + AttemptStageMarker + "*", SearchOption.AllDirectories))
                {
                    if (IsAttemptStagePath(file))
                    {
                        TryDelete(file);
                        if (!File.Exists(file))
                        {
                            count++;
                        }
                    }
                }
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                // A folder that cannot be listed keeps its stages until the next start.
            }

            return count;
        }

        /// <summary>Puts the backup back over the target; whether the target now exists (false on any error or without backup).</summary>
        public static bool RestoreBackupOverDest(string destPath)
        {
            string backupPath = GetBackupPath(destPath);
            if (string.IsNullOrEmpty(backupPath))
            {
                return false;
            }

            try
            {
                if (!File.Exists(backupPath))
                {
                    return false;
                }

                if (File.Exists(destPath))
                {
                    FileOperations.Delete(destPath);
                }

                FileOperations.Move(backupPath, destPath);
                return File.Exists(destPath);
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>
        /// Settles a backup: a non-empty target (of the expected length, when one is given) is kept and the backup
        /// deleted (false); otherwise the backup replaces the target (true). Move errors propagate.
        /// </summary>
        public static bool RecoverReplaceBackup(string destPath, long expectedLength = -1)
        {
            string backupPath = GetBackupPath(destPath);
            if (string.IsNullOrEmpty(backupPath) || !File.Exists(backupPath))
            {
                return false;
            }

            var dest = new FileInfo(destPath);
            if (dest.Exists && dest.Length > 0 && (expectedLength <= 0 || expectedLength == dest.Length))
            {
                TryDelete(backupPath);
                return false;
            }

            if (dest.Exists)
            {
                FileOperations.Delete(destPath);
            }

            FileOperations.Move(backupPath, destPath);
            return true;
        }

        /// <summary>
        /// Puts a backup back only over a missing or empty target: a non-empty target may be a newer file that has not
        /// been verified yet, so it and the backup both stay (false). Move errors propagate.
        /// </summary>
        public static bool RecoverReplaceBackupPreserveUnverified(string destPath)
        {
            string backupPath = GetBackupPath(destPath);
            if (string.IsNullOrEmpty(backupPath) || !File.Exists(backupPath))
            {
                return false;
            }

            var dest = new FileInfo(destPath);
            if (dest.Exists && dest.Length > 0)
            {
                return false;
            }

            if (dest.Exists)
            {
                FileOperations.Delete(destPath);
            }

            FileOperations.Move(backupPath, destPath);
            return true;
        }

        /// <summary><see cref="RecoverReplaceBackup"/> for every backup below the folder; the number restored.</summary>
        public static int RecoverReplaceBackupsInDirectory(string directory)
        {
            if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
            {
                return 0;
            }

            int count = 0;
            foreach (string backup in Directory.GetFiles(directory, "*" + BackupSuffix, SearchOption.AllDirectories))
            {
                if (RecoverReplaceBackup(backup.Substring(0, backup.Length - BackupSuffix.Length)))
                {
                    count++;
                }
            }

            return count;
        }

        /// <summary>Writes the whole file and flushes it through to the storage device before closing it.</summary>
        public static void WriteAllBytesFlushed(string path, byte[] bytes)
        {
            if (string.IsNullOrEmpty(path))
            {
                throw new GameFrameworkException(ThrowHelper.WritePathInvalid);
            }

            if (bytes == null)
            {
                throw new GameFrameworkException(ThrowHelper.WriteBytesInvalid);
            }

            EnsureDirectory(path);
            using FileStream stream = FileOperations.Create(path, FileMode.Create, FileAccess.Write, FileShare.None);
            FileOperations.Write(stream, bytes);
            FileOperations.Flush(stream);
        }

        /// <summary>
        /// Moves <paramref name="sourcePath"/> onto <paramref name="destPath"/> so that a crash at any point leaves the
        /// old or the new content under the name (or the old one in the backup, which recovery puts back because the
        /// name is then missing), and a non-empty destination is never overwritten by a stale backup.
        /// </summary>
        public static void ReplaceAtomically(string sourcePath, string destPath)
        {
            if (string.IsNullOrEmpty(sourcePath) || string.IsNullOrEmpty(destPath))
            {
                throw new GameFrameworkException(ThrowHelper.ReplacePathInvalid);
            }

            if (!File.Exists(sourcePath))
            {
                throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.ReplaceSourceMissingFormat, sourcePath));
            }

            EnsureDirectory(destPath);
            RecoverReplaceBackupPreserveUnverified(destPath);
            if (!File.Exists(destPath))
            {
                FileOperations.Move(sourcePath, destPath);
                FlushFolderOf(destPath);
                return;
            }

            string backupPath = GetBackupPath(destPath);
            try
            {
                FileOperations.Replace(sourcePath, destPath, backupPath);
                FlushFolderOf(destPath);
                TryDelete(backupPath);
                return;
            }
            catch (Exception)
            {
                // Fall through to the two-move form below.
            }

            if (File.Exists(backupPath))
            {
                try
                {
                    FileOperations.Delete(backupPath);
                }
                catch (Exception exception)
                {
                    throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.UnableToReplaceStaleBackupFormat, backupPath), exception);
                }

                if (File.Exists(backupPath))
                {
                    throw new GameFrameworkException(Utility.Text.Format(ThrowHelper.UnableToRemoveStaleBackupFormat, backupPath));
                }
            }

            FileOperations.Move(destPath, backupPath);
            try
            {
                FileOperations.Move(sourcePath, destPath);
            }
            catch (Exception)
            {
                // Only the backup holds the old content now: put it back before reporting.
                if (!File.Exists(destPath) && File.Exists(backupPath))
                {
                    FileOperations.Move(backupPath, destPath);
                }

                throw;
            }

            FlushFolderOf(destPath);
            TryDelete(backupPath);
        }

        // A rename lives in the folder's entries: until they reach the disk, a power cut can bring the old file back.
        private static void FlushFolderOf(string path) => global::GameFramework.FileSystem.HostFile.FlushFolder(Path.GetDirectoryName(path));

        private static void EnsureDirectory(string path)
        {
            string? directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            {
                FileOperations.CreateDirectory(directory);
            }
        }
    }
}
