/*
 * Keeps the read-write version list on disk in step with the catalogue in memory, then removes the
 * pending records that the saved list covers. CaptureCheckpoint turns the catalogue into bytes
 * held by a CheckpointJob, WriteCheckpoint stages and publishes them, and FinishCheckpoint updates
 * the dirty state and starts the CleanupJobs. The background path passes jobs through queues
 * guarded by m_Workers.Sync and relies on repeated calls to DrainBackgroundMaintenance to finish
 * them; the synchronous path runs the same steps inline. Sequence numbers stop an older list from
 * replacing a newer one, and publication numbers protect pending records published after the
 * capture.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using GameFramework.Download;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceUpdater
        {
            /// <summary>
            /// Upper bound on cleanup results handled by one DrainBackgroundMaintenance call; with
            /// 150 results waiting, three calls take 64, 64 and 22.
            /// </summary>
            private const int CleanupCompletionsPerFrame = 64;

            /// <summary>
            /// The four queues are shared with the workers, so hold m_Workers.Sync for every
            /// access.
            /// </summary>
            private readonly Queue<CheckpointJob> m_PendingCheckpoints = new Queue<CheckpointJob>();
            private readonly Queue<CheckpointJob> m_CompletedCheckpoints = new Queue<CheckpointJob>();
            private readonly Queue<CleanupJob> m_PendingCleanup = new Queue<CleanupJob>();
            private readonly Queue<CleanupJob> m_CompletedCleanup = new Queue<CleanupJob>();
            /// <summary>
            /// Jobs from capture until their last cleanup is accounted for. It is changed outside
            /// m_Workers.Sync, so keep workers away from it.
            /// </summary>
            private readonly HashSet<CheckpointJob> m_UnfinishedCheckpoints = new HashSet<CheckpointJob>();
            /// <summary>
            /// Scratch map from file system name to resource indexes, reused by successive
            /// captures, which therefore must not overlap. Ordinal sorting makes the order of file
            /// systems in the list independent of culture and catalogue order.
            /// </summary>
            private readonly SortedDictionary<string, List<int>> m_CaptureFileSystems = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
            private long m_CheckpointSequence;
            /// <summary>
            /// Sequence of the newest list fully written. Writers and readers go through
            /// Interlocked because a plain 64-bit access can tear on a 32-bit process.
            /// </summary>
            private long m_LastWrittenCheckpoint;
            /// <summary>
            /// The one background job in flight, set when it is queued and cleared when its result
            /// is drained. While it is set, further requests are merged into
            /// m_BackgroundCheckpointRequested.
            /// </summary>
            private CheckpointJob? m_ActiveCheckpoint;
            private bool m_BackgroundCheckpointRequested;
            private int m_GenerateReadWriteVersionListLength;
            private int m_CurrentGenerateReadWriteVersionListLength;
            private bool m_NeedIdleCompact;

            /// <summary>Compressed bytes committed before a checkpoint is due; 0 leaves only the end-of-work triggers.</summary>
            public int GenerateReadWriteVersionListLength
            {
                get => m_GenerateReadWriteVersionListLength;
                set => m_GenerateReadWriteVersionListLength = value;
            }

            internal int UnfinishedCheckpointCount => m_UnfinishedCheckpoints.Count;

            internal long LastWrittenCheckpoint => Interlocked.Read(ref m_LastWrittenCheckpoint);

            private string ReadWriteVersionListFileName => Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, VersionListProcessor.ReadWriteListFileName))!;

            /// <summary>
            /// With a limit of 1000, a count of 999 gives false and 1000 gives true. A limit of
            /// zero or less turns this trigger off.
            /// </summary>
            private bool ThresholdReached => m_GenerateReadWriteVersionListLength > 0 && m_CurrentGenerateReadWriteVersionListLength >= m_GenerateReadWriteVersionListLength;

            private bool ShouldCheckpointAfterCommit(bool immediate)
            {
                // No candidate is left, so no later commit can be counted on to reach the
                // threshold; what has been committed is saved now.
                if (m_UpdateCandidateInfo.Count == 0)
                {
                    return true;
                }

                // An immediate commit with both waiting sets empty also ends a run of work, even
                // though candidates remain that nobody has asked for yet.
                if (immediate && m_UpdateWaitingInfo.Count == 0 && m_UpdateWaitingInfoWhilePlaying.Count == 0)
                {
                    return true;
                }

                return ThresholdReached;
            }

            /// <summary>The whole read-write catalogue as list bytes, the stamp when the stock was verified, and the records the list covers.</summary>
            internal CheckpointJob CaptureCheckpoint()
            {
                // Taken at capture time, so a higher sequence means a later view of the catalogue,
                // whatever order the writes happen in.
                long sequence = ++m_CheckpointSequence;
                long attempt = NextAttemptId();
                int generation = m_VerifyGeneration;
                string listPath = ReadWriteVersionListFileName;
                // Generation 2 and attempt 7 give ".stage.2.7". The suffix keeps staging files of
                // different attempts apart, so a late writer does not overwrite another job's
                // bytes.
                string suffix = ".stage." + generation.ToString(CultureInfo.InvariantCulture) + "." + attempt.ToString(CultureInfo.InvariantCulture);
                // The commit revision is frozen here and compared in FinishCheckpoint, to tell
                // whether the catalogue moved on while the list was being written.
                var job = new CheckpointJob(sequence, m_CommitRevision, listPath + suffix, ResourceDownloadLedger.GetListStampPath(listPath) + suffix);
                SortedDictionary<ResourceName, ReadWriteResourceInfo> catalogue = m_ResourceManager.m_ReadWriteResourceInfos;
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                // Pending records are considered for deletion only if the sidecar scan succeeded;
                // otherwise the job carries no cleanups and the records stay.
                bool useSnapshot = snapshot != null && snapshot.ScanSucceeded;
                var cleanups = new List<CleanupJob>();
                var resources = new LocalVersionList.Resource[catalogue.Count];
                // Lists are emptied but their keys stay, which saves allocations; names that end
                // up with no index are filtered out below.
                foreach (List<int> list in m_CaptureFileSystems.Values)
                {
                    list.Clear();
                }

                int index = 0;
                string root = m_ResourceManager.m_ReadWritePath;
                foreach (KeyValuePair<ResourceName, ReadWriteResourceInfo> pair in catalogue)
                {
                    ResourceName name = pair.Key;
                    ReadWriteResourceInfo entry = pair.Value;
                    resources[index] = new LocalVersionList.Resource(name.Name, name.Variant, name.Extension, (byte)entry.LoadType, entry.Length, entry.HashCode);
                    if (!string.IsNullOrEmpty(entry.FileSystemName))
                    {
                        if (!m_CaptureFileSystems.TryGetValue(entry.FileSystemName, out List<int>? indexes))
                        {
                            m_CaptureFileSystems.Add(entry.FileSystemName, indexes = new List<int>());
                        }

                        // File systems refer to resources by position in the array, so index must
                        // advance once per catalogue entry, in step with the array slot just
                        // filled.
                        indexes.Add(index);
                    }

                    // The count test avoids building a path for every catalogue entry when nothing
                    // is pending.
                    if (useSnapshot && snapshot!.PendingResourcePaths.Count > 0)
                    {
                        string path = Utility.Path.GetRegularPath(Path.Combine(root, name.FullName))!;
                        if (snapshot.PendingResourcePaths.Contains(path))
                        {
                            // Remembers which publication of the record this list covers, or 0 if
                            // none was accepted. DeleteCheckpointPending compares it again before
                            // deleting.
                            cleanups.Add(new CleanupJob(job, path, m_AcceptedPublications.TryGetValue(path, out long publication) ? publication : 0));
                        }
                    }

                    index++;
                }

                if (useSnapshot)
                {
                    // Discarded records are cleaned up without a catalogue match, under the same
                    // publication check.
                    foreach (string path in snapshot!.DiscardedPendingResourcePaths)
                    {
                        cleanups.Add(new CleanupJob(job, path, m_AcceptedPublications.TryGetValue(path, out long publication) ? publication : 0));
                    }
                }

                var fileSystems = new List<LocalVersionList.FileSystem>();
                foreach (KeyValuePair<string, List<int>> pair in m_CaptureFileSystems)
                {
                    // Skips a file system whose resources have all gone since an earlier capture;
                    // its key is still in the reused map.
                    if (pair.Value.Count > 0)
                    {
                        fileSystems.Add(new LocalVersionList.FileSystem(pair.Key, pair.Value.ToArray()));
                    }
                }

                // Sized for a typical entry: growing a large list's buffer by doubling cost more than the encoding itself.
                using (var stream = new MemoryStream(64 + (catalogue.Count * 48)))
                {
                    if (!m_ResourceManager.m_ReadWriteVersionListSerializer.Serialize(stream, new LocalVersionList(resources, fileSystems.ToArray())))
                    {
                        // Abandons the capture before any file is touched, so the list already on
                        // disk stays as it was.
                        ThrowHelper.Throw(ThrowHelper.SerializeReadWriteVersionListFailure);
                    }

                    job.Bytes = stream.ToArray();
                }

                // The stamp is computed from the exact bytes to be written. Without a verified
                // stock it stays null, and WriteCheckpoint leaves the stamp file alone.
                if (m_ResourceManager.m_StockVerifiedThisSession)
                {
                    job.Stamp = ResourceDownloadLedger.CreateListStampBytes(job.Bytes);
                }

                job.Cleanup = cleanups.ToArray();
                return job;
            }

            /// <summary>Writes the list and its stamp unless a newer checkpoint is already on disk.</summary>
            internal void WriteCheckpoint(CheckpointJob job)
            {
                string listPath = ReadWriteVersionListFileName;
                try
                {
                    using ResourceDownloadIOOwner.WriteScope? scope = IOOwner.Enter(listPath, () => !m_VerifyShutdown);
                    // No write scope was granted. The job ends with neither Saved nor Error set,
                    // so FinishCheckpoint leaves the catalogue dirty and the pending records in
                    // place.
                    if (scope == null)
                    {
                        return;
                    }

                    // Tested inside the write scope, which is held until the try block is left, so
                    // the answer still holds during the write. If sequence 8 is on disk, job 7
                    // stops here instead of bringing back older entries.
                    if (Interlocked.Read(ref m_LastWrittenCheckpoint) > job.Sequence)
                    {
                        job.Superseded = true;
                        return;
                    }

                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseCheckpointWrite, job.Temp);
                    // The bytes go to the staging file first and then replace the list, so a
                    // failure during the write leaves the published list intact.
                    DownloadTempFile.WriteAllBytesFlushed(job.Temp, job.Bytes);
                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseCheckpointPublish, listPath);
                    DownloadTempFile.ReplaceAtomically(job.Temp, listPath);
                    // The stamp follows the list it describes; publishing it first could pair a
                    // new stamp with an old list.
                    if (job.Stamp != null)
                    {
                        ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseCheckpointStampWrite, job.StampTemp);
                        DownloadTempFile.WriteAllBytesFlushed(job.StampTemp, job.Stamp);
                        DownloadTempFile.ReplaceAtomically(job.StampTemp, ResourceDownloadLedger.GetListStampPath(listPath));
                    }

                    // Reached only when the list and any stamp are both in place. If the stamp
                    // fails, the job counts as unsaved and its pending records are kept, though
                    // the new list is already published.
                    Interlocked.Exchange(ref m_LastWrittenCheckpoint, job.Sequence);
                    job.Saved = true;
                }
                catch (Exception exception)
                {
                    // Kept on the job instead of thrown, because this can run on a worker;
                    // FinishCheckpoint logs it later.
                    job.Error = exception;
                }
            }

            /// <summary>
            /// Returns true when a job was queued or the request was merged into the active one,
            /// and false on shutdown, on a clean catalogue or when the capture failed. True does
            /// not mean the list has been written.
            /// </summary>
            public bool RequestBackgroundCheckpoint()
            {
                if (m_VerifyShutdown || !m_ReadWriteVersionListDirty)
                {
                    return false;
                }

                if (m_ActiveCheckpoint != null)
                {
                    // Any number of requests during one write collapse into this flag, which
                    // DrainBackgroundMaintenance settles once the active job is back.
                    m_BackgroundCheckpointRequested = true;
                    return true;
                }

                CheckpointJob job;
                try
                {
                    job = CaptureCheckpoint();
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("Generate read-write version list after commit failed: " + exception.Message);
                    return false;
                }

                job.Background = true;
                m_UnfinishedCheckpoints.Add(job);
                m_ActiveCheckpoint = job;
                m_BackgroundCheckpointRequested = false;
                // The catalogue was serialised before taking the lock, so workers are not held up
                // by it; the lock covers just the hand-over and the wake-up.
                lock (m_Workers.Sync)
                {
                    m_PendingCheckpoints.Enqueue(job);
                    m_Workers.EnsureWorkersLocked();
                    Monitor.PulseAll(m_Workers.Sync);
                }

                return true;
            }

            /// <summary>
            /// Applies the outcome of a write. Call it from the thread that commits, since it
            /// changes the dirty flag and the unfinished set without a lock.
            /// </summary>
            internal void FinishCheckpoint(CheckpointJob job, bool synchronous)
            {
                if (job.Error != null)
                {
                    GameFrameworkLog.Error("Save resource checkpoint failed: " + job.Error.Message);
                }

                // Failed, refused and superseded writes end here: the dirty flag stays and no
                // pending record is deleted, because this job did not save a list that covers
                // them.
                if (!job.Saved)
                {
                    m_UnfinishedCheckpoints.Remove(job);
                    return;
                }

                m_CurrentGenerateReadWriteVersionListLength = 0;
                // If the capture saw revision 12 and a commit has since made it 13, the saved list
                // lacks that commit and the catalogue must stay dirty.
                if (job.Revision == m_CommitRevision)
                {
                    m_ReadWriteVersionListDirty = false;
                }

                // Must be set before any cleanup finishes, as FinishCleanup counts it down and
                // releases the job at zero.
                job.Remaining = job.Cleanup.Length;
                if (synchronous)
                {
                    foreach (CleanupJob cleanup in job.Cleanup)
                    {
                        DeleteCheckpointPending(cleanup);
                        FinishCleanup(cleanup);
                    }

                    // Covers a job with no cleanups, for which FinishCleanup never ran.
                    if (job.Remaining <= 0)
                    {
                        m_UnfinishedCheckpoints.Remove(job);
                    }

                    return;
                }

                if (job.Cleanup.Length == 0)
                {
                    m_UnfinishedCheckpoints.Remove(job);
                    return;
                }

                // Deletions are queued only now that the list is saved. Deleting earlier could
                // lose the sole record of a resource if the process stopped in between.
                lock (m_Workers.Sync)
                {
                    foreach (CleanupJob cleanup in job.Cleanup)
                    {
                        m_PendingCleanup.Enqueue(cleanup);
                    }

                    m_Workers.EnsureWorkersLocked();
                    Monitor.PulseAll(m_Workers.Sync);
                }
            }

            /// <summary>Deletes a covered pending record unless a newer commit of the path published its own since the capture.</summary>
            internal void DeleteCheckpointPending(CleanupJob cleanup)
            {
                try
                {
                    using ResourceDownloadIOOwner.WriteScope? scope = IOOwner.Enter(cleanup.Path, () => !m_VerifyShutdown);
                    if (scope == null)
                    {
                        return;
                    }

                    // Captured at publication 3 and now at 4, the path holds a record this list
                    // may not cover, so it is left alone. The check is made inside the write scope
                    // for that path.
                    if (IOOwner.Publication(cleanup.Path) != cleanup.Publication)
                    {
                        return;
                    }

                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseCleanup, cleanup.Path);
                    cleanup.Deleted = ResourceDownloadLedger.TryDeletePendingFiles(cleanup.Path);
                }
                catch (Exception)
                {
                    // A failed deletion is not fatal: the path stays in the snapshot, where a
                    // later capture can pick it up again.
                    cleanup.Deleted = false;
                }
            }

            internal void FinishCleanup(CleanupJob cleanup)
            {
                // The publication is checked again because a commit may have published a new
                // record after the deletion; forgetting the path then would hide that record from
                // later captures.
                if (cleanup.Deleted && IOOwner.Publication(cleanup.Path) == cleanup.Publication)
                {
                    ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                    snapshot?.PendingResourcePaths.Remove(cleanup.Path);
                    snapshot?.DiscardedPendingResourcePaths.Remove(cleanup.Path);
                }

                CheckpointJob checkpoint = cleanup.Checkpoint;
                // Counted down even when nothing was deleted, otherwise one stubborn file would
                // keep the checkpoint unfinished for good.
                checkpoint.Remaining--;
                if (checkpoint.Remaining <= 0)
                {
                    m_UnfinishedCheckpoints.Remove(checkpoint);
                }
            }

            /// <summary>
            /// Takes worker results back to the calling thread: at most one checkpoint and a
            /// bounded number of cleanups per call. Background jobs stay unfinished until this
            /// runs.
            /// </summary>
            internal void DrainBackgroundMaintenance()
            {
                CheckpointJob? finished = null;
                lock (m_Workers.Sync)
                {
                    if (m_CompletedCheckpoints.Count > 0)
                    {
                        finished = m_CompletedCheckpoints.Dequeue();
                    }
                }

                if (finished != null)
                {
                    // Cleared before the follow-up below; otherwise RequestBackgroundCheckpoint
                    // would see an active job and merely set the flag again.
                    if (ReferenceEquals(m_ActiveCheckpoint, finished))
                    {
                        m_ActiveCheckpoint = null;
                    }

                    FinishCheckpoint(finished, false);
                    if (m_BackgroundCheckpointRequested && m_ReadWriteVersionListDirty)
                    {
                        // After a good save with candidates left, the merged request is dropped,
                        // since later commits go through ShouldCheckpointAfterCommit. After a
                        // failed save, or with no candidates left, nothing else may trigger one,
                        // so a new job starts at once.
                        if (finished.Saved && m_UpdateCandidateInfo.Count > 0)
                        {
                            m_BackgroundCheckpointRequested = false;
                        }
                        else
                        {
                            RequestBackgroundCheckpoint();
                        }
                    }
                }

                int processed = 0;
                while (processed < CleanupCompletionsPerFrame)
                {
                    CleanupJob? cleanup = null;
                    // The lock is taken for each item so that FinishCleanup runs outside it and
                    // workers can keep adding results.
                    lock (m_Workers.Sync)
                    {
                        if (m_CompletedCleanup.Count > 0)
                        {
                            cleanup = m_CompletedCleanup.Dequeue();
                        }
                    }

                    if (cleanup == null)
                    {
                        break;
                    }

                    FinishCleanup(cleanup);
                    processed++;
                }

                if (processed > 0)
                {
                    TryRaiseAllComplete();
                }
            }

            /// <summary>The synchronous checkpoint on the main thread; errors propagate after the temporaries are removed.</summary>
            internal void GenerateReadWriteVersionListSynchronously()
            {
                CheckpointJob job = CaptureCheckpoint();
                // Registered before writing so that UnfinishedCheckpointCount includes this job;
                // the catch block takes it out again if a step throws.
                m_UnfinishedCheckpoints.Add(job);
                try
                {
                    WriteCheckpoint(job);
                    FinishCheckpoint(job, true);
                }
                catch (Exception)
                {
                    m_UnfinishedCheckpoints.Remove(job);
                    throw;
                }
                finally
                {
                    // Runs on every outcome, including a superseded or failed write, so that no
                    // staging file of this job is left behind.
                    DownloadTempFile.TryDelete(job.Temp);
                    DownloadTempFile.TryDelete(job.StampTemp);
                }
            }

            public bool TryGenerateReadWriteVersionList()
            {
                try
                {
                    GenerateReadWriteVersionListSynchronously();
                    return true;
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("Generate read-write version list after commit failed: {0}", exception.Message);
                    return false;
                }
            }

            /// <summary>
            /// While a turbo hold is active the list is written on the calling thread, which blocks
            /// until it is done; otherwise the write goes to a worker.
            /// </summary>
            private void CheckpointNow()
            {
                if (ResourceDownloadTurbo.IsActive)
                {
                    TryGenerateReadWriteVersionList();
                }
                else
                {
                    RequestBackgroundCheckpoint();
                }
            }

            /// <summary>
            /// Does nothing when the catalogue is clean or shutdown has begun. An immediate request
            /// made inside a commit is deferred through m_NeedIdleCompact, so the list is not
            /// captured halfway through that commit.
            /// </summary>
            public void RequestVersionListCompact(bool immediate)
            {
                if (m_VerifyShutdown || !m_ReadWriteVersionListDirty)
                {
                    return;
                }

                if (immediate && !m_InCompleteCommit)
                {
                    CheckpointNow();
                    return;
                }

                m_NeedIdleCompact = true;
            }

            /// <summary>Polled before a restart: true once the list is durable and no writer is left.</summary>
            public bool TryCompactForRestart()
            {
                // A commit, a feeding pass or a resource pack in progress can still change the
                // catalogue, so the caller has to poll again.
                if (m_InCompleteCommit || m_FeedingDownloads || m_ApplyingResourcePack != null)
                {
                    return false;
                }

                // After shutdown no new checkpoint can be requested, so this just reports whether
                // the list is clean and the writers have left.
                if (m_VerifyShutdown)
                {
                    return !m_ReadWriteVersionListDirty && !IOOwner.HasActiveWrites;
                }

                bool previousPause = m_ResourceManager.BackgroundDispatchPaused;
                // Held so that new background work does not make the list dirty again between
                // polls. The earlier value returns only if no checkpoint could be started.
                m_ResourceManager.BackgroundDispatchPaused = true;
                if (m_ReadWriteVersionListDirty)
                {
                    if (!RequestBackgroundCheckpoint())
                    {
                        m_ResourceManager.BackgroundDispatchPaused = previousPause;
                    }

                    // Even a successful request gives false here; a later poll sees a clean list
                    // after DrainBackgroundMaintenance has finished the job.
                    return false;
                }

                // Verification is stopped only once the list is clean, because
                // RequestBackgroundCheckpoint refuses to work after shutdown.
                RequestVerifyStop();
                return !IOOwner.HasActiveWrites;
            }

            /// <summary>One capture of the read-write list and what it does on disk.</summary>
            internal sealed class CheckpointJob
            {
                public CheckpointJob(long sequence, long revision, string temp, string stampTemp)
                {
                    Sequence = sequence;
                    Revision = revision;
                    Temp = temp;
                    StampTemp = stampTemp;
                }

                public long Sequence { get; }

                public long Revision { get; }

                public byte[] Bytes { get; set; } = Array.Empty<byte>();

                public byte[]? Stamp { get; set; }

                public string Temp { get; }

                public string StampTemp { get; }

                public bool Background { get; set; }

                public CleanupJob[] Cleanup { get; set; } = Array.Empty<CleanupJob>();

                public bool Saved { get; set; }

                /// <summary>
                /// Set when a newer list was already on disk. Saved stays false, so this job
                /// neither clears the dirty flag nor deletes records.
                /// </summary>
                public bool Superseded { get; set; }

                /// <summary>
                /// Cleanups still to be accounted for, whether their deletion worked or not;
                /// meaningful only after FinishCheckpoint has set it.
                /// </summary>
                public int Remaining { get; set; }

                public Exception? Error { get; set; }
            }

            /// <summary>The deletion of one pending record covered by a saved checkpoint.</summary>
            internal sealed class CleanupJob
            {
                public CleanupJob(CheckpointJob checkpoint, string path, long publication)
                {
                    Checkpoint = checkpoint;
                    Path = path;
                    Publication = publication;
                }

                public CheckpointJob Checkpoint { get; }

                public string Path { get; }

                /// <summary>
                /// Publication number of the record at capture time, 0 if none was accepted. A
                /// different current number blocks the deletion.
                /// </summary>
                public long Publication { get; }

                public bool Deleted { get; set; }
            }
        }
    }
}
