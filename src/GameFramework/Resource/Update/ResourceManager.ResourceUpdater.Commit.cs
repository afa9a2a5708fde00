/*
 * Commits downloaded resources: each file is verified, described by a pending record, promoted to
 * its official place and entered in the resource manager's tables. BeginCommit either runs these
 * steps at once or queues a job for a small worker pool. Workers do the whole disk part for loose
 * files but only verify and stage for file-system resources. DrainCompletedVerifies then takes
 * finished jobs and lets CompleteCommit do what is left, update memory and notify. Attempt ids and
 * a generation number mark outdated jobs, whose stage files are deleted instead. Shutdown goes
 * through RequestVerifyStop, then StopVerifyWorker.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using GameFramework.Download;
using GameFramework.FileSystem;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceUpdater
        {
            internal const int MaxVerifyWorkers = 3;
            internal const string VerifyWorkerNamePrefix = "ResourceDownloadVerify-";
            private const int NewFileSystemMaxFileCount = 4096;
            private const int NewFileSystemMaxBlockCount = 16384;

            /// <summary>
            /// Shared by all updaters in the process. The first increment returns 1, so 0 is free
            /// to mean that a resource has no active attempt, which is how AcceptCommittedResource
            /// uses it.
            /// </summary>
            private static long s_VerifyAttemptId;

            /// <summary>
            /// Its Sync object is the lock for the job queues, and methods whose names end in
            /// Locked expect the caller to hold it already.
            /// </summary>
            private readonly ResourceVerifyWorkerPool<BackgroundWork> m_Workers;
            /// <summary>
            /// Jobs that only need their two stage files deleted. They come from stale or failed
            /// commits and from results left over at shutdown.
            /// </summary>
            private readonly Queue<DownloadVerifyJob> m_PrivateDiscards = new Queue<DownloadVerifyJob>();
            private readonly Queue<DownloadVerifyJob> m_PendingVerify = new Queue<DownloadVerifyJob>();
            /// <summary>
            /// Hands finished jobs from the workers to DrainCompletedVerifies. After shutdown
            /// nothing is added, because ProcessBackgroundVerify sends the job to m_PrivateDiscards
            /// instead.
            /// </summary>
            private readonly Queue<DownloadVerifyJob> m_CompletedVerify = new Queue<DownloadVerifyJob>();
            /// <summary>
            /// Checksum state for the immediate path of BeginCommit. Background jobs use the
            /// instance that is passed to RunBackgroundWork.
            /// </summary>
            private readonly Utility.Verifier.IsolatedCrc32 m_ImmediateCrc;
            /// <summary>
            /// Attempt id last accepted for each resource path. Keys are compared ordinally, so
            /// paths that differ in case are separate entries, and a later acceptance of the same
            /// path overwrites the earlier id.
            /// </summary>
            private readonly Dictionary<string, long> m_AcceptedPublications = new Dictionary<string, long>(StringComparer.Ordinal);
            /// <summary>
            /// Volatile, like the next two fields, because IsStale reads them on worker threads
            /// without taking Sync. RequestVerifyStop writes all three together under that lock.
            /// </summary>
            private volatile bool m_VerifyStop;
            private volatile bool m_VerifyShutdown;
            /// <summary>
            /// Each job keeps the value it was created with. Raising the number outdates all
            /// existing jobs at once: a job of generation 0 is stale as soon as this becomes 1.
            /// </summary>
            private volatile int m_VerifyGeneration;
            private long m_CommitRevision;
            /// <summary>
            /// True while CompleteCommit is on the stack, including during the success and failure
            /// notifications it raises.
            /// </summary>
            private bool m_InCompleteCommit;
            /// <summary>
            /// Makes RequestVerifyStop take effect once. StopVerifyWorker calls it too, so a second
            /// request must not raise the generation or retire the owner again.
            /// </summary>
            private bool m_StopRequested;
            private ResourceDownloadIOOwner? m_IOOwner;

            /// <summary>The writer arbiter of the read-write root, created on first use so the root is final.</summary>
            internal ResourceDownloadIOOwner IOOwner => m_IOOwner ??= new ResourceDownloadIOOwner(m_ResourceManager.m_ReadWritePath);

            internal bool VerifyShutdown => m_VerifyShutdown;

            internal int VerifyGeneration => m_VerifyGeneration;

            internal long CommitRevision => m_CommitRevision;

            internal static long NextAttemptId() => Interlocked.Increment(ref s_VerifyAttemptId);

            /// <summary>
            /// Takes 1 to MaxVerifyWorkers. Other values are rejected rather than clamped, so 0 and
            /// 4 both return false and leave the current target unchanged.
            /// </summary>
            public bool TrySetVerifyWorkerCount(int count)
            {
                if (count < 1 || count > MaxVerifyWorkers)
                {
                    return false;
                }

                lock (m_Workers.Sync)
                {
                    // Checked under the same lock that RequestVerifyStop uses to set the flags, so
                    // the target cannot change once a stop has been recorded.
                    if (m_VerifyStop || m_VerifyShutdown)
                    {
                        return false;
                    }

                    m_Workers.TargetCount = count;
                    m_Workers.EnsureWorkersLocked();
                    // Wakes threads waiting on Sync so that they see the new target.
                    Monitor.PulseAll(m_Workers.Sync);
                    return true;
                }
            }

            /// <summary>Target workers, jobs being processed, living worker threads.</summary>
            public (int TargetCount, int ActiveCount, int ThreadCount) GetVerifyWorkerState() => m_Workers.GetState();

            /// <summary>
            /// Starts one commit attempt for a downloaded file. After shutdown it returns without
            /// touching the info or raising a callback. An immediate commit has finished, callbacks
            /// included, when this returns; a background one reports later through
            /// DrainCompletedVerifies.
            /// </summary>
            public void BeginCommit(UpdateInfo info, int serialId, string downloadPath, string downloadUri)
            {
                if (m_VerifyShutdown)
                {
                    return;
                }

                long attempt = NextAttemptId();
                // Overwriting the id outdates any earlier attempt for the same info. If job 7 is
                // still queued when attempt 8 begins, IsStale finds 7 != 8 and job 7 no longer
                // commits anything.
                info.ActiveVerifyAttemptId = attempt;
                int generation = m_VerifyGeneration;
                // The generation and attempt are part of the stage name, so two attempts for one
                // resource do not write to the same stage file.
                string stage = DownloadTempFile.GetAttemptStagePath(info.ResourcePath, generation, attempt);
                if (info.ImmediateCommit)
                {
                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseVerify, info.ResourcePath);
                    ResourceDownloadVerifyResult result = ResourceDownloadCommit.Verify(info.ResourcePath, info.Length, info.HashCode, info.CompressedLength, info.CompressedHashCode, (byte)info.LoadType, m_ImmediateCrc, stage, null);
                    // The null job tells the later steps that no worker took part: they must write
                    // the pending record and delete the stage file themselves, on this thread.
                    CompleteCommit(info, result, attempt, null, downloadPath, downloadUri);
                    return;
                }

                // The matching ReleaseBackground is in AcceptCommittedResource. Reserving before
                // the job is queued means the reservation exists before a worker can see the job.
                ReserveBackground(info);
                // The pending record gets a private name too. With generation 2 and attempt 17 it
                // ends in ".stage.2.17" after the pending suffix. It replaces the real pending
                // file only when the commit goes ahead, so an abandoned attempt leaves the
                // published record alone.
                var job = new DownloadVerifyJob(info, serialId, downloadPath, downloadUri, generation, attempt, stage,
                    info.ResourcePath + ResourceDownloadLedger.PendingSuffix + ".stage." + generation.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    m_UpdatingResourceGroup?.Name);
                lock (m_Workers.Sync)
                {
                    m_PendingVerify.Enqueue(job);
                    m_Workers.EnsureWorkersLocked();
                    Monitor.PulseAll(m_Workers.Sync);
                }
            }

            private bool HasBackgroundWorkLocked() => m_PrivateDiscards.Count > 0 || m_PendingVerify.Count > 0 || m_PendingCheckpoints.Count > 0 || m_PendingCleanup.Count > 0;

            /// <summary>
            /// Call with Sync held and only when HasBackgroundWorkLocked is true; the last Dequeue
            /// throws if all four queues are empty. The order of the tests is the priority:
            /// discards, verifies, checkpoints, then cleanup, so a checkpoint waits while any
            /// verify is queued.
            /// </summary>
            private BackgroundWork TakeBackgroundWorkLocked()
            {
                if (m_PrivateDiscards.Count > 0)
                {
                    return new BackgroundWork(m_PrivateDiscards.Dequeue(), null, null, null);
                }

                if (m_PendingVerify.Count > 0)
                {
                    return new BackgroundWork(null, m_PendingVerify.Dequeue(), null, null);
                }

                if (m_PendingCheckpoints.Count > 0)
                {
                    return new BackgroundWork(null, null, m_PendingCheckpoints.Dequeue(), null);
                }

                return new BackgroundWork(null, null, null, m_PendingCleanup.Dequeue());
            }

            /// <summary>
            /// Runs one job outside Sync, so slow disk work does not block threads that queue or
            /// drain. Only verify jobs look at the stopping argument; discards, checkpoints and
            /// cleanups run either way.
            /// </summary>
            private void RunBackgroundWork(BackgroundWork work, bool stopping, Utility.Verifier.IsolatedCrc32 crc)
            {
                if (work.Discard != null)
                {
                    DeleteJobStages(work.Discard);
                }
                else if (work.Verify != null)
                {
                    // A verify taken while stopping could not be accepted any more, so its stage
                    // files are removed without reading the download.
                    if (stopping)
                    {
                        DeleteJobStages(work.Verify);
                    }
                    else
                    {
                        ProcessBackgroundVerify(work.Verify, crc);
                    }
                }
                else if (work.Checkpoint != null)
                {
                    WriteCheckpoint(work.Checkpoint);
                    lock (m_Workers.Sync)
                    {
                        // After shutdown the finished checkpoint is dropped, because
                        // StopVerifyWorker empties this queue and a late entry would stay in it.
                        // The cleanup branch below follows the same rule.
                        if (!m_VerifyShutdown)
                        {
                            m_CompletedCheckpoints.Enqueue(work.Checkpoint);
                        }
                    }
                }
                else if (work.Cleanup != null)
                {
                    DeleteCheckpointPending(work.Cleanup);
                    lock (m_Workers.Sync)
                    {
                        if (!m_VerifyShutdown)
                        {
                            m_CompletedCleanup.Enqueue(work.Cleanup);
                        }
                    }
                }
            }

            /// <summary>
            /// Workers call this repeatedly around the slow steps, because a stop or a newer
            /// attempt can arrive at any moment. A null job counts as stale. The answer can change
            /// right after it is given, so DrainCompletedVerifies and CompleteCommitCore check
            /// again.
            /// </summary>
            private bool IsStale(DownloadVerifyJob? job) =>
                job == null || m_VerifyStop || m_VerifyShutdown || job.Generation != m_VerifyGeneration || job.UpdateInfo == null || job.AttemptId != job.UpdateInfo.ActiveVerifyAttemptId;

            /// <summary>
            /// Touches only the two files private to this attempt, never the official resource or
            /// its published pending record, so it can run for a job that a newer attempt has
            /// replaced.
            /// </summary>
            private static void DeleteJobStages(DownloadVerifyJob job)
            {
                DownloadTempFile.TryDelete(job.StagePath);
                DownloadTempFile.TryDelete(job.PendingStagePath);
            }

            /// <summary>Worker side of a commit: verify, stage the pending record and, for loose files, publish and promote.</summary>
            internal void ProcessBackgroundVerify(DownloadVerifyJob job, Utility.Verifier.IsolatedCrc32 crc)
            {
                UpdateInfo info = job.UpdateInfo;
                string path = info.ResourcePath;
                try
                {
                    // Set before anything can throw. If publishing or promoting a loose file fails
                    // after a good verify, CompleteCommitCore then reports the failure instead of
                    // trying a second disk commit through CommitOnMainThread.
                    job.BackgroundDiskHandled = !info.UseFileSystem;
                    using ResourceDownloadIOOwner.WriteScope? scope = IOOwner.Enter(path, () => !IsStale(job));
                    // Without a scope the job may not write to this path, so it is cancelled
                    // before verifying. A granted scope is released at the end of the try block,
                    // before Sync is taken below, so the two are not held together.
                    if (scope == null)
                    {
                        job.Result = ResourceDownloadVerifyResult.Cancelled(job.StagePath);
                        job.Discarded = true;
                    }
                    else
                    {
                        ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseVerify, path);
                        // The callback lets a long verify end early once the job is outdated; such
                        // a result is marked canceled and is not treated as a bad download.
                        job.Result = ResourceDownloadCommit.Verify(path, info.Length, info.HashCode, info.CompressedLength, info.CompressedHashCode, (byte)info.LoadType, crc, job.StagePath, () => IsStale(job));
                        ResourceDownloadVerifyResult result = job.Result;
                        if (result.Success && !IsStale(job))
                        {
                            // A load repair gets no pending record and goes straight to promotion
                            // in the other branch.
                            if (!info.LoadRepair)
                            {
                                // The record must describe the bytes that end up on disk. A
                                // protected file is kept in its compressed form, so the compressed
                                // length and hash apply; otherwise the plain ones do.
                                int length = result.IsProtectedFile ? info.CompressedLength : info.Length;
                                int hash = result.IsProtectedFile ? info.CompressedHashCode : info.HashCode;
                                ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePendingWrite, job.PendingStagePath);
                                ResourceDownloadLedger.WritePendingFile(job.PendingStagePath, (byte)info.LoadType, length, hash, info.FileSystemName);
                                // File-system resources stop here with a staged record.
                                // CommitOnMainThread publishes it, promotes the file and writes it
                                // into the container.
                                if (!info.UseFileSystem && !IsStale(job))
                                {
                                    job.BackgroundDiskHandled = true;
                                    IOOwner.NotePublication(path, job.AttemptId);
                                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePublishPending, path);
                                    // The pending record is published before the official file
                                    // changes. If the process dies between the two steps, a record
                                    // of the expected length and hash is already on disk; in the
                                    // reverse order the new file would have none.
                                    DownloadTempFile.ReplaceAtomically(job.PendingStagePath, ResourceDownloadLedger.GetPendingPath(path));
                                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePromote, path);
                                    ResourceDownloadCommit.Promote(path, result);
                                    // Reached only when Promote returned normally.
                                    // CompleteCommitCore relies on this flag to tell a finished
                                    // disk commit from an interrupted one.
                                    job.DiskCommitted = true;
                                }
                            }
                            else if (!info.UseFileSystem && !IsStale(job))
                            {
                                job.BackgroundDiskHandled = true;
                                IOOwner.NotePublication(path, job.AttemptId);
                                ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePromote, path);
                                ResourceDownloadCommit.Promote(path, result);
                                job.DiskCommitted = true;
                            }
                        }
                        else if (!result.Success && !result.Canceled && !IsStale(job))
                        {
                            // A real verify failure, neither canceled nor stale: the sidecar and
                            // stage files go now, and FailureCleaned spares CompleteCommitCore
                            // from queuing a discard for them.
                            ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhaseFailureCleanup, path);
                            DownloadTempFile.DeleteSidecar(path);
                            DeleteJobStages(job);
                            job.FailureCleaned = true;
                        }

                        // Covers the time spent in the disk work above. A job that was outdated
                        // meanwhile goes to the discard queue and its result is not accepted.
                        if (IsStale(job))
                        {
                            job.Discarded = true;
                            DeleteJobStages(job);
                        }
                    }
                }
                catch (Exception exception)
                {
                    // Kept on the job rather than thrown, so the worker goes on and the error is
                    // reported by the thread that drains the results.
                    job.PendingPreparationException = exception;
                }

                lock (m_Workers.Sync)
                {
                    if (!m_VerifyShutdown && !job.Discarded)
                    {
                        m_CompletedVerify.Enqueue(job);
                    }
                    else
                    {
                        // The deletion is left to a later worker turn; the pulse below wakes a
                        // worker for it.
                        m_PrivateDiscards.Enqueue(job);
                    }

                    Monitor.PulseAll(m_Workers.Sync);
                }
            }

            /// <summary>Accepts up to 1 result a frame (3 while the turbo is held).</summary>
            internal void DrainCompletedVerifies()
            {
                // Read once, so the budget and the treatment of stale results agree for the whole
                // call even if the turbo is switched during a callback.
                bool turbo = ResourceDownloadTurbo.IsActive;
                int budget = turbo ? 3 : 1;
                int used = 0;
                while (used < budget)
                {
                    DownloadVerifyJob job;
                    // Held only for the dequeue. CompleteCommit raises callbacks and may do disk
                    // work, which must not run under the lock the workers need.
                    lock (m_Workers.Sync)
                    {
                        if (m_CompletedVerify.Count == 0)
                        {
                            return;
                        }

                        job = m_CompletedVerify.Dequeue();
                    }

                    UpdateInfo info = job.UpdateInfo;
                    // Tested again here because the job may have been outdated while it sat in the
                    // completed queue.
                    bool current = !m_VerifyShutdown && !job.Discarded && !job.Result.Canceled && job.Generation == m_VerifyGeneration && job.AttemptId == info.ActiveVerifyAttemptId;
                    if (current)
                    {
                        used++;
                        CompleteCommit(info, job.Result, job.AttemptId, job, job.DownloadPath, job.DownloadUri);
                        continue;
                    }

                    // Without turbo a stale result uses up the frame's single slot. With turbo it
                    // is free: from the queue stale, good, good, stale, good, one call handles all
                    // five.
                    if (!turbo)
                    {
                        used++;
                    }

                    QueuePrivateDiscard(job);
                    // The active attempt was canceled, so no later result will arrive for it and
                    // the downloading mark must be cleared here. If a newer attempt is active, the
                    // mark belongs to that one and stays.
                    if (job.AttemptId == info.ActiveVerifyAttemptId && !m_VerifyShutdown)
                    {
                        info.Downloading = false;
                    }
                }
            }

            private void QueuePrivateDiscard(DownloadVerifyJob job)
            {
                lock (m_Workers.Sync)
                {
                    m_PrivateDiscards.Enqueue(job);
                    m_Workers.EnsureWorkersLocked();
                    Monitor.PulseAll(m_Workers.Sync);
                }
            }

            /// <summary>
            /// Restores the former flag value instead of false. A callback may start an immediate
            /// commit, which nests a call here, and the outer commit must still count as running
            /// when the inner one ends.
            /// </summary>
            private void CompleteCommit(UpdateInfo info, ResourceDownloadVerifyResult result, long attempt, DownloadVerifyJob? job, string downloadPath, string downloadUri)
            {
                bool previous = m_InCompleteCommit;
                m_InCompleteCommit = true;
                try
                {
                    CompleteCommitCore(info, result, attempt, job, downloadPath, downloadUri);
                }
                finally
                {
                    m_InCompleteCommit = previous;
                }
            }

            /// <summary>
            /// An immediate attempt has just its stage file, deleted here. A background job has
            /// two, which are left to a worker so that this thread does no disk work.
            /// </summary>
            private void DiscardAttempt(ResourceDownloadVerifyResult result, DownloadVerifyJob? job)
            {
                if (job == null)
                {
                    DownloadTempFile.TryDelete(result.StagePath ?? string.Empty);
                }
                else
                {
                    QueuePrivateDiscard(job);
                }
            }

            private void CompleteCommitCore(UpdateInfo info, ResourceDownloadVerifyResult result, long attempt, DownloadVerifyJob? job, string downloadPath, string downloadUri)
            {
                // Last test before anything becomes visible. Shutdown, cancellation or a newer
                // attempt leads to a silent discard: no failure is reported, since the download
                // itself was not found to be bad.
                if (m_VerifyShutdown || result.Canceled || info.ActiveVerifyAttemptId != attempt)
                {
                    DiscardAttempt(result, job);
                    return;
                }

                // Generation and group are captured before any callback can run. Progress compares
                // them afterwards to see whether a callback stopped the updater or switched
                // groups.
                int generation = m_VerifyGeneration;
                ResourceGroup? group = m_UpdatingResourceGroup;
                string path = info.ResourcePath;
                if (!result.Success)
                {
                    if (job == null)
                    {
                        DownloadTempFile.DeleteSidecar(path);
                        DownloadTempFile.TryDelete(result.StagePath ?? string.Empty);
                    }
                    else if (!job.FailureCleaned)
                    {
                        // Reached when the worker did not get as far as its own cleanup, for
                        // instance because an exception ended the job early.
                        QueuePrivateDiscard(job);
                    }

                    string message = string.IsNullOrEmpty(result.ErrorMessage) ? "Resource verify failure." : result.ErrorMessage;
                    GameFrameworkLog.Info("[ResourceDownload] verify failed {0} {1}", info.ResourceName.FullName, message);
                    OnDownloadFailure(info, downloadUri, message);
                    return;
                }

                if (info.LoadRepair)
                {
                    CompleteRepair(info, result, job, downloadPath, downloadUri);
                    return;
                }

                string? stored = info.FileSystemName;
                if (job != null && job.BackgroundDiskHandled)
                {
                    // Both conditions matter: the promotion finished and nothing threw. The worker
                    // has already done the disk work, so only memory is updated, and the empty
                    // stored name records the resource as a loose file.
                    if (job.PendingPreparationException == null && job.DiskCommitted)
                    {
                        NotePendingSidecar(path);
                        stored = string.Empty;
                        AcceptCommittedResource(info, result, stored);
                        MarkVersionListDirty();
                    }
                    else
                    {
                        QueuePrivateDiscard(job);
                        OnDownloadFailure(info, downloadUri, job.PendingPreparationException?.Message ?? "Background disk commit did not finish.");
                        return;
                    }
                }
                else if (!CommitOnMainThread(info, result, attempt, job, downloadUri, ref stored))
                {
                    // Nothing to report here. CommitOnMainThread has either raised the failure
                    // already or was refused the write scope.
                    return;
                }

                Progress(info, result, job == null, generation, group, downloadPath, downloadUri);
            }

            /// <summary>The disk work of file-system resources and immediate commits; false when nothing was accepted.</summary>
            private bool CommitOnMainThread(UpdateInfo info, ResourceDownloadVerifyResult result, long attempt, DownloadVerifyJob? job, string downloadUri, ref string? stored)
            {
                string path = info.ResourcePath;
                using ResourceDownloadIOOwner.WriteScope? scope = IOOwner.Enter(path, () => !m_VerifyShutdown && info.ActiveVerifyAttemptId == attempt);
                if (scope == null)
                {
                    return false;
                }

                // Decides how an exception is treated. Before promotion the old state still stands
                // and the update fails; after it the new content is installed and must be
                // accepted.
                bool promoted = false;
                int length = result.IsProtectedFile ? info.CompressedLength : info.Length;
                int hash = result.IsProtectedFile ? info.CompressedHashCode : info.HashCode;
                try
                {
                    if (job == null)
                    {
                        ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePendingWrite, path);
                        ResourceDownloadLedger.WritePending(path, (byte)info.LoadType, length, hash, info.FileSystemName);
                    }
                    else
                    {
                        if (job.PendingPreparationException != null)
                        {
                            // Thrown inside the try on purpose: the catch below deletes both stage
                            // files and reports the failure, as for any other error before
                            // promotion.
                            throw new GameFrameworkException(ThrowHelper.PrepareResourcePendingFailed, job.PendingPreparationException);
                        }

                        ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePublishPending, path);
                        DownloadTempFile.ReplaceAtomically(job.PendingStagePath, ResourceDownloadLedger.GetPendingPath(path));
                    }

                    IOOwner.NotePublication(path, attempt);
                    NotePendingSidecar(path);
                    ResourceDownloadCommit.ObserveBackgroundIO(ResourceDownloadCommit.PhasePromote, path);
                    ResourceDownloadCommit.Promote(path, result);
                    promoted = true;
                    if (info.UseFileSystem)
                    {
                        WriteIntoFileSystem(info);
                    }

                    stored = StoredFileSystemName(info);
                    // True when the container write failed and the loose file stayed. The first
                    // record named the file system, so it is rewritten with an empty name to match
                    // where the content really is. Null and empty count as equal, so loose
                    // resources are not rewritten.
                    if (!string.Equals(stored ?? string.Empty, info.FileSystemName ?? string.Empty, StringComparison.Ordinal))
                    {
                        ResourceDownloadLedger.WritePending(path, (byte)info.LoadType, length, hash, stored);
                        NotePendingSidecar(path);
                    }

                    AcceptCommittedResource(info, result, stored);
                    MarkVersionListDirty();
                    return true;
                }
                catch (Exception exception)
                {
                    DownloadTempFile.TryDelete(result.StagePath ?? string.Empty);
                    if (job != null)
                    {
                        DownloadTempFile.TryDelete(job.PendingStagePath);
                    }

                    if (promoted)
                    {
                        // The stored name is worked out again from the disk. If, say, the
                        // container write succeeded but deleting the loose file threw, that file
                        // still exists and the resource is recorded as loose.
                        DownloadTempFile.DeleteSidecar(path);
                        stored = StoredFileSystemName(info);
                        GameFrameworkLog.Error("Resource '{0}' already promoted; finish memory after exception: {1}", info.ResourceName.FullName, exception.Message);
                        AcceptCommittedResource(info, result, stored);
                        MarkVersionListDirty();
                        return true;
                    }

                    OnDownloadFailure(info, downloadUri, Utility.Text.Format("Update resource '{0}' with error message '{1}'.", info.ResourceName.FullName, exception.Message));
                    return false;
                }
            }

            /// <summary>Empty when the resource belongs in a file system but its loose file is still the installed copy.</summary>
            private static string? StoredFileSystemName(UpdateInfo info) =>
                info.UseFileSystem && File.Exists(info.ResourcePath) ? string.Empty : info.FileSystemName;

            /// <summary>
            /// Does not throw for a failed container write; it logs and keeps the loose file.
            /// StoredFileSystemName later reads the outcome from whether that file still exists.
            /// </summary>
            private void WriteIntoFileSystem(UpdateInfo info)
            {
                string path = info.ResourcePath;
                bool written = false;
                try
                {
                    IFileSystem? fileSystem = GetOrCreateReadWriteFileSystem(info.FileSystemName!);
                    written = fileSystem != null && fileSystem.WriteFile(info.ResourceName.FullName, path);
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Warning("Write resource '{0}' to file system '{1}' threw: {2}", info.ResourceName.FullName, info.FileSystemName, exception.Message);
                }

                if (written)
                {
                    // Deleted only after WriteFile reported success, so one complete copy exists
                    // at every moment.
                    FileOperations.Delete(path);
                }
                else
                {
                    GameFrameworkLog.Error("Write resource '{0}' to file system '{1}' failed after promote; keep official file and do not retry download.", info.ResourceName.FullName, info.FileSystemName);
                }
            }

            /// <summary>The read-write container of the name; created empty when the first resource of it arrives.</summary>
            private IFileSystem? GetOrCreateReadWriteFileSystem(string fileSystemName)
            {
                // The container name maps to one file under the read-write root: "ui" becomes
                // "ui.dat" there.
                string fullPath = Utility.Path.GetRegularPath(Path.Combine(m_ResourceManager.m_ReadWritePath, fileSystemName + ".dat"))!;
                return m_ResourceManager.OpenReadWriteFileSystem(fullPath, true, NewFileSystemMaxFileCount, NewFileSystemMaxBlockCount);
            }

            /// <summary>
            /// Keeps the in-memory scan result in step with the record just written. Moving the
            /// path from the discarded set to the pending set stops the new record from being taken
            /// for a discarded one. Without a successful scan there is nothing to keep in step.
            /// </summary>
            private void NotePendingSidecar(string path)
            {
                ResourceDownloadLedger.SidecarSnapshot? snapshot = m_ResourceManager.m_SidecarSnapshot;
                if (snapshot != null && snapshot.ScanSucceeded)
                {
                    snapshot.DiscardedPendingResourcePaths.Remove(path);
                    snapshot.PendingResourcePaths.Add(path);
                }
            }

            /// <summary>
            /// Runs after the resource is accepted, so nothing in it can undo the commit. It raises
            /// the success event and then, if the callback left the state alone, writes a
            /// checkpoint and tests for the end of the group and of the whole update.
            /// </summary>
            private void Progress(UpdateInfo info, ResourceDownloadVerifyResult result, bool immediate, int generation, ResourceGroup? group, string downloadPath, string downloadUri)
            {
                // AcceptCommittedResource has set the id to 0 by now. A different value after the
                // callback means it began a new attempt for this resource, and the follow-up steps
                // are skipped.
                long attemptAfter = info.ActiveVerifyAttemptId;
                // Added as long and capped, so the counter cannot wrap to a negative number:
                // 2,147,483,000 + 1,000 is stored as 2,147,483,647. A negative compressed length
                // adds 0.
                m_CurrentGenerateReadWriteVersionListLength = (int)Math.Min(int.MaxValue, (long)m_CurrentGenerateReadWriteVersionListLength + Math.Max(0, info.CompressedLength));
                bool checkpoint = ShouldCheckpointAfterCommit(immediate);
                try
                {
                    m_ResourceManager.OnUpdaterResourceUpdateSuccess(info.ResourceName, downloadPath, downloadUri, info.Length, info.CompressedLength);
                    if (!m_VerifyShutdown && generation == m_VerifyGeneration && info.ActiveVerifyAttemptId == attemptAfter)
                    {
                        if (checkpoint)
                        {
                            if (immediate)
                            {
                                // An immediate commit writes the list on the calling thread; a
                                // background commit leaves it to the workers.
                                TryGenerateReadWriteVersionList();
                            }
                            else
                            {
                                RequestBackgroundCheckpoint();
                            }
                        }

                        // The group ends only if it is still the one being updated. The callback
                        // may have ended it or started another, and that one must not be closed by
                        // this resource.
                        if (group != null && ReferenceEquals(m_UpdatingResourceGroup, group) && m_UpdateWaitingInfo.Count == 0)
                        {
                            EndGroupUpdate(!m_FailureFlag);
                        }

                        TryRaiseAllComplete();
                    }
                }
                catch (Exception exception)
                {
                    // Logged and not rethrown, because the file is installed and a throwing event
                    // handler must not turn it into a failed download.
                    GameFrameworkLog.Error("Resource '{0}' already committed; notify failed: {1}", info.ResourceName.FullName, exception.Message);
                }
            }

            /// <summary>
            /// Makes the installed file known in memory and takes the resource off the update
            /// lists. Call it only once the content is on disk, because loading relies on these
            /// tables. An empty stored name is turned into null, meaning a loose file.
            /// </summary>
            internal void AcceptCommittedResource(UpdateInfo info, ResourceDownloadVerifyResult result, string? storedFileSystemName)
            {
                // Must come before the id is reset to 0 further down, or the accepted attempt
                // would be lost.
                m_AcceptedPublications[info.ResourcePath] = info.ActiveVerifyAttemptId;
                string? stored = string.IsNullOrEmpty(storedFileSystemName) ? null : storedFileSystemName;
                if (!info.LoadRepair)
                {
                    int length = result.IsProtectedFile ? info.CompressedLength : info.Length;
                    int hash = result.IsProtectedFile ? info.CompressedHashCode : info.HashCode;
                    m_ResourceManager.m_ReadWriteResourceInfos[info.ResourceName] = new ReadWriteResourceInfo(stored, info.LoadType, length, hash);
                }

                ResourceInfo? known = m_ResourceManager.GetResourceInfo(info.ResourceName);
                if (known != null)
                {
                    // The resource was registered as living in a file system but its content is
                    // loose, so it is registered again without a file system name. Changing the
                    // state alone would leave lookups pointing at the container.
                    if (stored == null && known.UseFileSystem)
                    {
                        m_ResourceManager.AddResourceInfo(known.ResourceName, null, known.LoadType, known.Length, known.HashCode, known.CompressedLength, false, true);
                    }
                    else
                    {
                        m_ResourceManager.SetResourceState(info.ResourceName, true, false);
                    }
                }

                info.Downloading = false;
                ReleaseBackground(info);
                info.ActiveVerifyAttemptId = 0;
                m_UpdateCandidateInfo.Remove(info.ResourceName);
                m_UpdateWaitingInfo.Remove(info);
                m_UpdateWaitingInfoWhilePlaying.Remove(info);
            }

            /// <summary>Once: new write scopes fail, every queued job goes stale, and running downloads are removed.</summary>
            public void RequestVerifyStop()
            {
                if (m_StopRequested)
                {
                    return;
                }

                m_StopRequested = true;
                ResourceDownloadIOOwner owner = IOOwner;
                // Retiring the owner first refuses new write scopes before the flags change.
                // Scopes already granted run on, and their jobs notice the stop through IsStale.
                owner.BeginRetire();
                lock (m_Workers.Sync)
                {
                    m_VerifyShutdown = true;
                    m_VerifyStop = true;
                    m_VerifyGeneration++;
                    Monitor.PulseAll(m_Workers.Sync);
                }

                bool allRemoved = true;
                Exception? error = null;
                foreach (UpdateInfo info in m_UpdateCandidateInfo.Values)
                {
                    // Only a positive id stands for a download to remove. It is cleared even if
                    // removal throws, and the loop goes on to the other downloads.
                    if (info.DownloadSerialId > 0)
                    {
                        try
                        {
                            m_DownloadManager?.RemoveDownload(info.DownloadSerialId);
                        }
                        catch (Exception exception)
                        {
                            allRemoved = false;
                            error = exception;
                        }

                        info.DownloadSerialId = 0;
                    }
                }

                if (allRemoved)
                {
                    // Called only when each removal succeeded. After a failure a download may
                    // still be writing, so the retirement is left open and the last error is
                    // logged.
                    owner.EndNativeRetire();
                }
                else
                {
                    GameFrameworkLog.Error("Unable to close retired resource download writer: " + error?.Message);
                }
            }

            /// <summary>
            /// Stops the updater without waiting for the workers. Verify jobs still queued stay
            /// there, so that workers delete their stage files instead of leaving them on disk.
            /// </summary>
            public void StopVerifyWorker()
            {
                RequestVerifyStop();
                lock (m_Workers.Sync)
                {
                    while (m_CompletedVerify.Count > 0)
                    {
                        // No one will accept these results now, but their stage files still need
                        // deleting.
                        m_PrivateDiscards.Enqueue(m_CompletedVerify.Dequeue());
                    }

                    m_PendingCheckpoints.Clear();
                    m_CompletedCheckpoints.Clear();
                    m_PendingCleanup.Clear();
                    m_CompletedCleanup.Clear();
                    // Discards may have been added while no worker was running, so make sure there
                    // is one to process them.
                    m_Workers.EnsureWorkersLocked();
                    Monitor.PulseAll(m_Workers.Sync);
                }

                m_UnfinishedCheckpoints.Clear();
                m_ActiveCheckpoint = null;
            }

            /// <summary>Tests: waits until the workers have no queued or running job.</summary>
            internal bool WaitForBackgroundIdle(int timeoutMilliseconds)
            {
                DateTime end = DateTime.UtcNow.AddMilliseconds(timeoutMilliseconds);
                lock (m_Workers.Sync)
                {
                    // Results waiting in the completed queue do not count as work: this can return
                    // true while DrainCompletedVerifies still has jobs to accept.
                    while (HasBackgroundWorkLocked() || m_Workers.ActiveCount > 0)
                    {
                        TimeSpan left = end - DateTime.UtcNow;
                        if (left <= TimeSpan.Zero)
                        {
                            return false;
                        }

                        // Wait releases Sync, so workers can take and finish jobs. The conditions
                        // are tested again after each wake-up, and the remaining time shrinks
                        // towards the fixed end. With a timeout of 0 a busy pool gives false at
                        // once.
                        Monitor.Wait(m_Workers.Sync, left);
                    }

                    return true;
                }
            }

            internal int CompletedVerifyCount
            {
                get
                {
                    lock (m_Workers.Sync)
                    {
                        return m_CompletedVerify.Count;
                    }
                }
            }

            /// <summary>One job of the background workers: exactly one of the four is set.</summary>
            private readonly struct BackgroundWork
            {
                public BackgroundWork(DownloadVerifyJob? discard, DownloadVerifyJob? verify, CheckpointJob? checkpoint, CleanupJob? cleanup)
                {
                    Discard = discard;
                    Verify = verify;
                    Checkpoint = checkpoint;
                    Cleanup = cleanup;
                }

                public DownloadVerifyJob? Discard { get; }

                public DownloadVerifyJob? Verify { get; }

                public CheckpointJob? Checkpoint { get; }

                public CleanupJob? Cleanup { get; }
            }

            /// <summary>One background commit attempt of one resource.</summary>
            internal sealed class DownloadVerifyJob
            {
                public DownloadVerifyJob(UpdateInfo updateInfo, int serialId, string downloadPath, string downloadUri, int generation, long attemptId, string stagePath, string pendingStagePath, string? groupName)
                {
                    UpdateInfo = updateInfo;
                    SerialId = serialId;
                    DownloadPath = downloadPath;
                    DownloadUri = downloadUri;
                    Generation = generation;
                    AttemptId = attemptId;
                    StagePath = stagePath;
                    PendingStagePath = pendingStagePath;
                    GroupName = groupName;
                }

                public UpdateInfo UpdateInfo { get; }

                public int SerialId { get; }

                public string DownloadPath { get; }

                public string DownloadUri { get; }

                public int Generation { get; }

                public long AttemptId { get; }

                public string StagePath { get; }

                public string PendingStagePath { get; }

                public string? GroupName { get; }

                /// <summary>
                /// Holds any exception from ProcessBackgroundVerify, promotion included, despite
                /// the name. Like the properties below, it is written by the worker before the job
                /// is queued under Sync and read after it is dequeued under Sync, which makes the
                /// values visible to the other thread.
                /// </summary>
                public Exception? PendingPreparationException { get; set; }

                public ResourceDownloadVerifyResult Result { get; set; }

                /// <summary>
                /// Set when the job got no write scope or was outdated during its work; such a job
                /// goes to the discard queue, not to the completed one.
                /// </summary>
                public bool Discarded { get; set; }

                public bool BackgroundDiskHandled { get; set; }

                public bool DiskCommitted { get; set; }

                public bool FailureCleaned { get; set; }
            }
        }
    }
}
