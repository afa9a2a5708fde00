/*
 * Checks the small text records kept beside downloaded resources: the pending record, which states
 * the load type, length and hash a file should have, and the stamp that vouches for a version
 * list. The tests write real files in a `TempFolder`, call the ledger's static methods and inspect
 * what is left on disk. One test uses `FileFaults` to fail or stop a write at every file operation
 * in turn and then runs recovery. The code under test keeps static state, so the class joins the
 * non-parallel collection and resets that state after each case.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Linq;
using System.Reflection;
using GameFramework.Download;
using GameFramework.Resource;
using static GameFramework.Resource.ResourceDownloadLedger;

namespace GameFramework.Tests.Update
{
    [Collection(StaticsCollection.Name)]
    public sealed class LedgerTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test case and disposes it afterwards, so a hook or
        /// owner left by one case does not reach the next.
        /// </summary>
        public void Dispose()
        {
            FileOperations.Reset();
            ResourceDownloadLedger.ResetForTests();
            ResourceDownloadIOOwner.ResetForTests();
        }

        /// <summary>
        /// The fields are version, load type, length, hash and an optional file system.
        /// "1|4|123|-5|" has five fields, the last one empty, while the same text without the final
        /// bar has four and gives a null file system. The rejected rows vary one thing at a time:
        /// version 2, load type 7, a negative length, three fields, six fields, a non-number, a
        /// path that climbs out, and the name VerifyCache.
        /// </summary>
        [Theory]
        [InlineData("1|4|123|-5|", true, 4, 123, -5, "")]
        [InlineData("1|4|123|-5", true, 4, 123, -5, null)]
        [InlineData("1|6|0|2147483647|Packs/fs", true, 6, 0, int.MaxValue, "Packs/fs")]
        [InlineData("2|4|123|-5|", false, 0, 0, 0, null)]
        [InlineData("1|7|123|-5|", false, 0, 0, 0, null)]
        [InlineData("1|4|-1|-5|", false, 0, 0, 0, null)]
        [InlineData("1|4|123", false, 0, 0, 0, null)]
        [InlineData("1|4|123|-5||", false, 0, 0, 0, null)]
        [InlineData("1|x|123|-5|", false, 0, 0, 0, null)]
        [InlineData("1|4|123|-5|../escape", false, 0, 0, 0, null)]
        [InlineData("1|4|123|-5|VerifyCache", false, 0, 0, 0, null)]
        [InlineData("", false, 0, 0, 0, null)]
        public void Pending_records_are_read_strictly(string text, bool ok, int loadType, int length, int hashCode, string? fileSystem)
        {
            using var folder = new TempFolder();
            string resource = folder.File("r.dat");
            File.WriteAllText(resource + PendingSuffix, text);
            Assert.Equal(ok, TryReadPending(resource, out PendingRecord record));
            // A rejected text must also leave the out value at its default, not partly filled.
            Assert.Equal(ok ? new PendingRecord((byte)loadType, length, hashCode, fileSystem) : default, record);
        }

        [Fact]
        public void Pending_writes_publish_through_a_temporary_file_and_deletes_settle_the_snapshot()
        {
            using var folder = new TempFolder();
            // The "sub" folder does not exist yet, so the write has to create it.
            string resource = folder.File("sub/r.dat");
            Assert.False(TryReadPending(resource, out _));
            WritePending(resource, 5, 10, -3, null);
            Assert.Equal("1|5|10|-3|", File.ReadAllText(resource + PendingSuffix));
            Assert.False(File.Exists(resource + PendingSuffix + ".tmp"));
            Assert.True(TryReadPending(resource, out PendingRecord record));
            // The null file system was written as an empty last field, so it reads back as an
            // empty string rather than null.
            Assert.Equal(new PendingRecord(5, 10, -3, string.Empty), record);

            Assert.Equal("Pending resource path is invalid.", Assert.Throws<GameFrameworkException>(() => WritePending("", 0, 1, 1, null)).Message);
            Assert.Equal("Pending file path is invalid.", Assert.Throws<GameFrameworkException>(() => WritePendingFile("", 0, 1, 1, null)).Message);

            var snapshot = new SidecarSnapshot();
            // Backslashes and an upper-case suffix must still lead to the same resource, or the
            // `ContainsPending` lookup below would miss it.
            AddPendingResourcePath(snapshot, resource.Replace('/', '\\') + ".LEDGERPENDING");
            snapshot.DiscardedPendingResourcePaths.Add(resource);
            Assert.True(ContainsPending(snapshot, resource));
            // A leftover backup could bring the record back at the next scan, so completing has to
            // delete it too; the folder must end up empty.
            File.WriteAllText(resource + PendingSuffix + ".replacebak", "x");
            CompletePending(resource, snapshot);
            Assert.False(snapshot.HasPending);
            Assert.Empty(snapshot.DiscardedPendingResourcePaths);
            Assert.Empty(Directory.GetFiles(folder.File("sub")));
            // Deleting when nothing is left counts as success, so the call can be repeated.
            Assert.True(TryDeletePendingFiles(resource));
            Assert.False(ContainsPending(null, resource));
        }

        /// <summary>
        /// The pending record is fixed at length 10 and hash 7. The second and third rows differ
        /// only in `hasPending`: a file of 10 and 7 against a ledger of 10 and 8 passes through the
        /// record, but is corrupt when the record is not to be used. In the last row the hash fits
        /// both sides and the length 11 alone makes it corrupt.
        /// </summary>
        [Theory]
        [InlineData(10, 7, 10, 7, false, DiskDecision.MatchesLedger)]
        [InlineData(10, 7, 10, 8, true, DiskDecision.MatchesPending)]
        [InlineData(10, 7, 10, 8, false, DiskDecision.Corrupt)]
        [InlineData(10, 9, 10, 8, true, DiskDecision.Corrupt)]
        [InlineData(11, 7, 10, 7, true, DiskDecision.Corrupt)]
        public void Decide_compares_with_the_list_then_the_pending_record(long fileLength, int fileHash, long ledgerLength, int ledgerHash, bool hasPending, DiskDecision expected)
        {
            var pending = new PendingRecord(0, 10, 7, null);
            Assert.Equal(expected, Decide(fileLength, fileHash, ledgerLength, ledgerHash, hasPending, pending));
        }

        [Fact]
        public void Scan_recovers_interrupted_records_lists_resource_backups_and_deletes_attempt_stages()
        {
            using var folder = new TempFolder();
            void Put(string name, string text)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(folder.File(name))!);
                File.WriteAllText(folder.File(name), text);
            }

            // Only the backup of this record exists, as if a replace had stopped halfway; the scan
            // must put it back, which the later read of length 3 proves.
            Put("x.dat.ledgerpending.replacebak", "1|0|3|9|");
            Put("y/y.dat.ledgerpending", "1|0|3|9|");
            // The temporary file beside a finished record must not add a second entry for y.dat.
            Put("y/y.dat.ledgerpending.tmp", "1|0|4|9|");
            Put("z.dat.replacebak", "old z");
            // Backups of the version list, its stamp and the identity file are not resource
            // backups, so only z.dat may appear in `ResourceBackupDests`.
            Put("GameFrameworkList.dat.replacebak", "old list");
            Put("GameFrameworkList.dat.verified.replacebak", "old stamp");
            Put("webData.dat.replacebak", "old identity");
            // A stage name that ends in two numbers belongs to one attempt and is deleted, in
            // subfolders as well; a plain ".stage" name has to survive.
            Put("sub/w.dat.stage.1.2", "stage");
            Put("w.dat.ledgerpending.stage.1.3", "stage");
            Put("v.dat.stage", "version-list stage");

            ScanAndRecover(folder.Path, out SidecarSnapshot snapshot);
            Assert.True(snapshot.ScanSucceeded);
            // The snapshot holds its paths with forward slashes, so the expected root is converted
            // likewise.
            string root = folder.Path.Replace('\\', '/');
            Assert.Equal(new[] { root + "/x.dat", root + "/y/y.dat" }, snapshot.PendingResourcePaths.OrderBy(p => p, StringComparer.Ordinal));
            Assert.Equal(new[] { root + "/z.dat" }, snapshot.ResourceBackupDests);
            Assert.True(TryReadPending(folder.File("x.dat"), out PendingRecord record));
            Assert.Equal(3, record.Length);
            Assert.False(File.Exists(folder.File("sub/w.dat.stage.1.2")));
            Assert.False(File.Exists(folder.File("w.dat.ledgerpending.stage.1.3")));
            Assert.True(File.Exists(folder.File("v.dat.stage")));

            // A missing folder is a successful scan that found nothing, which differs from the
            // failed snapshot checked last.
            ScanAndRecover(folder.File("missing"), out SidecarSnapshot empty);
            Assert.True(empty.ScanSucceeded);
            Assert.False(empty.HasPending);
            Assert.False(SidecarSnapshot.CreateFailed().ScanSucceeded);
        }

        [Fact]
        public void Recover_official_trusts_the_file_that_matches_the_pending_record()
        {
            using var folder = new TempFolder();
            string resource = folder.File("r.dat");
            byte[] published = { 1, 2, 3, 4 };
            byte[] previous = { 9, 9, 9, 9 };
            int publishedHash = Utility.Verifier.GetCrc32(published);

            // The publish completed: the backup goes.
            File.WriteAllBytes(resource, published);
            File.WriteAllBytes(resource + ".replacebak", previous);
            // This record stays in force for the first three steps, until `DeletePending`.
            // `RecoverOfficial` returns true only in the step where the backup is put back.
            WritePending(resource, 0, 4, publishedHash, null);
            Assert.False(RecoverOfficial(resource));
            Assert.False(File.Exists(resource + ".replacebak"));

            // The file on disk is damaged and the backup is the published one: it comes back.
            File.WriteAllBytes(resource, previous);
            File.WriteAllBytes(resource + ".replacebak", published);
            Assert.True(RecoverOfficial(resource));
            Assert.Equal(published, File.ReadAllBytes(resource));

            // Neither matches: both stay for a full verification.
            File.WriteAllBytes(resource, previous);
            File.WriteAllBytes(resource + ".replacebak", previous);
            Assert.False(RecoverOfficial(resource));
            Assert.True(File.Exists(resource + ".replacebak"));

            // Without a record, only a missing or empty file is replaced by the backup.
            DeletePending(resource);
            File.WriteAllBytes(resource + ".replacebak", published);
            File.WriteAllBytes(resource, Array.Empty<byte>());
            var snapshot = new SidecarSnapshot();
            snapshot.ResourceBackupDests.Add(resource);
            // There is no backup file for this entry, so the count of restored files is 1, not 2.
            snapshot.ResourceBackupDests.Add(folder.File("GameFrameworkList.dat.verified"));
            Assert.Equal(1, RestoreOfficialBackups(snapshot));
            Assert.Equal(published, File.ReadAllBytes(resource));
        }

        /// <summary>
        /// The second value is how many leading bytes are scrambled: 220 for load types 2 and 5,
        /// all of them (-1) for 3 and 6, none for 0.
        /// </summary>
        [Theory]
        [InlineData((byte)2, 220)]
        [InlineData((byte)5, 220)]
        [InlineData((byte)3, -1)]
        [InlineData((byte)6, -1)]
        [InlineData((byte)0, 0)]
        public void Protected_files_are_hashed_over_their_descrambled_content(byte loadType, int scrambled)
        {
            using var folder = new TempFolder();
            byte[] plain = new byte[1000];
            // Seeding with the load type gives the same bytes on every run of a case.
            new System.Random(loadType).NextBytes(plain);
            int hash = Utility.Verifier.GetCrc32(plain);
            byte[] code = new byte[4];
            // The XOR key is the CRC of the plain content in little-endian order, so the hash in
            // the record is enough to undo the scrambling.
            BinaryPrimitives.WriteInt32LittleEndian(code, hash);
            byte[] Scramble(int count)
            {
                byte[] copy = (byte[])plain.Clone();
                // The four key bytes repeat, so byte 5 uses `code[1]`. XOR undoes itself, so the
                // same loop would also descramble.
                for (int i = 0; i < (count < 0 ? copy.Length : count); i++) copy[i] ^= code[i % 4];
                return copy;
            }

            File.WriteAllBytes(folder.File("r.dat"), Scramble(scrambled));
            Assert.True(FileMatchesPendingHash(folder.File("r.dat"), new PendingRecord(loadType, plain.Length, hash, null)));
            // The quick kinds scramble the prefix only: a wholly scrambled file is damage, and so the other way round.
            File.WriteAllBytes(folder.File("w.dat"), Scramble(scrambled == 220 ? -1 : scrambled == -1 ? 220 : 1));
            Assert.False(FileMatchesPendingHash(folder.File("w.dat"), new PendingRecord(loadType, plain.Length, hash, null)));
            // A missing file is a plain mismatch, not an exception.
            Assert.False(FileMatchesPendingHash(folder.File("missing.dat"), new PendingRecord(loadType, plain.Length, hash, null)));

            // A protected file kept as downloaded is described by the CRC of its stored bytes.
            byte[] stored = Scramble(scrambled);
            Assert.True(FileMatchesPendingHash(folder.File("r.dat"), new PendingRecord(loadType, stored.Length, Utility.Verifier.GetCrc32(stored), null)));
        }

        [Fact]
        public void List_stamp_matches_only_the_bytes_it_was_written_for()
        {
            using var folder = new TempFolder();
            string list = folder.File("GameFrameworkList.dat");
            byte[] bytes = { 71, 70, 87, 2, 0, 0, 0, 0, 0, 0 };
            File.WriteAllBytes(list, bytes);
            WriteListStampFromFile(list);
            // The stamp holds a version, the byte count and the CRC, here with a count of 10.
            Assert.Equal("1|10|" + Utility.Verifier.GetCrc32(bytes), File.ReadAllText(list + ".verified"));
            Assert.True(TryMatchListStamp(list, bytes));
            // The first nine bytes differ in length from the stamped ten, so the stamp must not
            // vouch for them.
            Assert.False(TryMatchListStamp(list, bytes.Take(9).ToArray()));
            // Suffix and file name are matched without regard to case, and the stamp's temporary
            // file counts as a stamp too. The identity file counts only directly in the root.
            Assert.True(IsListStampDest(list + ".VERIFIED.tmp"));
            Assert.True(IsIdentitySidecarDest(folder.Path, folder.File("webdata.dat")));
            Assert.False(IsIdentitySidecarDest(folder.Path, folder.File("sub/webData.dat")));

            // Invalidating must also remove the temporary file and the backup, since recovery
            // could otherwise revive the old stamp.
            File.WriteAllText(list + ".verified.tmp", "x");
            File.WriteAllText(list + ".verified.replacebak", "x");
            Assert.True(TryInvalidateListStamp(list));
            Assert.Equal(new[] { "GameFrameworkList.dat" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
            Assert.Equal("List stamp path or bytes is invalid.", Assert.Throws<GameFrameworkException>(() => WriteListStamp(list, null!)).Message);
            Assert.Equal("List stamp path is invalid.", Assert.Throws<GameFrameworkException>(() => WriteListStampFromFile("")).Message);
        }

        [Theory]
        [InlineData(false, false)]
        [InlineData(true, false)]
        [InlineData(false, true)]
        [InlineData(true, true)]
        public void Pending_and_stamp_writes_survive_a_failure_or_crash_at_every_operation(bool withOld, bool stamp)
        {
            // The lengths differ on purpose: `Check` tells an old pending record from a new one by
            // length 3 or 4.
            byte[] oldList = { 1, 2, 3 };
            byte[] newList = { 4, 5, 6, 7 };
            void Setup(string folder)
            {
                string resource = Path.Combine(folder, "GameFrameworkList.dat");
                if (!withOld) return;
                if (stamp) WriteListStamp(resource, oldList);
                else WritePending(resource, 0, 3, 33, "fs");
            }

            void Act(string folder)
            {
                string resource = Path.Combine(folder, "GameFrameworkList.dat");
                if (stamp) WriteListStamp(resource, newList);
                else WritePending(resource, 1, 4, 44, null);
            }

            // Old, new, or (without an old one) nothing: never a record or stamp that is neither.
            void Check(string folder)
            {
                string resource = Path.Combine(folder, "GameFrameworkList.dat");
                if (stamp)
                {
                    // An interrupted replace may leave the only good stamp in the backup, so
                    // recovery runs before the stamp is judged; `ScanAndRecover` does the same for
                    // records.
                    DownloadTempFile.RecoverReplaceBackupPreserveUnverified(GetListStampPath(resource));
                    bool isOld = TryMatchListStamp(resource, oldList);
                    bool isNew = TryMatchListStamp(resource, newList);
                    Assert.True(isNew || (withOld ? isOld : !File.Exists(GetListStampPath(resource))));
                    return;
                }

                ScanAndRecover(folder, out _);
                bool read = TryReadPending(resource, out PendingRecord record);
                // With an old record, finding none is a loss and fails. Without one, either
                // nothing or the new record is accepted.
                Assert.True(read ? record.Length == 4 || (withOld && record.Length == 3) : !withOld);
            }

            // A clean run counts the operations, which sets the range of k below. `Setup` comes
            // before the counter, so its own operations are left out.
            int operations;
            using (var folder = new TempFolder())
            {
                Setup(folder.Path);
                using FileFaults counter = FileFaults.Count();
                Act(folder.Path);
                operations = counter.Operations;
            }

            for (int k = 1; k <= operations; k++)
            {
                using var failed = new TempFolder();
                Setup(failed.Path);
                // The hook is removed at the end of this block, so the recovery in `Check` runs
                // without faults.
                using (FileFaults.FailAt(k))
                {
                    try
                    {
                        Act(failed.Path);
                    }
                    catch (IOException exception)
                    {
                        // `Act` may also absorb the failure and return normally; an IO error that
                        // does escape must be the injected one.
                        Assert.StartsWith(FileFaults.InjectedText, exception.Message);
                    }
                }

                Check(failed.Path);

                using var crashed = new TempFolder();
                using var snapshot = new TempFolder();
                Setup(crashed.Path);
                using (FileFaults.CrashAt(k, crashed.Path, snapshot.Path))
                {
                    // A crash inside a best-effort delete is swallowed there; the snapshot is taken all the same.
                    Exception? crash = Record.Exception(() => Act(crashed.Path));
                    Assert.True(crash == null || FileFaults.IsCrash(crash), crash?.ToString());
                }

                // The snapshot is checked, not the crashed folder, because it holds the disk as it
                // stood just before operation k.
                Check(snapshot.Path);
            }
        }

        [Fact]
        public void Compact_for_restart_asks_the_updater_only_of_our_own_manager()
        {
            // No manager means nothing to compact, which counts as success; a foreign
            // implementation is refused. Our own manager succeeds until the delegate set below
            // answers false.
            Assert.True(TryCompactForRestart(null));
            Assert.False(TryCompactForRestart(DispatchProxy.Create<IResourceManager, NothingProxy>()));
            var manager = new ResourceManager();
            Assert.True(TryCompactForRestart(manager));
            ResourceDownloadLedger.s_UpdaterCompactForRestart = _ => false;
            Assert.False(TryCompactForRestart(manager));
        }

        [Fact]
        public void Resource_io_waits_while_a_retiring_owner_holds_the_root()
        {
            using var folder = new TempFolder();
            var manager = new ResourceManager();
            manager.SetReadWritePath(folder.Path);
            var order = new System.Collections.Generic.List<int>();
            manager.StartResourceIO(() => order.Add(1));
            var retiring = new ResourceDownloadIOOwner(folder.Path);
            // The open write scope keeps the root occupied even after both retire calls, so the
            // later work has to queue.
            ResourceDownloadIOOwner.WriteScope? scope = retiring.Enter(folder.File("a.dat"));
            retiring.BeginRetire();
            retiring.EndNativeRetire();
            manager.StartResourceIO(() => order.Add(2));
            manager.StartResourceIO(() => order.Add(3));
            ((IGameFrameworkModuleUpdate)manager).Update(0f, 0f);
            // An update while the scope is open must start neither 2 nor 3.
            Assert.Equal(new[] { 1 }, order);
            // Once the scope is released, a single update runs both waiting actions in the order
            // they were queued.
            scope!.Dispose();
            ((IGameFrameworkModuleUpdate)manager).Update(0f, 0f);
            Assert.Equal(new[] { 1, 2, 3 }, order);
        }

        /// <summary>
        /// `DispatchProxy.Create` derives a class from this one at run time, so it must stay
        /// unsealed and keep a parameterless constructor.
        /// </summary>
        public class NothingProxy : DispatchProxy
        {
            protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
        }
    }
}
