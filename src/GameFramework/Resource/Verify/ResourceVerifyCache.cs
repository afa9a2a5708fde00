/*
 * Decides whether a resource file on disk can be accepted as it is, needs a full check, or has to
 * be downloaded. Initialize comes first: it loads the saved records and sets Mode, and until then
 * QuickCheck answers NeedFullVerify. QuickCheck compares the file's length, then the recorded
 * length and hash, then the write time, without reading the file's content. After a full check the
 * caller hands the result to RecordVerified, which holds it in memory until SaveToDisk merges it
 * into the main records and replaces the cache file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace GameFramework.Resource
{
    /// <summary>
    /// Per-resource results of past verifications ("VerifyCache.dat" in the read-write path), so a caller can skip
    /// the CRC of a file that was not written since it was verified. Recorded results wait as pending until saved.
    /// </summary>
    public sealed class ResourceVerifyCache
    {
        public const string CacheFileName = "VerifyCache.dat";
        public const int CacheVersion = 1;
        public const int HeaderSize = 8;
        /// <summary>
        /// Bounds the count read from the file before the record loop starts, so a damaged header
        /// with a count of -1 or 2000000000 fails the load at once.
        /// </summary>
        private const int MaxRecordCount = 100000;
        private const long OneSecondTicks = 10000000L;

        private readonly string m_CachePath;
        private readonly Dictionary<string, VerifyRecord> m_Records = new Dictionary<string, VerifyRecord>(StringComparer.Ordinal);
        /// <summary>
        /// Results newer than the last successful save. QuickCheck looks here before m_Records,
        /// because the same name may still have an older record there.
        /// </summary>
        private readonly Dictionary<string, VerifyRecord> m_PendingRecords = new Dictionary<string, VerifyRecord>(StringComparer.Ordinal);
        private bool m_Dirty;

        public ResourceVerifyCache(string readWritePath)
        {
            if (string.IsNullOrEmpty(readWritePath))
            {
                ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
            }

            m_CachePath = Utility.Path.GetRegularPath(Path.Combine(readWritePath, CacheFileName))!;
        }

        /// <summary>
        /// Set only by Initialize. Recording and saving leave it alone, so a run that starts
        /// Simplified stays so until Initialize runs again.
        /// </summary>
        public VerifyMode Mode { get; private set; }

        public bool Initialized { get; private set; }

        public int RecordCount => m_Records.Count;

        /// <summary>Loads the cache; without a usable file, installed resources are trusted by length alone (simplified).</summary>
        public void Initialize(bool hasReadWriteResources)
        {
            m_Records.Clear();
            m_PendingRecords.Clear();
            m_Dirty = false;
            try
            {
                if (File.Exists(m_CachePath + ".tmp"))
                {
                    File.Delete(m_CachePath + ".tmp");
                }
            }
            catch (Exception)
            {
            }

            if (!File.Exists(m_CachePath))
            {
                // Without read-write resources, Normal starts with no records, so a present file
                // of the right length gets NeedFullVerify. With them, Simplified accepts that same
                // file.
                Mode = hasReadWriteResources ? VerifyMode.Simplified : VerifyMode.Normal;
            }
            else if (Load())
            {
                Mode = VerifyMode.Normal;
            }
            else
            {
                // Load adds records as it reads, so one that fails at the third of five leaves two
                // behind; they are dropped here.
                m_Records.Clear();
                Mode = VerifyMode.Simplified;
            }

            Initialized = true;
        }

        /// <summary>
        /// Reads the layout SaveToDisk writes: version, count, then name, length, hash and verify
        /// time for each record. Another version, a count out of range or a stream that ends early
        /// gives false.
        /// </summary>
        private bool Load()
        {
            try
            {
                using FileStream stream = global::GameFramework.FileSystem.HostFile.OpenRead(m_CachePath);
                using var reader = new BinaryReader(stream, Encoding.UTF8);
                if (reader.ReadInt32() != CacheVersion)
                {
                    return false;
                }

                int count = reader.ReadInt32();
                if (count < 0 || count > MaxRecordCount)
                {
                    return false;
                }

                for (int i = 0; i < count; i++)
                {
                    string name = reader.ReadString();
                    m_Records[name] = new VerifyRecord(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt64());
                }

                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        public VerifyResult QuickCheck(string resourceName, string filePath, int expectedLength, int expectedHashCode)
        {
            if (!Initialized)
            {
                return VerifyResult.NeedFullVerify;
            }

            try
            {
                var info = new System.IO.FileInfo(filePath);
                if (!info.Exists || info.Length != expectedLength)
                {
                    return VerifyResult.NeedDownload;
                }

                if (Mode == VerifyMode.Simplified)
                {
                    return VerifyResult.Passed;
                }

                if (!m_PendingRecords.TryGetValue(resourceName, out VerifyRecord record) && !m_Records.TryGetValue(resourceName, out record))
                {
                    return VerifyResult.NeedFullVerify;
                }

                // The record describes the file as last verified. If it differs from what is
                // expected now, for instance after a new version list brought a new hash, the file
                // is taken as outdated without computing its hash.
                if (record.Length != expectedLength || record.HashCode != expectedHashCode)
                {
                    return VerifyResult.NeedDownload;
                }

                // A file written at tick T is recorded as T + 10000000. A later write time up to
                // that value still passes; from T + 10000001 on, the file needs a full check.
                return record.VerifyTime < info.LastWriteTimeUtc.Ticks ? VerifyResult.NeedFullVerify : VerifyResult.Passed;
            }
            catch (Exception)
            {
                return VerifyResult.NeedDownload;
            }
        }

        public void RecordVerified(string resourceName, int length, int hashCode, string filePath)
        {
            try
            {
                RecordVerified(resourceName, length, hashCode, new System.IO.FileInfo(filePath));
            }
            catch (Exception)
            {
            }
        }

        /// <summary>The verify time is a second past the file's last write, so a write within the same second still counts as newer only after it.</summary>
        public void RecordVerified(string resourceName, int length, int hashCode, System.IO.FileInfo fileInfo)
        {
            try
            {
                // FileInfo caches its state, so without Refresh the recorded time could predate
                // the latest write.
                fileInfo.Refresh();
                if (!fileInfo.Exists)
                {
                    return;
                }

                m_PendingRecords[resourceName] = new VerifyRecord(length, hashCode, fileInfo.LastWriteTimeUtc.Ticks + OneSecondTicks);
                m_Dirty = true;
            }
            catch (Exception)
            {
            }
        }

        public void RemoveRecord(string resourceName)
        {
            bool removed = m_Records.Remove(resourceName);
            // Dropping only the pending record would bring the older saved one back into use. The
            // |= operator evaluates its right side even when the first removal succeeded.
            removed |= m_PendingRecords.Remove(resourceName);
            if (removed)
            {
                m_Dirty = true;
            }
        }

        /// <summary>Merges the pending records and writes all of them through a temporary file; false on any error.</summary>
        public bool SaveToDisk()
        {
            if (!m_Dirty && m_PendingRecords.Count == 0)
            {
                return true;
            }

            try
            {
                // Pending records replace older ones of the same name. If a later step fails they
                // stay pending as well, and the next call repeats the merge.
                foreach (KeyValuePair<string, VerifyRecord> pair in m_PendingRecords)
                {
                    m_Records[pair.Key] = pair.Value;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(m_CachePath)!);
                string tempPath = m_CachePath + ".tmp";
                using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new BinaryWriter(stream, Encoding.UTF8))
                {
                    writer.Write(CacheVersion);
                    writer.Write(m_Records.Count);
                    foreach (KeyValuePair<string, VerifyRecord> pair in m_Records)
                    {
                        writer.Write(pair.Key);
                        writer.Write(pair.Value.Length);
                        writer.Write(pair.Value.HashCode);
                        writer.Write(pair.Value.VerifyTime);
                    }

                    writer.Flush();
                    stream.Flush(true);
                }

                // One-step replace: deleting first would leave only the temporary file after a crash, which the next
                // start discards, losing every record.
                File.Move(tempPath, m_CachePath, overwrite: true);
                global::GameFramework.FileSystem.HostFile.FlushFolder(Path.GetDirectoryName(m_CachePath));
                // Cleared only now, so an exception in any step above keeps the changes marked and
                // the next call writes them again.
                m_PendingRecords.Clear();
                m_Dirty = false;
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }

        public bool SaveSingleRecord(string resourceName, int length, int hashCode, string filePath)
        {
            RecordVerified(resourceName, length, hashCode, filePath);
            return SaveToDisk();
        }

        public void Clear()
        {
            m_Records.Clear();
            m_PendingRecords.Clear();
            // The flag is set even though the file is deleted: the next SaveToDisk then writes a
            // cache with a count of 0, which Initialize loads as Normal, while a missing file can
            // lead to Simplified.
            m_Dirty = true;
            try
            {
                File.Delete(m_CachePath);
            }
            catch (Exception)
            {
            }
        }

        /// <summary>
        /// Null means there is no list to compare with and removes nothing; an empty collection
        /// removes every record. A name present in both dictionaries counts twice in the result.
        /// </summary>
        public int CleanupObsoleteRecords(ICollection<string>? validResourceNames)
        {
            if (validResourceNames == null)
            {
                return 0;
            }

            int removed = RemoveMissing(m_Records, validResourceNames) + RemoveMissing(m_PendingRecords, validResourceNames);
            if (removed > 0)
            {
                m_Dirty = true;
            }

            return removed;
        }

        private static int RemoveMissing(Dictionary<string, VerifyRecord> records, ICollection<string> valid)
        {
            // Names are gathered first so the dictionary is not changed while its keys are
            // enumerated. Contains runs once per record, which makes a hash set the better
            // argument for a long list.
            var obsolete = new List<string>();
            foreach (string name in records.Keys)
            {
                if (!valid.Contains(name))
                {
                    obsolete.Add(name);
                }
            }

            foreach (string name in obsolete)
            {
                records.Remove(name);
            }

            return obsolete.Count;
        }

        /// <summary>The result of one verification: what the file held, and when (ticks, UTC) it was last known good.</summary>
        public readonly struct VerifyRecord
        {
            public VerifyRecord(int length, int hashCode, long verifyTime)
            {
                Length = length;
                HashCode = hashCode;
                VerifyTime = verifyTime;
            }

            public int Length { get; }

            public int HashCode { get; }

            public long VerifyTime { get; }
        }

        public enum VerifyMode : byte
        {
            /// <summary>Records decide.</summary>
            Normal = 0,

            /// <summary>No usable cache: a matching length passes.</summary>
            Simplified = 1,
        }

        public enum VerifyResult : byte
        {
            Passed = 0,
            NeedFullVerify = 1,
            NeedDownload = 2,
        }
    }
}
