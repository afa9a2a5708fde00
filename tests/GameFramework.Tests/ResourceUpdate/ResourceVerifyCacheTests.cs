/*
 * Tests ResourceVerifyCache, which remembers which files passed verification so that a later start
 * can judge them by length and write time instead of reading them. Records are first pending in
 * memory, and SaveToDisk or SaveSingleRecord puts them into the cache file that a later instance
 * loads in Initialize. The tests follow that cycle in a temporary folder, parse the file with a
 * reader of their own, and check the answer of QuickCheck for each state of file, mode and record.
 * Damaged cache files and failed saves must never cost a resource file or a pending record.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using GameFramework.Resource;
using GameFramework.Tests.Update;
using static GameFramework.Resource.ResourceVerifyCache;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class ResourceVerifyCacheTests : IDisposable
    {
        /// <summary>
        /// A whole second, so that the recorded time and the small shifts in the quick check cases
        /// can be worked out exactly.
        /// </summary>
        private static readonly DateTime Written = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

        private readonly TempFolder m_Folder = new TempFolder();

        private string CachePath => m_Folder.File(CacheFileName);

        /// <summary>A resource file of the given length, last written at a fixed moment.</summary>
        private string Resource(string name, int length)
        {
            string path = m_Folder.File(name);
            // The content is only zeros and the hashes passed in the tests are made up: a quick
            // check compares names, lengths, hashes and times, and does not read the file.
            File.WriteAllBytes(path, new byte[length]);
            File.SetLastWriteTimeUtc(path, Written);
            return path;
        }

        /// <summary>
        /// The argument matters when there is no cache file: false gives Normal mode, true gives
        /// Simplified mode, in which a matching length is enough. A readable cache file gives
        /// Normal mode even with true, which the tests use to show that a file was loaded.
        /// </summary>
        private ResourceVerifyCache Open(bool hasReadWriteResources = true)
        {
            var cache = new ResourceVerifyCache(m_Folder.Path);
            cache.Initialize(hasReadWriteResources);
            return cache;
        }

        /// <summary>Reads the cache file by its layout, independently of the reader the cache uses.</summary>
        private static (int Version, List<(string Name, int Length, int Hash, long Time)> Records) Parse(byte[] bytes)
        {
            var span = bytes.AsSpan();
            // The header holds two little-endian integers, the version at offset 0 and the record
            // count at offset 4; the records follow from HeaderSize on.
            int version = BinaryPrimitives.ReadInt32LittleEndian(span);
            int count = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(4));
            int at = HeaderSize;
            var records = new List<(string, int, int, long)>();
            for (int i = 0; i < count; i++)
            {
                int length = 0;
                // The name length is stored in groups of seven bits, lowest first, with the high
                // bit set on all but the last byte. The long name below has 151 UTF-8 bytes,
                // stored as 0x97 0x01: 0x17 is 23, plus 1 shifted by 7 is 128, together 151.
                for (int shift = 0; ; shift += 7)
                {
                    byte b = bytes[at++];
                    length |= (b & 0x7f) << shift;
                    if ((b & 0x80) == 0) break;
                }

                string name = Encoding.UTF8.GetString(bytes, at, length);
                at += length;
                // After the name come 16 bytes: length at 0, hash at 4 and time in ticks at 8.
                records.Add((name, BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at)), BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4)), BinaryPrimitives.ReadInt64LittleEndian(span.Slice(at + 8))));
                at += 16;
            }

            // Ending exactly at the last byte shows that the file holds nothing beyond the
            // promised records.
            Assert.Equal(bytes.Length, at);
            return (version, records);
        }

        [Fact]
        public void Saved_records_have_the_documented_layout_and_load_back()
        {
            // A name longer than 127 UTF-8 bytes needs a two-byte length prefix.
            string longName = "界面/" + new string('x', 140) + ".dat";
            ResourceVerifyCache cache = Open(hasReadWriteResources: false);
            Assert.Equal(VerifyMode.Normal, cache.Mode);
            cache.RecordVerified("a.dat", 10, -7, Resource("a.dat", 10));
            // The name is only a key and need not match the path, so the long name can be recorded
            // for the file b.dat.
            cache.RecordVerified(longName, 20, 99, new FileInfo(Resource("b.dat", 20)));
            // RecordCount covers stored records only; the two pending ones join it when the save
            // succeeds.
            Assert.Equal(0, cache.RecordCount);
            Assert.True(cache.SaveToDisk());
            Assert.Equal(2, cache.RecordCount);
            Assert.False(File.Exists(CachePath + ".tmp"));

            (int version, List<(string Name, int Length, int Hash, long Time)> records) = Parse(File.ReadAllBytes(CachePath));
            Assert.Equal(CacheVersion, version);
            // The stored time is one second later than the file's write time. It serves as an
            // upper bound, so a small difference in timestamps does not force a full check.
            long time = Written.Ticks + TimeSpan.TicksPerSecond;
            // Sorted by name length, because the order of records in the file is not part of what
            // is tested.
            Assert.Equal(new[] { ("a.dat", 10, -7, time), (longName, 20, 99, time) }, records.OrderBy(r => r.Name.Length));

            ResourceVerifyCache reopened = Open();
            Assert.Equal(VerifyMode.Normal, reopened.Mode);
            Assert.Equal(2, reopened.RecordCount);
            Assert.Equal(VerifyResult.Passed, reopened.QuickCheck(longName, m_Folder.File("b.dat"), 20, 99));
        }

        /// <summary>
        /// NeedDownload means that the file or its record contradicts the expected length or hash.
        /// NeedFullVerify means that the cache cannot vouch for the file, so its bytes have to be
        /// read.
        /// </summary>
        public static IEnumerable<object[]> QuickCheckCases() => new[]
        {
            new object[] { "not initialised", VerifyResult.NeedFullVerify },
            new object[] { "file missing", VerifyResult.NeedDownload },
            new object[] { "other length", VerifyResult.NeedDownload },
            new object[] { "simplified, length matches", VerifyResult.Passed },
            new object[] { "no record", VerifyResult.NeedFullVerify },
            new object[] { "record of another hash", VerifyResult.NeedDownload },
            new object[] { "written after the record", VerifyResult.NeedFullVerify },
            new object[] { "written within the recorded second", VerifyResult.Passed },
            new object[] { "stored record", VerifyResult.Passed },
            new object[] { "pending record wins over the stored one", VerifyResult.NeedDownload },
        };

        [Theory]
        [MemberData(nameof(QuickCheckCases))]
        public void Quick_checks_decide_by_file_mode_and_record(string name, VerifyResult expected)
        {
            // The defaults describe a file of 100 bytes with hash 5; each case then changes one
            // thing.
            string path = Resource("r.dat", 100);
            int length = 100, hash = 5;
            ResourceVerifyCache cache;
            switch (name)
            {
                case "not initialised":
                    cache = new ResourceVerifyCache(m_Folder.Path);
                    break;
                case "file missing":
                    cache = Open();
                    File.Delete(path);
                    break;
                case "other length":
                    cache = Open();
                    // The file has 100 bytes and 101 are expected. The cache is in Simplified mode
                    // here, so the length is compared even without records.
                    length = 101;
                    break;
                case "simplified, length matches":
                    cache = Open();
                    Assert.Equal(VerifyMode.Simplified, cache.Mode);
                    break;
                case "no record":
                    cache = Open(hasReadWriteResources: false);
                    break;
                case "record of another hash":
                    cache = Open(false);
                    cache.RecordVerified("r.dat", 100, 6, path);
                    break;
                // The recorded bound is Written plus one second. A file touched 2 seconds later
                // lies beyond it and needs a full check, while one touched 0.5 seconds later still
                // passes.
                case "written after the record":
                case "written within the recorded second":
                    cache = Open(false);
                    cache.RecordVerified("r.dat", 100, hash, path);
                    File.SetLastWriteTimeUtc(path, Written.AddSeconds(name.StartsWith("written after", StringComparison.Ordinal) ? 2 : 0.5));
                    break;
                case "stored record":
                    // One instance writes the record to disk and a fresh one loads it, so the
                    // answer comes from the file and not from pending records.
                    Open(false).SaveSingleRecord("r.dat", 100, hash, path);
                    cache = Open();
                    Assert.Equal(VerifyMode.Normal, cache.Mode);
                    break;
                // The stored record has the right hash 5 and alone would pass. The newer pending
                // record says 6, so it has to be the one consulted.
                default:
                    Assert.True(Open(false).SaveSingleRecord("r.dat", 100, hash, path));
                    cache = Open();
                    cache.RecordVerified("r.dat", 100, 6, path);
                    break;
            }

            Assert.Equal(expected, cache.QuickCheck("r.dat", path, length, hash));
        }

        [Theory]
        [InlineData("empty file")]
        [InlineData("header only, one record promised")]
        [InlineData("record cut short")]
        [InlineData("name longer than the file")]
        [InlineData("version 2")]
        [InlineData("negative count")]
        [InlineData("count above the limit")]
        public void A_truncated_or_corrupt_file_falls_back_to_simplified_and_is_replaced_by_the_next_save(string corruption)
        {
            string path = Resource("r.dat", 100);
            Assert.True(Open(false).SaveSingleRecord("r.dat", 100, 5, path));
            byte[] good = File.ReadAllBytes(CachePath);
            // The good file holds one record, so each variant breaks a different stage of reading.
            // In the long-name case the prefix 0xff 0xff 0x03 decodes to 127 + 16256 + 49152 =
            // 65535 bytes, with a single byte behind it. The default branch copies the array
            // because the header is overwritten below and the good bytes are compared at the end.
            byte[] bad = corruption switch
            {
                "empty file" => Array.Empty<byte>(),
                "header only, one record promised" => good.Take(HeaderSize).ToArray(),
                "record cut short" => good.Take(good.Length - 3).ToArray(),
                "name longer than the file" => good.Take(HeaderSize).Concat(new byte[] { 0xff, 0xff, 0x03, (byte)'r' }).ToArray(),
                _ => good.ToArray(),
            };
            if (corruption == "version 2") BinaryPrimitives.WriteInt32LittleEndian(bad, 2);
            if (corruption == "negative count") BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(4), -1);
            if (corruption == "count above the limit") BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(4), 100001);
            File.WriteAllBytes(CachePath, bad);
            // A leftover temporary file stands for an interrupted save; Initialize has to remove
            // it.
            File.WriteAllBytes(CachePath + ".tmp", new byte[] { 1 });

            // With false and no cache file the mode would be Normal, so Simplified here is caused
            // by the unreadable file itself.
            ResourceVerifyCache cache = Open(hasReadWriteResources: false);

            Assert.True(cache.Initialized);
            Assert.Equal(VerifyMode.Simplified, cache.Mode);
            Assert.Equal(0, cache.RecordCount);
            Assert.False(File.Exists(CachePath + ".tmp"));
            Assert.True(File.Exists(path));
            Assert.Equal(VerifyResult.Passed, cache.QuickCheck("r.dat", path, 100, 5));

            cache.RecordVerified("r.dat", 100, 5, path);
            Assert.True(cache.SaveToDisk());
            // The same record for the same untouched file must give the same bytes, so the save
            // replaced the bad file completely.
            Assert.Equal(good, File.ReadAllBytes(CachePath));
            Assert.Equal(VerifyMode.Normal, Open().Mode);
        }

        [Fact]
        public void A_failed_save_keeps_the_old_file_and_the_pending_records()
        {
            string a = Resource("a.dat", 10), b = Resource("b.dat", 20);
            Assert.True(Open(false).SaveSingleRecord("a.dat", 10, 1, a));
            byte[] before = File.ReadAllBytes(CachePath);
            ResourceVerifyCache cache = Open();
            cache.RecordVerified("b.dat", 20, 2, b);
            // A directory at the temporary path makes writing the temporary file fail, while the
            // real cache file stays reachable.
            Directory.CreateDirectory(CachePath + ".tmp");

            Assert.False(cache.SaveToDisk());
            Assert.Equal(before, File.ReadAllBytes(CachePath));
            // In Normal mode a missing record would give NeedFullVerify, so Passed shows that the
            // pending record survived the failed save.
            Assert.Equal(VerifyResult.Passed, cache.QuickCheck("b.dat", b, 20, 2));

            Directory.Delete(CachePath + ".tmp");
            Assert.True(cache.SaveToDisk());
            Assert.Equal(new[] { "a.dat", "b.dat" }, Parse(File.ReadAllBytes(CachePath)).Records.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        }

        [Fact]
        public void Removal_cleanup_and_clear_reach_stored_and_pending_records()
        {
            string a = Resource("a.dat", 10), b = Resource("b.dat", 20), c = Resource("c.dat", 30);
            ResourceVerifyCache cache = Open(false);
            cache.RecordVerified("a.dat", 10, 1, a);
            cache.RecordVerified("b.dat", 20, 2, b);
            Assert.True(cache.SaveToDisk());
            cache.RecordVerified("c.dat", 30, 3, c);
            // The file does not exist, so no record is added, and the cleanup below does not count
            // it.
            cache.RecordVerified("missing.dat", 1, 1, m_Folder.File("missing.dat"));

            Assert.Equal(0, cache.CleanupObsoleteRecords(null));
            // Removes b.dat, which is stored, and c.dat, which is still pending. A null set, as
            // above, removes nothing.
            Assert.Equal(2, cache.CleanupObsoleteRecords(new HashSet<string> { "a.dat" }));
            Assert.True(cache.SaveToDisk());
            Assert.Equal(new[] { "a.dat" }, Parse(File.ReadAllBytes(CachePath)).Records.Select(r => r.Name));

            cache.RemoveRecord("a.dat");
            Assert.True(cache.SaveToDisk());
            // Removing the last record leaves a valid file with a count of zero, unlike Clear,
            // which deletes the file.
            Assert.Empty(Parse(File.ReadAllBytes(CachePath)).Records);

            cache.RecordVerified("b.dat", 20, 2, b);
            Assert.True(cache.SaveToDisk());
            cache.Clear();
            Assert.Equal(0, cache.RecordCount);
            Assert.False(File.Exists(CachePath));
            // Clear forgets the records but keeps the mode Normal, so the file needs a full check
            // instead of passing by length.
            Assert.Equal(VerifyResult.NeedFullVerify, cache.QuickCheck("b.dat", b, 20, 2));
            Assert.Equal(VerifyMode.Normal, Open(false).Mode);
        }

        [Fact]
        public void An_empty_read_write_path_is_refused()
        {
            Assert.Equal("Read-write path is invalid.", Assert.Throws<GameFrameworkException>(() => new ResourceVerifyCache(string.Empty)).Message);
        }

        /// <summary>
        /// The test framework creates a new instance per test case, so each case has its own folder
        /// and removes it here.
        /// </summary>
        public void Dispose() => m_Folder.Dispose();
    }
}
