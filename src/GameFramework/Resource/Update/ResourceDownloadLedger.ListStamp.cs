/*
 * Keeps a small text stamp beside a version list so that a later reader can tell whether the list
 * still holds the bytes that were stamped. Writing and matching both build the text through
 * FormatListStamp, so they share its format and its main-thread limit. A match recomputes the text
 * from the caller's bytes and compares it with the file. Invalidation removes the stamp, after
 * which matching answers false until a new one is written.
 */
using System;
using System.Globalization;
using System.IO;
using GameFramework.Download;

namespace GameFramework.Resource
{
    public static partial class ResourceDownloadLedger
    {
        public static string GetListStampPath(string listPath) => string.IsNullOrEmpty(listPath) ? string.Empty : listPath + ListStampSuffix;

        /// <summary>"1|length|crc" of the list bytes. Uses the shared CRC state: main thread only.</summary>
        public static string FormatListStamp(byte[] listBytes)
        {
            ArgumentNullException.ThrowIfNull(listBytes);
            // The invariant culture keeps the text the same on every machine, which the exact
            // comparison in TryMatchListStamp needs; 120 bytes with CRC 77 give "1|120|77".
            return string.Format(CultureInfo.InvariantCulture, "1|{0}|{1}", listBytes.Length, Utility.Verifier.GetCrc32(listBytes));
        }

        public static byte[] CreateListStampBytes(byte[] listBytes) => PendingEncoding.GetBytes(FormatListStamp(listBytes));

        /// <summary>Writes the stamp of <paramref name="listBytes"/> to its ".tmp", flushed, then publishes it by atomic replace.</summary>
        public static void WriteListStamp(string listPath, byte[] listBytes)
        {
            if (string.IsNullOrEmpty(listPath) || listBytes == null)
            {
                throw new GameFrameworkException(ThrowHelper.ListStampPathOrBytesInvalid);
            }

            string stampPath = GetListStampPath(listPath);
            string tempPath = stampPath + DownloadTempFile.TempSuffix;
            DownloadTempFile.WriteAllBytesFlushed(tempPath, CreateListStampBytes(listBytes));
            // Runs only after the flushed write has returned, so a failed write leaves any earlier
            // stamp in place.
            DownloadTempFile.ReplaceAtomically(tempPath, stampPath);
        }

        public static void WriteListStampFromFile(string listPath)
        {
            if (string.IsNullOrEmpty(listPath))
            {
                throw new GameFrameworkException(ThrowHelper.ListStampPathInvalid);
            }

            // Stamps whatever is on disk at this moment; a read error reaches the caller and no
            // stamp is written.
            WriteListStamp(listPath, global::GameFramework.FileSystem.HostFile.ReadAllBytes(listPath));
        }

        /// <summary>True only when the stamp exists, reads, and equals the stamp of <paramref name="listBytes"/>.</summary>
        public static bool TryMatchListStamp(string listPath, byte[] listBytes)
        {
            if (string.IsNullOrEmpty(listPath) || listBytes == null)
            {
                return false;
            }

            try
            {
                string stampPath = GetListStampPath(listPath);
                if (!File.Exists(stampPath))
                {
                    return false;
                }

                // The stamp is compared as whole text, not parsed, so even a trailing newline
                // makes it a mismatch.
                return string.Equals(PendingEncoding.GetString(global::GameFramework.FileSystem.HostFile.ReadAllBytes(stampPath)), FormatListStamp(listBytes), StringComparison.Ordinal);
            }
            catch (Exception)
            {
                return false;
            }
        }

        /// <summary>Deletes the stamp and its leftovers, stamp last; true when the stamp no longer exists.</summary>
        public static bool TryInvalidateListStamp(string listPath)
        {
            if (string.IsNullOrEmpty(listPath))
            {
                return true;
            }

            string stampPath = GetListStampPath(listPath);
            string tempPath = stampPath + DownloadTempFile.TempSuffix;
            DownloadTempFile.TryDelete(tempPath);
            DownloadTempFile.TryDelete(DownloadTempFile.GetBackupPath(tempPath));
            DownloadTempFile.TryDelete(DownloadTempFile.GetBackupPath(stampPath));
            DownloadTempFile.TryDelete(stampPath);
            // Only the stamp decides the answer; a leftover that could not be deleted does not
            // make it false.
            return !File.Exists(stampPath);
        }
    }
}
