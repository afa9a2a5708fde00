/*
 * Checks the verification of installed resources: each test installs files, damages or records
 * some of them, runs Manager.VerifyResources frame by frame through Verify, and reads the events,
 * the logged mode line and the files left behind. A list stamp that matches gives mode=dirty,
 * where pending records decide what is checked; without one, mode=full checks the whole stock.
 * Several tests watch or break file operations through FileOperations.s_BeforeOperation, which
 * runs before the operation it names. That hook also shows the order the verifier keeps: stamp
 * removed, list rewritten, stamp written, pending records deleted.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Download;
using GameFramework.Resource;
using GameFramework.Tests.Update;

namespace GameFramework.Tests.ResourceUpdate
{
    public sealed class ResourceVerifierTests : UpdateSideFixture
    {
        /// <summary>
        /// The lengths are chosen so that the byte totals tell which resources were checked: all
        /// four give 7700, A+B+C 6500 and B+C+D 4700. A and B are loose files, while C and D share
        /// the container "pack".
        /// </summary>
        private static readonly TestResource A = new TestResource("a", null, Bytes(3000, 1));
        private static readonly TestResource B = new TestResource("b", null, Bytes(2000, 2));
        private static readonly TestResource C = new TestResource("c", "pack", Bytes(1500, 3));
        private static readonly TestResource D = new TestResource("d", "pack", Bytes(1200, 4));

        private readonly List<string> m_Events = new List<string>();
        private bool? m_Result;
        private string? m_Error;

        public ResourceVerifierTests()
        {
            Manager.ResourceVerifyStart += (s, e) => m_Events.Add("start " + e.Count + " " + e.TotalLength);
            Manager.ResourceVerifySuccess += (s, e) => m_Events.Add("ok " + e.Name);
            Manager.ResourceVerifyFailure += (s, e) => m_Events.Add("fail " + e.Name);
        }

        /// <summary>
        /// Steps frames until one of the two callbacks has run, or fails after maxFrames. Both
        /// m_Result and m_Error must be null on entry, otherwise the loop ends before the first
        /// frame, so a second run in one test has to reset them.
        /// </summary>
        private void Verify(int budget = int.MaxValue, int maxFrames = 50)
        {
            Manager.VerifyResources(budget, r => m_Result = r, e => m_Error = e);
            for (int i = 0; i < maxFrames && m_Result == null && m_Error == null; i++) Frame();
            Assert.True(m_Result != null || m_Error != null, "The verification did not end.");
        }

        /// <summary>
        /// Single throws unless exactly one mode line was logged, so a test that verifies twice
        /// must clear the log in between.
        /// </summary>
        private string ModeLine => Log.Lines.Single(l => l.Text.StartsWith("[ResourceVerifier] mode=", StringComparison.Ordinal)).Text;

        [Fact]
        public void A_matching_stamp_with_nothing_pending_opens_no_resource_file()
        {
            Install(A, B, C);
            WriteStamp();
            string stamp = File.ReadAllText(StampPath);
            var opened = new List<string>();
            // The hook is set after the setup and after the stamp is read, so the list holds only
            // operations made by the verification itself.
            FileOperations.s_BeforeOperation = (kind, path) => opened.Add(kind + " " + path);

            Verify();

            Assert.True(m_Result);
            // The start event is raised even when there is nothing to check, with a count and
            // length of zero.
            Assert.Equal(new[] { "start 0 0" }, m_Events);
            Assert.Equal("[ResourceVerifier] mode=dirty stock=3 crcCount=0 crcBytes=0", ModeLine);
            Assert.Empty(opened);
            Assert.Equal(stamp, File.ReadAllText(StampPath));
            Assert.True(Manager.StockVerifiedThisSession);
            Assert.False(Manager.IsVerifying);
        }

        [Fact]
        public void Without_a_stamp_every_resource_is_checked_and_the_stamp_is_rewritten()
        {
            Install(A, B, C, D);
            byte[] list = File.ReadAllBytes(ListPath);

            Verify();

            Assert.True(m_Result);
            // All four resources are read: 3000 + 2000 + 1500 + 1200 = 7700 bytes. The list is
            // expected to come out byte for byte the same because nothing failed, while the stamp
            // now matches it.
            Assert.StartsWith("[ResourceVerifier] mode=full stock=4 crcCount=4 crcBytes=7700", ModeLine);
            Assert.Equal(new[] { "start 4 7700", "ok a.dat", "ok b.dat", "ok c.dat", "ok d.dat" }, m_Events);
            Assert.True(ResourceDownloadLedger.TryMatchListStamp(ListPath, list));
            Assert.Equal(list, File.ReadAllBytes(ListPath));
        }

        [Fact]
        public void A_protected_file_listed_by_the_crc_of_its_stored_bytes_is_kept()
        {
            // What a commit of a protected kind kept as downloaded lists: the compressed pair, i.e. the stored bytes' CRC.
            TestResource loose = A with { LoadType = 3 };
            TestResource packed = C with { LoadType = 2 };
            Install(loose, B, packed);

            Verify();

            Assert.True(m_Result);
            Assert.Equal(new[] { "start 3 6500", "ok a.dat", "ok b.dat", "ok c.dat" }, m_Events);
            Assert.Equal(loose.Content, File.ReadAllBytes(Rw(loose.FullName)));
            Assert.Equal(packed.Content, Container("pack").ReadFile(packed.FullName));
        }

        [Fact]
        public void A_loose_file_matching_its_pending_record_is_adopted_and_the_record_goes_after_the_stamp()
        {
            // The file on disk and the pending record agree on 3100 new bytes, while the list
            // still describes the old 3000. The stamp matches that old list, so only the record
            // leads the verifier to this file.
            var newer = A with { Content = Bytes(3100, 9) };
            Install(A, B);
            WriteStamp();
            File.WriteAllBytes(Rw(A.FullName), newer.Content);
            ResourceDownloadLedger.WritePending(Rw(A.FullName), 0, newer.Content.Length, newer.HashCode, string.Empty);
            var order = new List<string>();
            FileOperations.s_BeforeOperation = (kind, path) => order.Add(kind + " " + Path.GetFileName(path));

            Verify();

            Assert.True(m_Result);
            Assert.StartsWith("[ResourceVerifier] mode=dirty stock=2 crcCount=1", ModeLine);
            Assert.Contains("ok a.dat", m_Events);
            Assert.DoesNotContain("ok b.dat", m_Events);
            LocalVersionList regenerated = Manager.ReadWriteVersionListSerializer.Deserialize(new MemoryStream(File.ReadAllBytes(ListPath)));
            LocalVersionList.Resource a = regenerated.GetResources().Single(r => r.Name == "a");
            // Adopting means that the rewritten list takes its length and CRC from the pending
            // record.
            Assert.Equal((newer.Content.Length, newer.HashCode), (a.Length, a.HashCode));
            Assert.False(File.Exists(Rw(A.FullName) + ResourceDownloadLedger.PendingSuffix));
            Assert.True(ResourceDownloadLedger.TryMatchListStamp(ListPath, File.ReadAllBytes(ListPath)));
            // The last operation on a ".verified" path must come before the first deletion of the
            // pending record. As long as the record exists, the next start checks the file again,
            // so a crash between the two steps loses nothing. The test for stampWrite >= 0 is
            // needed because a missing stamp write gives -1, which any deletion index would
            // exceed.
            int stampWrite = order.FindLastIndex(o => o.Contains(".verified", StringComparison.Ordinal));
            int pendingDelete = order.FindIndex(o => o.StartsWith("Delete", StringComparison.Ordinal) && o.Contains("a.dat.ledgerpending", StringComparison.Ordinal));
            Assert.True(stampWrite >= 0 && pendingDelete > stampWrite, string.Join(" | ", order));
        }

        [Fact]
        public void A_corrupt_container_entry_is_deleted_reported_and_left_out_of_the_list()
        {
            Install(A, C, D);
            // The replacement has the same 1500 bytes in length, so only the CRC can reveal it.
            Container("pack").DeleteFile(C.FullName);
            Container("pack").WriteFile(C.FullName, Bytes(1500, 77));

            Verify();

            Assert.False(m_Result);
            Assert.Contains("fail c.dat", m_Events);
            Assert.False(Container("pack").HasFile(C.FullName));
            Assert.True(Container("pack").HasFile(D.FullName));
            LocalVersionList list = Manager.ReadWriteVersionListSerializer.Deserialize(new MemoryStream(File.ReadAllBytes(ListPath)));
            Assert.Equal(new[] { "a", "d" }, list.GetResources().Select(r => r.Name));
            // Container entries refer to resources by index in the list. Installed as a=0, c=1,
            // d=2, the container held 1 and 2; with c dropped, d moves to index 1 and the
            // container must list just that.
            Assert.Equal(new[] { 1 }, list.GetFileSystems().Single().GetResourceIndexes());
        }

        [Fact]
        public void A_container_that_does_not_load_is_set_aside_and_its_resources_fail_verification()
        {
            Install(A, C, D);
            // The container is destroyed in the file system manager before its file is
            // overwritten, so the verification has to load it from the new bytes.
            FileSystems.DestroyFileSystem(Container("pack"), false);
            File.WriteAllBytes(Rw("pack.dat"), new byte[20]); // a kill's leftover: a header of zeros

            Verify();

            Assert.False(m_Result);
            Assert.Contains("fail c.dat", m_Events);
            Assert.Contains("fail d.dat", m_Events);
            // The unloadable container is renamed with the damaged suffix rather than lost, and
            // only the loose resource stays listed.
            Assert.True(File.Exists(Rw("pack.dat") + ResourceManager.DamagedFileSystemSuffix));
            LocalVersionList list = Manager.ReadWriteVersionListSerializer.Deserialize(new MemoryStream(File.ReadAllBytes(ListPath)));
            Assert.Equal(new[] { "a" }, list.GetResources().Select(r => r.Name));
        }

        [Fact]
        public void A_pending_record_whose_container_climbs_out_marks_every_container()
        {
            Install(A, B, C, D);
            WriteStamp();
            // The record belongs to the loose file B but names a container outside the folder.
            // Such a name cannot be tied to one container, so the entries of all containers are
            // checked as well: B, C and D, 2000 + 1500 + 1200 = 4700 bytes. A is loose and has no
            // record, so it is skipped.
            ResourceDownloadLedger.WritePendingFile(Rw(B.FullName) + ResourceDownloadLedger.PendingSuffix, 0, B.Content.Length, B.HashCode, "../x");

            Verify();

            Assert.True(m_Result);
            Assert.StartsWith("[ResourceVerifier] mode=dirty stock=4 crcCount=3", ModeLine);
            Assert.Equal(new[] { "start 3 4700", "ok b.dat", "ok c.dat", "ok d.dat" }, m_Events);
        }

        [Fact]
        public void An_unparsable_list_is_deleted_and_verification_succeeds()
        {
            Install(A);
            File.WriteAllBytes(ListPath, new byte[] { 1, 2, 3, 4, 5 });

            Verify();

            Assert.True(m_Result);
            // The damaged list is removed and the run still reports success, without a start
            // event, so startup can go on as if nothing were installed.
            Assert.False(File.Exists(ListPath));
            Assert.True(Log.Has("[ResourceVerifier] 读写版本清单损坏，已清理并继续启动: "));
            Assert.Empty(m_Events);
        }

        [Fact]
        public void With_no_list_verification_succeeds_without_a_start_event()
        {
            Verify();

            Assert.True(m_Result);
            Assert.Empty(m_Events);
            // Having no list counts as verified for the session, since there is no stock to check.
            Assert.True(Manager.StockVerifiedThisSession);
        }

        [Fact]
        public void Budget_zero_checks_one_affected_resource_per_frame_and_skips_the_others()
        {
            Install(A, B, C, D);
            Manager.VerifyResources(0, r => m_Result = r, e => m_Error = e);
            // The start event comes from within VerifyResources, before the first frame.
            Assert.Equal(new[] { "start 4 7700" }, m_Events);
            for (int frame = 1; frame <= 4; frame++)
            {
                Frame();
                Assert.Equal(frame, m_Events.Count(e => e.StartsWith("ok", StringComparison.Ordinal)));
            }

            // Even with a budget of zero each frame makes progress by one resource. The four
            // checks take four frames, and the result arrives only in a fifth.
            Assert.Null(m_Result);
            Frame();
            Assert.True(m_Result);
        }

        [Fact]
        public void A_file_that_cannot_be_opened_ends_with_the_error_text_and_deletes_nothing()
        {
            Install(A, B);
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                // A file that cannot be opened says nothing about its contents, so this must end
                // in the error callback and not be treated as corruption, which would delete the
                // file.
                if (kind == FileOperationKind.OpenRead && path.EndsWith("b.dat", StringComparison.Ordinal)) throw new IOException("locked");
            };

            Verify();

            Assert.Null(m_Result);
            Assert.StartsWith("Resource verification could not access or persist local files: System.IO.IOException: locked", m_Error);
            Assert.True(File.Exists(Rw(B.FullName)));
            Assert.False(Manager.IsVerifying);
        }

        [Fact]
        public void While_verifying_the_manager_refuses_a_second_verification()
        {
            Install(A);
            // A budget of zero leaves the first verification unfinished, so the next calls meet a
            // busy manager.
            Manager.VerifyResources(0, r => m_Result = r);
            Assert.Equal("You can not verify resources at this time.", Assert.Throws<GameFrameworkException>(() => Manager.VerifyResources(0, r => { })).Message);
            // The callback is tested before the busy state: a null callback gets its own message
            // although a verification is still running.
            Assert.Equal("Verify resources complete callback is invalid.", Assert.Throws<GameFrameworkException>(() => Manager.VerifyResources(0, null!)).Message);
        }

        /// <summary>
        /// A has a valid pending record and B is corrupt, so one run passes through every step: the
        /// stamp goes, b.dat is deleted, the list is rewritten, the stamp is written and the record
        /// is deleted. Before the new stamp exists the next start must check everything; once it
        /// exists, dirty mode is enough.
        /// </summary>
        [Theory]
        [InlineData("after stamp invalidation", "mode=full")]
        [InlineData("after list regeneration", "mode=full")]
        [InlineData("after stamp write", "mode=dirty")]
        public void A_crash_at_each_step_leads_to_the_right_mode_at_the_next_start(string crashPoint, string nextMode)
        {
            Install(A, B);
            File.WriteAllBytes(Rw(B.FullName), Bytes(2000, 55));
            ResourceDownloadLedger.WritePending(Rw(A.FullName), 0, A.Content.Length, A.HashCode, string.Empty);
            string snapshot = ReadWriteDir + "-crash";
            bool crashed = false;
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                // Each crash point is recognised by the operation that follows it. The hook runs
                // before that operation, so the snapshot holds the finished step but not the next
                // one.
                bool hit = crashPoint switch
                {
                    "after stamp invalidation" => kind == FileOperationKind.Delete && path.EndsWith("/b.dat", StringComparison.Ordinal),
                    "after list regeneration" => kind == FileOperationKind.Create && path.EndsWith(".verified.tmp", StringComparison.Ordinal),
                    _ => kind == FileOperationKind.Delete && path.EndsWith(ResourceDownloadLedger.PendingSuffix, StringComparison.Ordinal),
                };
                if (hit && !crashed)
                {
                    crashed = true;
                    // The folder is copied at the moment of the crash because the verifier goes on
                    // to handle the exception and may still change the live folder.
                    FileFaults.CopyFolder(ReadWriteDir, snapshot);
                    throw new FileFaults.CrashException();
                }
            };

            Verify();
            Assert.True(crashed);
            FileOperations.Reset();
            // The live folder is replaced by the snapshot, which drops whatever the first run did
            // after the simulated crash.
            Directory.Delete(ReadWriteDir, true);
            Directory.Move(snapshot, ReadWriteDir);
            Log.Lines.Clear();
            m_Result = null;
            m_Error = null;
            Restart();

            Verify();

            Assert.StartsWith("[ResourceVerifier] " + nextMode, ModeLine);
            Assert.NotNull(m_Result);
        }
    }
}
