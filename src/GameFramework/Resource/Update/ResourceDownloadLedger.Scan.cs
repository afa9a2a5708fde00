using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;

namespace GameFramework.Resource
{
    public static partial class ResourceDownloadLedger
    {
        private const string InterruptedPendingSuffix = PendingSuffix + DownloadTempFile.BackupSuffix;
        private const string PendingTempSuffix = PendingSuffix + DownloadTempFile.TempSuffix;

        private static readonly string[] s_IdentityFileNames = { "GameFrameworkList.dat", "GameFrameworkVersion.dat", "webData.dat", "LocalVersion.dat" };

        /// <summary>
        /// Lists every sidecar below <paramref name="directory"/>: pending records (a record interrupted during its
        /// replace is first put back from its backup), resource backups for later recovery, and attempt stages, which
        /// are deleted. Resource backups are not restored here; the callers do that once the list stamp is gone.
        /// </summary>
        public static void ScanAndRecover(string directory, out SidecarSnapshot snapshot)
        {
            snapshot = new SidecarSnapshot();
            if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
            {
                snapshot.ScanSucceeded = true;
                return;
            }

            string[] files;
            try
            {
                files = Directory.GetFiles(directory, "*", SearchOption.AllDirectories);
            }
            catch
            {
                snapshot.ScanSucceeded = false;
                throw;
            }

            var interruptedPending = new List<string>();
            var pending = new List<string>();
            var backupDests = new List<string>();
            var attemptStages = new List<string>();
            foreach (string file in files)
            {
                string path = NormalizePath(file);
                if (path.EndsWith(InterruptedPendingSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    interruptedPending.Add(path.Substring(0, path.Length - DownloadTempFile.BackupSuffix.Length));
                }
                else if (path.EndsWith(DownloadTempFile.BackupSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    string dest = path.Substring(0, path.Length - DownloadTempFile.BackupSuffix.Length);
                    if (!IsIdentitySidecarDest(directory, dest))
                    {
                        backupDests.Add(dest);
                    }
                }
                else if (path.EndsWith(PendingTempSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    // A record that was never published: the commit it belonged to did not happen.
                }
                else if (path.EndsWith(PendingSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    pending.Add(path);
                }
                else if (DownloadTempFile.IsAttemptStagePath(path))
                {
                    attemptStages.Add(path);
                }
            }

            try
            {
                foreach (string pendingPath in interruptedPending)
                {
                    DownloadTempFile.RecoverReplaceBackupPreserveUnverified(pendingPath);
                    AddPendingResourcePath(snapshot, pendingPath);
                }

                foreach (string pendingPath in pending)
                {
                    AddPendingResourcePath(snapshot, pendingPath);
                }

                snapshot.ResourceBackupDests.AddRange(backupDests);
                foreach (string stage in attemptStages)
                {
                    DownloadTempFile.DeleteAttemptStage(stage);
                }
            }
            catch
            {
                snapshot.ScanSucceeded = false;
                throw;
            }

            snapshot.ScanSucceeded = true;
        }

        /// <summary>Adds the resource of a pending-record path ('/' separators, suffix cut) to the snapshot.</summary>
        public static void AddPendingResourcePath(SidecarSnapshot snapshot, string pendingPath)
        {
            ArgumentNullException.ThrowIfNull(snapshot);
            if (string.IsNullOrEmpty(pendingPath))
            {
                return;
            }

            string path = NormalizePath(pendingPath);
            if (path.EndsWith(PendingSuffix, StringComparison.OrdinalIgnoreCase))
            {
                snapshot.PendingResourcePaths.Add(path.Substring(0, path.Length - PendingSuffix.Length));
            }
        }

        public static bool ContainsPending(SidecarSnapshot? snapshot, string resourcePath) =>
            snapshot != null && snapshot.PendingResourcePaths.Count > 0 && !string.IsNullOrEmpty(resourcePath) && snapshot.PendingResourcePaths.Contains(NormalizePath(resourcePath));

        /// <summary><see cref="RecoverOfficial"/> for every resource backup of the scan; how many were put back.</summary>
        public static int RestoreOfficialBackups(SidecarSnapshot? snapshot)
        {
            if (snapshot == null)
            {
                return 0;
            }

            int count = 0;
            foreach (string dest in snapshot.ResourceBackupDests)
            {
                if (!IsListStampDest(dest) && RecoverOfficial(dest))
                {
                    count++;
                }
            }

            return count;
        }

        /// <summary>
        /// Whether <paramref name="dest"/> is a version-list or identity file of <paramref name="directory"/>, or the
        /// list's stamp or its ".tmp": their backups are settled by the version-list processor, not as resources.
        /// </summary>
        public static bool IsIdentitySidecarDest(string directory, string dest)
        {
            if (string.IsNullOrEmpty(directory) || string.IsNullOrEmpty(dest))
            {
                return false;
            }

            string root = NormalizeFull(directory).TrimEnd('/');
            string target = NormalizeFull(dest);
            foreach (string name in s_IdentityFileNames)
            {
                if (string.Equals(target, root + "/" + name, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return IsListStampDest(root + "/" + ListFileName, target);
        }

        /// <summary>Whether the file name is "GameFrameworkList.dat.verified" or its ".tmp" (any case).</summary>
        public static bool IsListStampDest(string dest)
        {
            if (string.IsNullOrEmpty(dest))
            {
                return false;
            }

            string name = Path.GetFileName(NormalizePath(dest).TrimEnd('/'));
            string stamp = ListFileName + ListStampSuffix;
            return string.Equals(name, stamp, StringComparison.OrdinalIgnoreCase) || string.Equals(name, stamp + DownloadTempFile.TempSuffix, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>Whether <paramref name="dest"/> is the stamp of <paramref name="listPath"/> or the stamp's ".tmp".</summary>
        public static bool IsListStampDest(string listPath, string dest)
        {
            if (string.IsNullOrEmpty(listPath) || string.IsNullOrEmpty(dest))
            {
                return false;
            }

            string stamp = NormalizeFull(GetListStampPath(listPath));
            string target = NormalizeFull(dest);
            return string.Equals(target, stamp, StringComparison.OrdinalIgnoreCase) || string.Equals(target, stamp + DownloadTempFile.TempSuffix, StringComparison.OrdinalIgnoreCase);
        }

        private static string NormalizeFull(string path) => NormalizePath(Path.GetFullPath(path));
    }
}
