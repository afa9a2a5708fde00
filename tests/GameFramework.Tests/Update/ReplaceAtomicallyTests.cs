/*
 * Exercises file replacement and its crash recovery, stage-file cleanup, download header checks
 * and write ownership against real temporary folders. The replacement theories share one table of
 * starting states: a helper lays the files out, a fault or simulated crash is placed at operation
 * k, then recovery runs and the surviving content is compared with the permitted values. The
 * remaining tests pin return values, messages and side effects directly. Fault hooks and ownership
 * records are static, so they are reset after each case.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.Update
{
    /// <summary>
    /// xUnit does not run tests of one collection in parallel with each other. That matters here
    /// because the file-operation hooks and the owner registry are process-wide, and a fault set by
    /// one test would otherwise hit another's files.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class ReplaceAtomicallyTests : IDisposable
    {
        private const string Old = "OLD content";
        private const string Stale = "STALE backup";
        private const string New = "NEW content";

        /// <summary>
        /// xUnit builds a new instance for each case, theory rows included, so this runs between
        /// rows as well as between tests, also when a case fails.
        /// </summary>
        public void Dispose()
        {
            FileOperations.Reset();
            ResourceDownloadIOOwner.ResetForTests();
        }

        /// <summary>Destination missing, empty or non-empty, each with or without a stale backup; and with or without the platform replace.</summary>
        public static IEnumerable<object?[]> States()
        {
            // 3 destinations x 2 backups x 2 replace modes give 12 rows. Null stands for no file,
            // while an empty string stands for a file of zero length.
            foreach (string? dest in new[] { null, string.Empty, Old })
            {
                foreach (string? backup in new[] { null, Stale })
                {
                    foreach (bool noReplace in new[] { false, true })
                    {
                        yield return new object?[] { dest, backup, noReplace };
                    }
                }
            }
        }

        private static void Prepare(string folder, string? dest, string? backup)
        {
            // The new content sits in the temp file in every state. A null argument must skip the
            // write, since writing it would create an empty file and merge two distinct states.
            File.WriteAllText(Path.Combine(folder, "x.dat.tmp"), New);
            if (dest != null) File.WriteAllText(Path.Combine(folder, "x.dat"), dest);
            if (backup != null) File.WriteAllText(Path.Combine(folder, "x.dat.replacebak"), backup);
        }

        /// <summary>
        /// Null for a missing file keeps it distinct from an existing empty one, which reads as an
        /// empty string.
        /// </summary>
        private static string? Content(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

        /// <summary>What counts as the old content: a backup beside a missing or empty destination is the older file.</summary>
        private static string? OldContent(string? dest, string? backup) => string.IsNullOrEmpty(dest) && backup != null ? backup : dest;

        [Theory]
        [MemberData(nameof(States))]
        public void A_failed_operation_reports_and_leaves_the_destination_intact(string? dest, string? backup, bool noReplace)
        {
            // Filled by a fault-free run, this becomes the loop bound below, so each operation of
            // the replace gets its turn to fail without a hard-coded count.
            int operations;
            using (var folder = new TempFolder())
            {
                Prepare(folder.Path, dest, backup);
                using FileFaults counter = FileFaults.Count(noReplace);
                DownloadTempFile.ReplaceAtomically(folder.File("x.dat.tmp"), folder.File("x.dat"));
                operations = counter.Operations;
                Assert.Equal(New, Content(folder.File("x.dat")));
                // Success must also clear a backup that was there beforehand; one left behind
                // could later be restored over newer content.
                Assert.False(File.Exists(folder.File("x.dat.replacebak")));
            }

            // k counts from 1: with 4 operations, runs fail at 1, 2, 3 and 4. Each run needs its
            // own folder because a failed replace may leave files moved.
            for (int k = 1; k <= operations; k++)
            {
                using var folder = new TempFolder();
                Prepare(folder.Path, dest, backup);
                using (FileFaults.FailAt(k, noReplace))
                {
                    try
                    {
                        DownloadTempFile.ReplaceAtomically(folder.File("x.dat.tmp"), folder.File("x.dat"));
                        // A replace may absorb a fault and still return normally, and then the new
                        // content must be in place. If this assertion fails, its exception lands
                        // in the catch below, where the missing injected text fails the test.
                        Assert.Equal(New, Content(folder.File("x.dat")));
                        continue;
                    }
                    catch (Exception exception)
                    {
                        // The injected text may sit in the thrown exception or in the one it
                        // wraps, so both messages are joined; a null inner exception adds nothing.
                        // An unrelated error fails here.
                        Assert.Contains(FileFaults.InjectedText, exception.Message + exception.InnerException?.Message);
                    }
                }

                // Runs after the fault scope has closed, so recovery works on an undisturbed file
                // system.
                DownloadTempFile.RecoverReplaceBackupPreserveUnverified(folder.File("x.dat"));
                // New content is not accepted here, because a reported failure must mean the
                // destination was not replaced. With an empty destination and a stale backup,
                // either the empty text or the backup may remain; with old content present, only
                // that passes.
                Assert.Contains(Content(folder.File("x.dat")), new[] { dest, OldContent(dest, backup) });
            }
        }

        [Theory]
        [MemberData(nameof(States))]
        public void A_crash_before_any_operation_recovers_to_old_or_new_and_never_to_a_stale_backup(string? dest, string? backup, bool noReplace)
        {
            // No bound is needed: once k exceeds the number of operations the replace performs, no
            // crash is raised and the loop breaks.
            for (int k = 1; ; k++)
            {
                using var folder = new TempFolder();
                // Recovery and the checks use this second folder, so anything the replace does to
                // the live folder while the crash exception unwinds cannot influence the result.
                using var snapshot = new TempFolder();
                Prepare(folder.Path, dest, backup);
                bool crashed;
                using (FileFaults.CrashAt(k, folder.Path, snapshot.Path, noReplace))
                {
                    try
                    {
                        DownloadTempFile.ReplaceAtomically(folder.File("x.dat.tmp"), folder.File("x.dat"));
                        crashed = false;
                    }
                    catch (Exception exception) when (FileFaults.IsCrash(exception))
                    {
                        crashed = true;
                    }
                }

                // The first run without a crash lies past the last operation. Its result is not
                // checked here, since the fault test already covers a completed replace.
                if (!crashed)
                {
                    break;
                }

                // What the next start (or the next replace) does first.
                DownloadTempFile.RecoverReplaceBackupPreserveUnverified(snapshot.File("x.dat"));
                string? recovered = Content(snapshot.File("x.dat"));
                // Unlike after a reported failure, new content is valid here, as the crash may
                // come after the switch. For an old destination with a stale backup the set is old
                // or new; for an empty destination with that backup it is stale or new.
                Assert.Contains(recovered, new[] { OldContent(dest, backup), New });
                if (!string.IsNullOrEmpty(dest)) Assert.NotEqual(Stale, recovered);
            }
        }

        [Fact]
        public void Replace_onto_a_missing_destination_is_a_plain_move_and_arguments_are_checked()
        {
            using var folder = new TempFolder();
            File.WriteAllText(folder.File("a.tmp"), New);
            // The test does not create the sub folder itself, so the replace has to cope with a
            // destination whose directory is absent.
            DownloadTempFile.ReplaceAtomically(folder.File("a.tmp"), folder.File("sub/a.dat"));
            Assert.Equal(New, Content(folder.File("sub/a.dat")));
            // Listing the whole directory shows that neither a temp file nor a backup stays beside
            // the result.
            Assert.Equal(new[] { "a.dat" }, Directory.GetFiles(folder.File("sub")).Select(Path.GetFileName));

            // The path check comes before the existence check: an empty source reports an invalid
            // path, not a missing file.
            Assert.Equal("Replace path is invalid.", Assert.Throws<GameFrameworkException>(() => DownloadTempFile.ReplaceAtomically("", "x")).Message);
            Assert.Equal("Replace source '" + folder.File("none") + "' is missing.", Assert.Throws<GameFrameworkException>(() => DownloadTempFile.ReplaceAtomically(folder.File("none"), folder.File("x"))).Message);
            Assert.Equal("Write path is invalid.", Assert.Throws<GameFrameworkException>(() => DownloadTempFile.WriteAllBytesFlushed("", new byte[1])).Message);
            Assert.Equal("Write bytes is invalid.", Assert.Throws<GameFrameworkException>(() => DownloadTempFile.WriteAllBytesFlushed(folder.File("w"), null!)).Message);
        }

        [Fact]
        public void Backup_recovery_keeps_a_good_destination_and_restores_over_a_bad_one()
        {
            using var folder = new TempFolder();
            string dest = folder.File("r.dat");
            File.WriteAllText(dest, Old);
            File.WriteAllText(dest + ".replacebak", Stale);
            // The destination is not empty, so this variant leaves it alone and also keeps the
            // backup, which the next steps rely on.
            Assert.False(DownloadTempFile.RecoverReplaceBackupPreserveUnverified(dest));
            Assert.True(File.Exists(dest + ".replacebak"));
            // The old text is 11 bytes, not 3, so the destination counts as bad and the backup
            // replaces it. The backup's own 12 bytes do not match either, yet it is still
            // restored.
            Assert.True(DownloadTempFile.RecoverReplaceBackup(dest, expectedLength: 3));
            Assert.Equal(Stale, Content(dest));

            File.WriteAllText(dest + ".replacebak", Old);
            // Without an expected length, a non-empty destination counts as good. False means
            // nothing was restored, but here the backup is deleted.
            Assert.False(DownloadTempFile.RecoverReplaceBackup(dest));
            Assert.False(File.Exists(dest + ".replacebak"));

            File.WriteAllText(dest, string.Empty);
            File.WriteAllText(dest + ".replacebak", Old);
            Assert.Equal(1, DownloadTempFile.RecoverReplaceBackupsInDirectory(folder.Path));
            Assert.Equal(Old, Content(dest));
            // The directory pass has already consumed the backup, so there is nothing left to
            // restore.
            Assert.False(DownloadTempFile.RestoreBackupOverDest(dest));
        }

        /// <summary>
        /// A match needs ".stage." followed by exactly two unsigned whole numbers at the end, in
        /// any letter case. Values up to the largest 64-bit signed integer are accepted; an empty,
        /// signed or third number is not.
        /// </summary>
        [Theory]
        [InlineData("a.dat.stage.3.17", true)]
        [InlineData("dir/A.DAT.STAGE.0.9223372036854775807", true)]
        [InlineData("a.dat.ledgerpending.stage.2.5", true)]
        [InlineData("a.dat.stage.3", false)]
        [InlineData("a.dat.stage.x.17", false)]
        [InlineData("a.dat.stage.3.17.1", false)]
        [InlineData("a.dat.stage..17", false)]
        [InlineData("a.dat.stage.3.", false)]
        [InlineData("a.dat.stage.-3.17", false)]
        [InlineData("a.dat.stage", false)]
        public void Attempt_stage_paths(string path, bool expected)
        {
            Assert.Equal(expected, DownloadTempFile.IsAttemptStagePath(path));
        }

        [Fact]
        public void Orphan_attempt_stages_are_deleted_and_nothing_else()
        {
            using var folder = new TempFolder();
            foreach (string name in new[] { "a.dat.stage.1.2", "sub/b.dat.stage.0.7", "c.dat.stage", "c.dat", "d.dat.stage.x.1" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(folder.File(name))!);
                File.WriteAllText(folder.File(name), "x");
            }

            // The two deletions are a.dat.stage.1.2 and the one under sub, so the sweep goes into
            // subfolders.
            Assert.Equal(2, DownloadTempFile.DeleteOrphanAttemptStages(folder.Path));
            // Directory listings have no guaranteed order, hence the ordinal sort before
            // comparing.
            Assert.Equal(new[] { "c.dat", "c.dat.stage", "d.dat.stage.x.1" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
            Assert.Equal(0, DownloadTempFile.DeleteOrphanAttemptStages(folder.File("missing")));
        }

        /// <summary>
        /// The end position is inclusive, so it must be below the total: 0-99/100 passes and
        /// 0-100/100 fails. An unknown total written as * yields -1 with success, while a rejected
        /// header sets all three values to -1.
        /// </summary>
        [Theory]
        [InlineData("bytes 0-99/100", true, 0, 99, 100)]
        [InlineData("  bytes 0-99/*  ", true, 0, 99, -1)]
        [InlineData("BYTES\t 5 - 9 / 10", true, 5, 9, 10)]
        [InlineData("bytes 100-99/200", false, -1, -1, -1)]
        [InlineData("bytes 0-100/100", false, -1, -1, -1)]
        [InlineData("bytes=0-99/100", false, -1, -1, -1)]
        [InlineData("bytes 0/99-100", false, -1, -1, -1)]
        [InlineData("bytes -1-5/10", false, -1, -1, -1)]
        [InlineData("bytes", false, -1, -1, -1)]
        [InlineData(null, false, -1, -1, -1)]
        public void Content_range_headers(string? header, bool ok, long start, long end, long total)
        {
            Assert.Equal(ok, DownloadRequestGuard.TryParseContentRange(header, out long s, out long e, out long t));
            Assert.Equal((start, end, total), (s, e, t));
        }

        [Fact]
        public void Resume_checks_and_response_classes()
        {
            Assert.True(DownloadRequestGuard.IsValidResumeContentRange("bytes 100-199/200", 100));
            // A well-formed range is still refused when it starts at 0 and not at the requested
            // offset 100, since appending it would misplace the bytes.
            Assert.False(DownloadRequestGuard.IsValidResumeContentRange("bytes 0-199/200", 100));
            Assert.False(DownloadRequestGuard.IsValidResumeContentRange("bytes 0-199/200", -1));
            Assert.Equal(new[] { false, true, true, false }, new[] { 99, 100, 599, 600 }.Select(DownloadRequestGuard.HasHttpResponse));
            Assert.Equal(new[] { false, true, true, false }, new[] { 399, 400, 599, 600 }.Select(DownloadRequestGuard.ShouldDeleteSidecarForResponse));
            object request = new object();
            Assert.True(DownloadRequestGuard.IsSameRequest(request, request));
            // Two nulls are equal references but do not count as the same request.
            Assert.False(DownloadRequestGuard.IsSameRequest(null, null));
            object? current = request;
            // The callback swaps the current request during the first of 5 dispatches. The
            // identity check after it then fails, so the loop stops with false and a count of 1.
            Assert.False(DownloadRequestGuard.AfterEachDispatch(request, 5, () => current = new object(), () => current, out int dispatched));
            Assert.Equal(1, dispatched);
        }

        [Fact]
        public void Is_complete_only_at_the_exact_length_and_deletes_a_longer_download()
        {
            using var folder = new TempFolder();
            string target = folder.File("r.dat");
            File.WriteAllBytes(target + ".download", new byte[10]);
            // The order matters: the true result for 10 shows that asking for 11 left the shorter
            // file in place, and the query for 9 comes last because it ends with the file gone.
            Assert.False(DownloadTempFile.IsComplete(target, 11));
            Assert.True(DownloadTempFile.IsComplete(target, 10));
            Assert.False(DownloadTempFile.IsComplete(target, 0));
            Assert.False(DownloadTempFile.IsComplete(target, 9));
            Assert.False(File.Exists(target + ".download"));

            File.WriteAllText(target + ".download", "x");
            File.WriteAllText(target + ".stage", "x");
            // The suffix is matched regardless of case, and the stage file of the same target goes
            // along with the download.
            DownloadTempFile.DeleteSidecarByTempPath(target + ".DOWNLOAD");
            Assert.Empty(Directory.GetFiles(folder.Path));
        }

        [Fact]
        public void A_retired_owner_refuses_writes_and_blocks_its_root_until_the_last_scope_closes()
        {
            using var folder = new TempFolder();
            var owner = new ResourceDownloadIOOwner(folder.Path + "/");
            Assert.Equal(folder.Path.Replace('\\', '/'), owner.Root);
            ResourceDownloadIOOwner.WriteScope? scope = owner.Enter(folder.File("a.dat"));
            Assert.NotNull(scope);
            // A callback that returns false makes the owner refuse the scope.
            Assert.Null(owner.Enter(folder.File("b.dat"), () => false));
            owner.NotePublication(folder.File("a.dat"), 42);
            // Publications are looked up without regard to case, and an unknown path gives 0.
            Assert.Equal(42, owner.Publication(folder.File("A.DAT")));
            Assert.Equal(0, owner.Publication(folder.File("other.dat")));

            // Retiring starts while the first scope is still open. From here the root itself is
            // blocked, in any letter case, so even a newly built owner for it is unavailable.
            owner.BeginRetire();
            Assert.Null(owner.Enter(folder.File("nobody.dat")));
            Assert.False(owner.Available);
            Assert.False(ResourceDownloadIOOwner.CanStartSession(folder.Path.ToUpperInvariant()));
            Assert.False(new ResourceDownloadIOOwner(folder.Path).Available);
            // Ending the native side is not enough: the open write scope still holds the root.
            owner.EndNativeRetire();
            Assert.True(owner.HasActiveWrites);
            Assert.False(ResourceDownloadIOOwner.CanStartSession(folder.Path));

            scope!.Dispose();
            // A second dispose must do no harm; the root is released once and the write count
            // stays settled.
            scope.Dispose();
            Assert.False(owner.HasActiveWrites);
            Assert.True(ResourceDownloadIOOwner.CanStartSession(folder.Path));
            Assert.True(new ResourceDownloadIOOwner(folder.Path).Available);
        }

        [Fact]
        public void Two_threads_writing_one_path_take_turns()
        {
            using var folder = new TempFolder();
            var owner = new ResourceDownloadIOOwner(folder.Path);
            int inside = 0;
            int overlaps = 0;
            void Work()
            {
                for (int i = 0; i < 200; i++)
                {
                    using ResourceDownloadIOOwner.WriteScope? scope = owner.Enter(folder.File("same.dat"));
                    Assert.NotNull(scope);
                    // The increment returns 1 when this thread is alone in the scope; 2 means both
                    // are inside, which is tallied and checked after the threads end.
                    if (Interlocked.Increment(ref inside) != 1) Interlocked.Increment(ref overlaps);
                    // Holding the scope for a while makes an overlap more likely to show if the
                    // lock fails.
                    Thread.SpinWait(200);
                    Interlocked.Decrement(ref inside);
                }
            }

            var threads = new[] { new Thread(Work), new Thread(Work) };
            foreach (Thread thread in threads) thread.Start();
            // Joining both threads first makes the final tally complete and visible to the plain
            // read below.
            foreach (Thread thread in threads) thread.Join();
            Assert.Equal(0, overlaps);
            Assert.False(owner.HasActiveWrites);
        }
    }
}
