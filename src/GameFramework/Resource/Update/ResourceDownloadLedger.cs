using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Text;
using GameFramework.Download;

namespace GameFramework.Resource
{
    /// <summary>
    /// The small files that bridge the gap between committing a resource and rewriting the read-write list: one
    /// pending record "&lt;resource&gt;.ledgerpending" per resource published since the last checkpoint, and the list
    /// stamp "GameFrameworkList.dat.verified" that says which list bytes a verified checkpoint wrote. Readers never
    /// throw for a missing or damaged record; the caller then verifies the file in full.
    /// </summary>
    public static partial class ResourceDownloadLedger
    {
        public const string PendingSuffix = ".ledgerpending";
        public const string ListStampSuffix = ".verified";

        private const string RecordVersion = "1";
        private const int MaxLoadType = 6;
        private const string ListFileName = "GameFrameworkList.dat";

        /// <summary>UTF-8 without a byte-order mark, for both records.</summary>
        public static readonly Encoding PendingEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        [ThreadStatic]
        private static Utility.Verifier.IsolatedCrc32? t_Crc;

        /// <summary>The updater's answer to a restart. Without an updater nothing needs compacting.</summary>
        internal static Func<ResourceManager, bool> s_UpdaterCompactForRestart = DefaultCompactForRestart;

        public static string GetPendingPath(string resourcePath) => string.IsNullOrEmpty(resourcePath) ? string.Empty : resourcePath + PendingSuffix;

        /// <summary>Writes the record to its ".tmp", flushed, then publishes it by atomic replace.</summary>
        public static void WritePending(string resourcePath, byte loadType, int length, int hashCode, string? fileSystemName)
        {
            if (string.IsNullOrEmpty(resourcePath))
            {
                throw new GameFrameworkException(ThrowHelper.PendingResourcePathInvalid);
            }

            string pendingPath = GetPendingPath(resourcePath);
            string tempPath = pendingPath + DownloadTempFile.TempSuffix;
            WritePendingFile(tempPath, loadType, length, hashCode, fileSystemName);
            DownloadTempFile.ReplaceAtomically(tempPath, pendingPath);
        }

        /// <summary>Writes a record to any path, flushed; the background verifier writes to a per-attempt stage first.</summary>
        public static void WritePendingFile(string path, byte loadType, int length, int hashCode, string? fileSystemName)
        {
            if (string.IsNullOrEmpty(path))
            {
                throw new GameFrameworkException(ThrowHelper.PendingFilePathInvalid);
            }

            DownloadTempFile.WriteAllBytesFlushed(path, PendingEncoding.GetBytes(FormatPending(loadType, length, hashCode, fileSystemName)));
        }

        public static string FormatPending(byte loadType, int length, int hashCode, string? fileSystemName) =>
            string.Format(CultureInfo.InvariantCulture, "1|{0}|{1}|{2}|{3}", loadType, length, hashCode, fileSystemName ?? string.Empty);

        /// <summary>False with a cleared record when the record is missing, damaged or cannot be read.</summary>
        public static bool TryReadPending(string resourcePath, out PendingRecord record)
        {
            try
            {
                return ReadPendingOrThrow(resourcePath, out record);
            }
            catch (Exception)
            {
                record = default;
                return false;
            }
        }

        /// <summary>False for a missing, empty or malformed record; other read errors propagate.</summary>
        public static bool ReadPendingOrThrow(string resourcePath, out PendingRecord record)
        {
            record = default;
            string pendingPath = GetPendingPath(resourcePath);
            if (string.IsNullOrEmpty(pendingPath))
            {
                return false;
            }

            byte[] bytes;
            try
            {
                bytes = global::GameFramework.FileSystem.HostFile.ReadAllBytes(pendingPath);
            }
            catch (Exception exception) when (exception is FileNotFoundException || exception is DirectoryNotFoundException)
            {
                return false;
            }
            catch (IOException) when (global::GameFramework.FileSystem.HostFile.IsKnownNotRegular(pendingPath))
            {
                // A pipe or device in a record's place is no record; it would block or never end.
                return false;
            }

            return bytes.Length > 0 && TryParsePending(PendingEncoding.GetString(bytes), out record);
        }

        /// <summary>Parses "1|loadType|length|hashCode[|fileSystem]".</summary>
        public static bool TryParsePending(string? text, out PendingRecord record)
        {
            record = default;
            if (string.IsNullOrEmpty(text))
            {
                return false;
            }

            string[] fields = text.Split('|');
            if (fields.Length != 4 && fields.Length != 5)
            {
                return false;
            }

            if (fields[0] != RecordVersion
                || !byte.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out byte loadType) || loadType > MaxLoadType
                || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int length) || length < 0
                || !int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hashCode))
            {
                return false;
            }

            string? fileSystemName = fields.Length == 5 ? fields[4] : null;
            // The name becomes a container path under the read-write root, like a list's file-system names.
            if (!string.IsNullOrEmpty(fileSystemName) && ResourceNameValidator.CheckFileSystem(fileSystemName) != null)
            {
                return false;
            }

            record = new PendingRecord(loadType, length, hashCode, fileSystemName);
            return true;
        }

        /// <summary>Best-effort delete of the record, its ".tmp" and its ".replacebak".</summary>
        public static void DeletePending(string resourcePath)
        {
            string pendingPath = GetPendingPath(resourcePath);
            if (string.IsNullOrEmpty(pendingPath))
            {
                return;
            }

            DownloadTempFile.TryDelete(pendingPath);
            DownloadTempFile.TryDelete(pendingPath + DownloadTempFile.TempSuffix);
            DownloadTempFile.TryDelete(DownloadTempFile.GetBackupPath(pendingPath));
        }

        /// <summary>
        /// Deletes the record, its ".tmp" and its ".replacebak"; a missing file or folder counts as deleted, an IO or
        /// access error makes the answer false. True only when all three are gone.
        /// </summary>
        public static bool TryDeletePendingFiles(string resourcePath)
        {
            string pendingPath = GetPendingPath(resourcePath);
            if (string.IsNullOrEmpty(pendingPath))
            {
                return true;
            }

            bool ok = TryDeleteStrict(pendingPath);
            ok &= TryDeleteStrict(pendingPath + DownloadTempFile.TempSuffix);
            ok &= TryDeleteStrict(DownloadTempFile.GetBackupPath(pendingPath));
            return ok && !File.Exists(pendingPath) && !File.Exists(pendingPath + DownloadTempFile.TempSuffix) && !File.Exists(DownloadTempFile.GetBackupPath(pendingPath));
        }

        /// <summary>Deletes the record files; once all are gone the path is settled in the snapshot too.</summary>
        public static void CompletePending(string resourcePath, SidecarSnapshot? snapshot)
        {
            DeletePending(resourcePath);
            string pendingPath = GetPendingPath(resourcePath);
            if (snapshot == null || string.IsNullOrEmpty(pendingPath))
            {
                return;
            }

            if (!File.Exists(pendingPath) && !File.Exists(pendingPath + DownloadTempFile.TempSuffix) && !File.Exists(DownloadTempFile.GetBackupPath(pendingPath)))
            {
                string key = NormalizePath(resourcePath);
                snapshot.PendingResourcePaths.Remove(key);
                snapshot.DiscardedPendingResourcePaths.Remove(key);
            }
        }

        /// <summary>
        /// Whether the file's CRC-32 equals the record's hash code. Protected load types are hashed over the
        /// descrambled content (the first bytes only for the quick kinds), keyed by the hash code; a protected file kept
        /// as downloaded is described by the CRC of its stored bytes, so that CRC is accepted too. Errors give false.
        /// </summary>
        public static bool FileMatchesPendingHash(string path, PendingRecord record)
        {
            try
            {
                using FileStream stream = global::GameFramework.FileSystem.HostFile.OpenRead(path);
                return StreamMatchesPendingHash(stream, record);
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary><see cref="FileMatchesPendingHash"/> over bytes already read, such as a container entry. Errors give false.</summary>
        public static bool StreamMatchesPendingHash(Stream stream, PendingRecord record)
        {
            try
            {
                Utility.Verifier.IsolatedCrc32 crc = t_Crc ??= new Utility.Verifier.IsolatedCrc32();
                stream.Position = 0;
                if (!IsProtected(record.LoadType))
                {
                    return crc.Compute(stream) == record.HashCode;
                }

                byte[] code = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(code, record.HashCode);
                if (crc.ComputeXor(stream, code, GetScrambleLength(record.LoadType)) == record.HashCode)
                {
                    return true;
                }

                stream.Position = 0;
                return crc.Compute(stream) == record.HashCode;
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>
        /// Settles a backup left next to a resource using its pending record: a published file that matches the
        /// record wins (backup deleted, false); otherwise a backup that matches is put back (its result). Without a
        /// usable record only a missing or empty resource is replaced by the backup.
        /// </summary>
        public static bool RecoverOfficial(string resourcePath)
        {
            string backupPath = DownloadTempFile.GetBackupPath(resourcePath);
            if (string.IsNullOrEmpty(backupPath) || !File.Exists(backupPath))
            {
                return false;
            }

            if (!TryReadPending(resourcePath, out PendingRecord record) || record.Length <= 0)
            {
                return DownloadTempFile.RecoverReplaceBackupPreserveUnverified(resourcePath);
            }

            if (HasLength(resourcePath, record.Length) && FileMatchesPendingHash(resourcePath, record))
            {
                DownloadTempFile.DeleteBackup(resourcePath);
                return false;
            }

            if (HasLength(backupPath, record.Length) && FileMatchesPendingHash(backupPath, record))
            {
                return DownloadTempFile.RestoreBackupOverDest(resourcePath);
            }

            return false;
        }

        public static DiskDecision Decide(long fileLength, int fileHash, long ledgerLength, int ledgerHash, bool hasPending, PendingRecord pending)
        {
            if (fileLength == ledgerLength && fileHash == ledgerHash)
            {
                return DiskDecision.MatchesLedger;
            }

            if (hasPending && fileLength == pending.Length && fileHash == pending.HashCode)
            {
                return DiskDecision.MatchesPending;
            }

            return DiskDecision.Corrupt;
        }

        /// <summary>
        /// True for no manager; false for a manager of another kind; otherwise the updater's answer (true while no
        /// updater is attached).
        /// </summary>
        public static bool TryCompactForRestart(IResourceManager? resourceManager)
        {
            if (resourceManager == null)
            {
                return true;
            }

            if (resourceManager is not ResourceManager manager)
            {
                return false;
            }

            return s_UpdaterCompactForRestart(manager);
        }

        internal static void ResetForTests() => s_UpdaterCompactForRestart = DefaultCompactForRestart;

        private static bool DefaultCompactForRestart(ResourceManager manager) => manager.Updater?.TryCompactForRestart() ?? true;

        private static bool IsProtected(byte loadType) => loadType == 2 || loadType == 3 || loadType == 5 || loadType == 6;

        /// <summary>The quick kinds scramble a fixed prefix; the others the whole file (-1).</summary>
        private static int GetScrambleLength(byte loadType) => loadType == 2 || loadType == 5 ? Utility.Encryption.QuickEncryptLength : -1;

        private static bool HasLength(string path, long length)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists && info.Length == length;
            }
            catch (Exception)
            {
                return false;
            }
        }

        private static bool TryDeleteStrict(string path)
        {
            try
            {
                if (File.Exists(path))
                {
                    FileOperations.Delete(path);
                }

                return true;
            }
            catch (Exception exception) when (exception is FileNotFoundException || exception is DirectoryNotFoundException)
            {
                return true;
            }
            catch (Exception exception) when (exception is IOException || exception is UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static string NormalizePath(string path) => path.Replace('\\', '/');

    }
}
