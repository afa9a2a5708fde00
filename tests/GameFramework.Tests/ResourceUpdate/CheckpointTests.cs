/*
 * Tests how the updater saves the read-write version list in checkpoints after resources have been
 * committed. A commit leaves a pending record beside the file and marks the list dirty; a
 * checkpoint captures the list, writes it, and on finishing removes the records it covers and
 * clears the mark. Several tests start from CommitFirstOnly, which stops between those two stages.
 * They then drive capture, write and finish by hand, or request a checkpoint and run frames until
 * the background work is done.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using GameFramework.Download;
using GameFramework.Resource;

namespace GameFramework.Tests.ResourceUpdate
{
    /// <summary>Checkpoints of the read-write list: ordering, record cleanup, triggers, failures and the restart handshake.</summary>
    public sealed class CheckpointTests : UpdateDriverFixture
    {
        private static readonly RemoteResource[] s_Resources =
        {
            new RemoteResource("a", null, Bytes(3000, 1), true),
            new RemoteResource("b", null, Bytes(2000, 2), false),
            new RemoteResource("c", null, Bytes(2500, 3), true),
        };

        private ResourceManager.ResourceUpdater Updater => Manager.Updater!;

        /// <summary>Commits only the first resource, so candidates remain and no trigger has written the list.</summary>
        private void CommitFirstOnly(int threshold = 0)
        {
            Serve(s_Resources);
            Attach();
            Assert.Equal((s_Resources.Length, null), VerifyAndCheck());
            Manager.GenerateReadWriteVersionListLength = threshold;
            // The served bytes are put where a finished download would lie, so the commit can
            // begin without any transfer.
            File.WriteAllBytes(Rw("a.dat.download"), s_Resources[0].Served);
            ResourceManager.ResourceUpdater.UpdateInfo info = Updater.GetCandidate(s_Resources[0].ResourceName)!;
            Updater.BeginCommit(info, 0, info.ResourcePath, string.Empty);
            Assert.True(RunUntil(() => Events.Contains("ok a.dat") && Updater.UnfinishedCheckpointCount == 0));
            // This is the state the callers rely on: the file is committed, but only its pending
            // record vouches for it, because the list on disk has not caught up.
            Assert.True(Updater.ReadWriteVersionListDirty);
            Assert.True(File.Exists(Pending("a.dat")));
        }

        private string Pending(string name) => ResourceDownloadLedger.GetPendingPath(Rw(name));

        /// <summary>
        /// Two captures are written in reverse order. The later write must not put an older list
        /// over a newer one, and it must not delete records on the strength of a list that was not
        /// saved.
        /// </summary>
        [Fact]
        public void An_older_capture_written_after_a_newer_one_is_superseded_and_runs_no_cleanup()
        {
            CommitFirstOnly();
            ResourceManager.ResourceUpdater.CheckpointJob older = Updater.CaptureCheckpoint();
            ResourceManager.ResourceUpdater.CheckpointJob newer = Updater.CaptureCheckpoint();
            Assert.NotEmpty(older.Cleanup);

            Updater.WriteCheckpoint(newer);
            Assert.True(newer.Saved);
            Updater.WriteCheckpoint(older);

            Assert.True(older.Superseded);
            Assert.False(older.Saved);
            Assert.Equal(newer.Bytes, File.ReadAllBytes(ListPath));
            Assert.False(File.Exists(older.Temp));
            // Finishing the superseded job changes nothing: the record stays and the list is still
            // dirty until the newer job finishes.
            Updater.FinishCheckpoint(older, true);
            Assert.True(File.Exists(Pending("a.dat")));
            Assert.True(Updater.ReadWriteVersionListDirty);

            Updater.FinishCheckpoint(newer, true);
            Assert.False(File.Exists(Pending("a.dat")));
            Assert.False(Updater.ReadWriteVersionListDirty);
        }

        [Fact]
        public void A_cleanup_keeps_a_record_published_after_the_capture()
        {
            CommitFirstOnly();
            ResourceManager.ResourceUpdater.CheckpointJob job = Updater.CaptureCheckpoint();
            // The job remembers the record of a.dat as it stood at capture time; the rest of the
            // test replaces that record before the cleanup runs.
            Assert.Contains(job.Cleanup, c => c.Path == Rw("a.dat"));

            // A newer commit of the same path publishes its own record before the cleanup runs.
            ResourceDownloadLedger.WritePending(Rw("a.dat"), 0, 1, 2, null);
            // A fresh attempt id marks the record as newer than the captured one, so the cleanup
            // has to leave it alone although the path is the same.
            Updater.IOOwner.NotePublication(Rw("a.dat"), ResourceManager.ResourceUpdater.NextAttemptId());
            Updater.WriteCheckpoint(job);
            Updater.FinishCheckpoint(job, true);

            Assert.True(job.Saved);
            // Length 1 and hash 2 are the values written above, which proves that the newer record
            // survived and not the captured one.
            Assert.True(ResourceDownloadLedger.TryReadPending(Rw("a.dat"), out ResourceDownloadLedger.PendingRecord record));
            Assert.Equal((1, 2), (record.Length, record.HashCode));
            Assert.Contains(Rw("a.dat"), Manager.SidecarSnapshot!.PendingResourcePaths);
        }

        [Theory]
        [InlineData(0, 1)]
        [InlineData(1, 3)]
        public void The_threshold_decides_how_often_commits_write_the_list(int threshold, int minimumWrites)
        {
            Serve(s_Resources);
            Attach();
            Assert.True(Manager.TrySetBackgroundVerifyWorkerCount(1));
            Assert.Equal((s_Resources.Length, null), VerifyAndCheck());
            Manager.GenerateReadWriteVersionListLength = threshold;
            var phases = new List<string>();
            // The observer can be called from a worker thread, hence the lock. It is static, so
            // the finally block has to clear it or it would go on recording in other tests.
            ResourceDownloadCommit.s_Observer = (phase, path) =>
            {
                lock (phases) phases.Add(phase);
            };
            try
            {
                Manager.UpdateResources(string.Empty, (g, r) => GroupResult = r);
                Assert.True(RunUntil(() => Events.Contains("all")));
            }
            finally
            {
                ResourceDownloadCommit.s_Observer = null;
            }

            int writes = phases.Count(p => p == ResourceDownloadCommit.PhaseCheckpointWrite);
            if (threshold == 0)
            {
                // Only the last commit writes the list.
                Assert.Equal(1, writes);
                // The single write comes after the last promotion, so that one list covers all
                // three resources.
                Assert.True(phases.LastIndexOf(ResourceDownloadCommit.PhasePromote) < phases.IndexOf(ResourceDownloadCommit.PhaseCheckpointWrite));
            }
            else
            {
                // With a threshold of 1 each of the three commits brings a write. Three is a lower
                // bound, as further triggers may add more.
                Assert.True(writes >= minimumWrites, string.Join(",", phases));
            }

            Assert.False(Updater.ReadWriteVersionListDirty);
        }

        [Fact]
        public void A_write_error_is_logged_and_the_list_stays_dirty_for_the_next_trigger()
        {
            CommitFirstOnly();
            // Fails only operations on the staged list file, so the error strikes the checkpoint
            // and leaves other file work alone.
            FileOperations.s_BeforeOperation = (kind, path) =>
            {
                if (path.Contains("GameFrameworkList.dat.stage.", StringComparison.Ordinal)) throw new IOException("disk full");
            };
            try
            {
                Manager.RequestReadWriteVersionListCompact(true);
                Assert.True(RunUntil(() => Updater.UnfinishedCheckpointCount == 0));
            }
            finally
            {
                // The hook must be gone before the second request, which is expected to succeed.
                FileOperations.Reset();
            }

            Assert.True(Log.Has("Save resource checkpoint failed: disk full"));
            Assert.True(Updater.ReadWriteVersionListDirty);
            // The pending record has to outlive a failed write, since the list on disk does not
            // yet cover a.dat.
            Assert.True(File.Exists(Pending("a.dat")));

            Manager.RequestReadWriteVersionListCompact(true);
            Assert.True(RunUntil(() => !Updater.ReadWriteVersionListDirty && Updater.UnfinishedCheckpointCount == 0));
            Assert.False(File.Exists(Pending("a.dat")));
        }

        [Fact]
        public void A_capture_error_is_logged_and_leaves_the_list_dirty()
        {
            CommitFirstOnly();
            var catalogue = (SortedDictionary<ResourceName, ResourceManager.ReadWriteResourceInfo>)Manager.ReadWriteResourceInfos;
            // An entry with a name of 300 characters makes generating the list fail, so the error
            // arises during capture, before there is a job to write.
            var unwritable = new ResourceName(new string('n', 300), null, "dat");
            catalogue[unwritable] = new ResourceManager.ReadWriteResourceInfo(null, LoadType.LoadFromFile, 1, 1);

            Assert.False(Updater.RequestBackgroundCheckpoint());
            Assert.True(Log.Has("Generate read-write version list after commit failed: "));
            Assert.True(Updater.ReadWriteVersionListDirty);
            // A failed capture leaves no job counted as unfinished; otherwise later waits for zero
            // would not end.
            Assert.Equal(0, Updater.UnfinishedCheckpointCount);

            catalogue.Remove(unwritable);
            Assert.True(Updater.RequestBackgroundCheckpoint());
            Assert.True(RunUntil(() => !Updater.ReadWriteVersionListDirty));
        }

        [Fact]
        public void Compact_for_restart_answers_false_then_true_once_the_list_is_durable()
        {
            CommitFirstOnly();
            // The first call cannot answer yes while the list is dirty. It pauses background
            // dispatch, and the caller has to keep asking.
            Assert.False(Manager.TryCompactForRestart());
            Assert.True(Manager.BackgroundDispatchPaused);

            bool ready = false;
            // Each round runs a frame, waits for the background work and asks again. The limit of
            // 200 rounds turns a handshake that does not finish into a failed assertion instead of
            // a hang.
            for (int i = 0; i < 200 && !ready; i++)
            {
                Frame();
                Updater.WaitForBackgroundIdle(2000);
                ready = Manager.TryCompactForRestart();
            }

            Assert.True(ready);
            Assert.True(Updater.VerifyShutdown);
            Assert.False(Updater.ReadWriteVersionListDirty);
            // Asking again after the answer was true gives the same answer.
            Assert.True(Manager.TryCompactForRestart());

            // The restart shows that the saved list is enough by itself: the check counts 2
            // candidates instead of 3, and a.dat still has its full content.
            Reboot();
            Assert.Equal((2, null), VerifyAndCheck()); // a stays installed, only b and c are left to download
            Assert.Equal(s_Resources[0].Content, File.ReadAllBytes(Rw("a.dat")));
        }
    }
}
