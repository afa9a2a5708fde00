/*
 * Drives commits of downloaded resources through awkward timing and failing disk steps, then
 * checks the installed files, the leftovers and the events. Several tests skip the download:
 * PrepareDownloaded writes each complete ".download" by hand, Begin hands the candidate to the
 * updater, and frames run until its "ok" event appears. Others run a whole update with an obstacle
 * placed at the container's path, or call Verify and Promote directly. The commit observer and the
 * turbo state are static, so a test that sets one clears it again in a finally block.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>The commit pipeline's corners: stale attempts, stops, the single worker, late file-system failures, promote errors.</summary>
    public sealed class CommitEdgeCaseTests : UpdateDriverFixture
    {
        /// <summary>Serves the resources, checks, and leaves each one's complete ".download" on disk, as after its download.</summary>
        private ResourceManager.ResourceUpdater.UpdateInfo[] PrepareDownloaded(int workers, params RemoteResource[] resources)
        {
            Serve(resources);
            Attach();
            Assert.True(Manager.TrySetBackgroundVerifyWorkerCount(workers));
            // Each resource must be counted as an update here, because the GetCandidate calls
            // below rely on the check having listed it.
            Assert.Equal((resources.Length, null), VerifyAndCheck());
            foreach (RemoteResource r in resources)
            {
                // Served is the form that was sent, still compressed for a gzip resource, since
                // the commit inflates it itself.
                File.WriteAllBytes(Rw(r.ResourceName.FullName) + ".download", r.Served);
            }

            // The result keeps the order of the arguments, so infos[i] belongs to resources[i] in
            // the tests.
            return resources.Select(r => Manager.Updater!.GetCandidate(r.ResourceName)!).ToArray();
        }

        private void Begin(ResourceManager.ResourceUpdater.UpdateInfo info) => Manager.Updater!.BeginCommit(info, 0, info.ResourcePath, string.Empty);

        /// <summary>
        /// A stage name goes on after ".stage", as in "big.dat.stage.0.1", so it is matched
        /// anywhere in the name, while ".download" is matched only at the end. Subfolders are not
        /// searched.
        /// </summary>
        private string[] Leftovers() => Directory.GetFiles(ReadWriteDir).Where(f => f.Contains(".stage", StringComparison.Ordinal) || f.EndsWith(".download", StringComparison.Ordinal)).Select(Path.GetFileName).ToArray()!;

        /// <summary>
        /// Holds the single worker inside the verify of a, so that b can be begun twice before
        /// either attempt runs. Only the later attempt may then verify, report and install.
        /// </summary>
        [Fact]
        public void A_second_begin_discards_the_queued_first_attempt()
        {
            RemoteResource[] resources = { new RemoteResource("a", null, Bytes(4000, 1), true), new RemoteResource("b", null, Bytes(6000, 2), true) };
            ResourceManager.ResourceUpdater.UpdateInfo[] infos = PrepareDownloaded(1, resources);
            using var entered = new ManualResetEventSlim();
            using var gate = new ManualResetEventSlim();
            int verifiesOfB = 0;
            ResourceDownloadCommit.s_Observer = (phase, path) =>
            {
                // The observer hears other phases too; counting those would spoil the number of
                // verifies of b.
                if (phase != ResourceDownloadCommit.PhaseVerify) return;
                if (path.EndsWith("/a.dat", StringComparison.Ordinal))
                {
                    entered.Set();
                    // Blocking inside the observer blocks the worker that called it. The timeout
                    // lets the run end even if the gate is never opened.
                    gate.Wait(5000);
                }
                else
                {
                    // This runs on the worker thread while the test thread owns the variable,
                    // hence the interlocked increment.
                    Interlocked.Increment(ref verifiesOfB);
                }
            };
            try
            {
                Begin(infos[0]);
                Assert.True(entered.Wait(5000)); // the only worker is busy, so both attempts of b stay queued
                Begin(infos[1]);
                // The id is read before the second Begin, which replaces it; a changed id is what
                // marks the first attempt as stale.
                long first = infos[1].ActiveVerifyAttemptId;
                Begin(infos[1]);
                Assert.NotEqual(first, infos[1].ActiveVerifyAttemptId);
                gate.Set();
                // Two "ok" events alone are not enough: the completed results must also be
                // drained, so that a result of the stale attempt could not still be waiting to be
                // handled.
                Assert.True(RunUntil(() => Events.Count(e => e.StartsWith("ok ", StringComparison.Ordinal)) == 2 && Manager.Updater!.CompletedVerifyCount == 0));
                // Lets the worker finish whatever it still has, so a late verify of b would be
                // counted before the assertions below.
                Manager.Updater!.WaitForBackgroundIdle(2000);
            }
            finally
            {
                // Opens the gate again in case an assertion failed before the first Set, which
                // would leave the worker waiting out its timeout. Setting it twice does no harm.
                gate.Set();
                ResourceDownloadCommit.s_Observer = null;
            }

            Assert.Equal(1, verifiesOfB); // the stale attempt never got a write scope
            Assert.Single(Events, "ok b.dat");
            Assert.Empty(Leftovers());
            Assert.Equal(resources[1].Content, File.ReadAllBytes(Rw("b.dat")));
        }

        /// <summary>
        /// Calls Verify on the test thread with a stop callback, so the cancel point depends on the
        /// stage's size and not on thread timing.
        /// </summary>
        [Fact]
        public void A_stop_during_decompression_cancels_and_deletes_the_stage()
        {
            // Two MiB gives the stop a chance to see bytes in the stage before the inflate is
            // finished.
            var r = new RemoteResource("big", null, Bytes(2 * 1024 * 1024, 3), true);
            string path = Rw("big.dat");
            Directory.CreateDirectory(ReadWriteDir);
            byte[] served = r.Served;
            File.WriteAllBytes(path + ".download", served);
            // The same path is passed to Verify below, so Stop watches the very file being
            // written.
            string stage = path + ".stage.0.1";
            bool stageSeen = false;
            bool Stop()
            {
                // The stop arrives once decompressed bytes have reached the stage.
                stageSeen |= File.Exists(stage) && new FileInfo(stage).Length > 0;
                // The flag only ever turns on, so once the stop has been given it stays given,
                // even after the stage is deleted.
                return stageSeen;
            }

            ResourceDownloadVerifyResult result = ResourceDownloadCommit.Verify(path, r.Content.Length, r.HashCode, served.Length, Utility.Verifier.GetCrc32(served), 0, new Utility.Verifier.IsolatedCrc32(), stage, Stop);

            Assert.True(result.Canceled);
            Assert.False(result.Success);
            Assert.True(stageSeen);
            Assert.False(File.Exists(stage));
            Assert.True(File.Exists(path + ".download")); // kept for the next attempt

            // Checks the guarding stream by itself: with a stop already given, Write must throw
            // before passing anything on, so the inner stream stays empty.
            using var inner = new MemoryStream();
            using var guarded = new ResourceDownloadCommit.CancelCheckStream(inner, () => true);
            Assert.Equal("canceled", Assert.Throws<IOException>(() => guarded.Write(new byte[4], 0, 4)).Message);
            Assert.Equal(0, inner.Length);
        }

        [Fact]
        public void One_worker_processes_queued_jobs_one_after_another()
        {
            // Lengths are 3000, 3500 and 4000, and only s1 is stored uncompressed, so the queue
            // mixes both kinds of download.
            RemoteResource[] resources = Enumerable.Range(0, 3).Select(i => new RemoteResource("s" + i, null, Bytes(3000 + i * 500, 10 + i), i != 1)).ToArray();
            ResourceManager.ResourceUpdater.UpdateInfo[] infos = PrepareDownloaded(1, resources);
            var seen = new List<(string Thread, string Phase, string Name)>();
            // These are the four phases each job is expected to report; others are left out so
            // that they cannot break up the groups compared below.
            string[] commitPhases = { ResourceDownloadCommit.PhaseVerify, ResourceDownloadCommit.PhasePendingWrite, ResourceDownloadCommit.PhasePublishPending, ResourceDownloadCommit.PhasePromote };
            ResourceDownloadCommit.s_Observer = (phase, path) =>
            {
                if (!commitPhases.Contains(phase)) return;
                string name = Path.GetFileName(path);
                // The lock matters if a second worker does appear, the very failure this test
                // looks for. The name is cut at its first dot, so "s0.dat" is recorded as "s0".
                lock (seen) seen.Add((Thread.CurrentThread.Name ?? "?", phase, name.Substring(0, name.IndexOf('.'))));
                Thread.Sleep(2); // widen the window in which a second worker would interleave
            };
            try
            {
                foreach (var info in infos) Begin(info);
                Assert.True(RunUntil(() => Events.Count(e => e.StartsWith("ok ", StringComparison.Ordinal)) == 3));
            }
            finally
            {
                ResourceDownloadCommit.s_Observer = null;
            }

            // The thread name shows that promote, too, ran on the worker and not on the main
            // thread.
            Assert.All(seen, s => Assert.Equal("ResourceDownloadVerify-1", s.Thread));
            string[] order = seen.Select(s => s.Name).ToArray();
            // Expects twelve entries: s0 four times, then s1 four times, then s2 four times. Any
            // interleaving of jobs changes this sequence.
            Assert.Equal(Enumerable.Range(0, 3).SelectMany(i => Enumerable.Repeat("s" + i, 4)), order);
            Assert.Equal((1, 1), (Manager.GetBackgroundVerifyWorkerState().TargetCount, Manager.GetBackgroundVerifyWorkerState().ThreadCount));
        }

        /// <summary>
        /// With five finished results waiting, one frame accepts one and leaves four; under turbo
        /// it accepts three and leaves two.
        /// </summary>
        [Theory]
        [InlineData(false, 1)]
        [InlineData(true, 3)]
        public void Completed_results_are_accepted_within_the_frame_budget(bool turbo, int perFrame)
        {
            RemoteResource[] resources = Enumerable.Range(0, 5).Select(i => new RemoteResource("d" + i, null, Bytes(2000, 20 + i), true)).ToArray();
            ResourceManager.ResourceUpdater.UpdateInfo[] infos = PrepareDownloaded(3, resources);
            foreach (var info in infos) Begin(info);
            // Waits for the workers without running a frame, so all five results are still queued
            // when the measured frame starts.
            Assert.True(Manager.Updater!.WaitForBackgroundIdle(5000));
            Assert.Equal(5, Manager.Updater.CompletedVerifyCount);
            if (turbo) ResourceDownloadTurbo.Begin();
            try
            {
                Frame();
                Assert.Equal(perFrame, Events.Count(e => e.StartsWith("ok ", StringComparison.Ordinal)));
                Assert.Equal(5 - perFrame, Manager.Updater.CompletedVerifyCount);
            }
            finally
            {
                ResourceDownloadTurbo.Reset();
            }
        }

        [Fact]
        public void A_file_system_write_failing_after_the_promote_keeps_the_loose_file_and_records_it()
        {
            var r = new RemoteResource("f", "pack", Bytes(3000, 30), true);
            Serve(r);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            // Made only after the check, so the obstacle meets the commit and not the check.
            Directory.CreateDirectory(Rw("pack.dat")); // a folder in the container's place: making the container fails
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Assert.True(RunUntil(() => Events.Contains("all")));

            Assert.True(Log.Has("Write resource 'f.dat' to file system 'pack' failed after promote; keep official file and do not retry download."));
            Assert.Equal(r.Content, File.ReadAllBytes(Rw("f.dat")));
            // A single request proves that the failed container write did not cause another
            // download.
            Assert.Equal(new[] { r.RemoteName }, Downloads.Requests);
            Assert.True(GroupResult);
            Assert.True(Manager.ReadWriteResourceInfos.TryGetValue(r.ResourceName, out ResourceManager.ReadWriteResourceInfo info));
            // An empty file system name records the resource as a loose file, which is where its
            // bytes are.
            Assert.True(string.IsNullOrEmpty(info.FileSystemName));
        }

        [Fact]
        public void A_container_that_does_not_load_at_commit_is_set_aside_and_the_resource_goes_into_a_new_one()
        {
            var r = new RemoteResource("f", "pack", Bytes(3000, 30), true);
            Serve(r);
            Attach();
            Assert.Equal((1, null), VerifyAndCheck());
            File.WriteAllBytes(Rw("pack.dat"), Bytes(100, 31)); // not a container: it does not load
            Manager.UpdateResources(string.Empty, (g, ok) => GroupResult = ok);
            Assert.True(RunUntil(() => Events.Contains("all")));

            Assert.True(GroupResult);
            // The unreadable file is moved aside with its bytes unchanged, which frees the name
            // "pack.dat" for the new container.
            Assert.Equal(Bytes(100, 31), File.ReadAllBytes(Rw("pack.dat.damaged")));
            Assert.False(File.Exists(Rw("f.dat")));
            Assert.True(Manager.ReadWriteResourceInfos.TryGetValue(r.ResourceName, out ResourceManager.ReadWriteResourceInfo info));
            Assert.Equal("pack", info.FileSystemName);
            Assert.True(Log.Has("it is set aside and its resources download again"));
        }

        [Fact]
        public void A_file_system_write_failing_after_the_promote_rewrites_the_pending_record_without_its_file_system()
        {
            var r = new RemoteResource("f", "pack", Bytes(3000, 30), true);
            // This resource is never begun, so the update stays unfinished and the pending record
            // of f can still be read at the end.
            var other = new RemoteResource("o", null, Bytes(1000, 32), true);
            Serve(r, other);
            Attach();
            Assert.Equal((2, null), VerifyAndCheck());
            Manager.GenerateReadWriteVersionListLength = 0;
            Directory.CreateDirectory(Rw("pack.dat"));
            File.WriteAllBytes(Rw("f.dat.download"), r.Served);
            Begin(Manager.Updater!.GetCandidate(r.ResourceName)!);
            Assert.True(RunUntil(() => Events.Contains("ok f.dat")));

            // Another candidate remains, so no checkpoint has settled the record yet.
            Assert.True(ResourceDownloadLedger.TryReadPending(Rw("f.dat"), out ResourceDownloadLedger.PendingRecord record));
            // The record has to agree with where the bytes ended up: the loose f.dat, not the
            // container that could not be made.
            Assert.True(string.IsNullOrEmpty(record.FileSystemName));
            // The recorded length is that of the installed content, 3000 bytes, not of the
            // compressed download.
            Assert.Equal(r.Content.Length, record.Length);
        }

        /// <summary>
        /// The rows cover a failed result, a cancelled one refused with the same message, a good
        /// result with an empty target path, and a good result that names an empty source.
        /// </summary>
        public static IEnumerable<object[]> PromoteErrors()
        {
            yield return new object[] { "x.dat", ResourceDownloadVerifyResult.Fail("bad", null), "Cannot promote a failed download." };
            yield return new object[] { "x.dat", ResourceDownloadVerifyResult.Cancelled(null), "Cannot promote a failed download." };
            yield return new object[] { string.Empty, ResourceDownloadVerifyResult.Ok(false, false, null), "Resource path is invalid." };
            yield return new object[] { "x.dat", ResourceDownloadVerifyResult.Ok(false, true, string.Empty), "Promote source is invalid." };
        }

        [Theory]
        [MemberData(nameof(PromoteErrors))]
        public void Promote_refuses_what_it_cannot_install(string name, ResourceDownloadVerifyResult result, string message)
        {
            Directory.CreateDirectory(ReadWriteDir);
            // An empty name bypasses Rw, which would otherwise turn it into a path based on the
            // folder.
            string path = name.Length == 0 ? string.Empty : Rw(name);
            if (path.Length > 0) File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => ResourceDownloadCommit.Promote(path, result)).Message);
            // The three bytes already at the target must survive, so a refusal has to come before
            // the installed file is touched.
            if (path.Length > 0) Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        }
    }
}
