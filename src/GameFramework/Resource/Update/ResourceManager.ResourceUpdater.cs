/*
 * Keeps the records of the resources to update and drives their download and commit from Update.
 * AddResourceUpdate fills the candidate table, CheckResourceComplete opens it for use, and each
 * Update call then applies pack content or drains finished verify work, feeds downloads and
 * checkpoints the list when asked. Disk work runs in a worker pool that is created in the
 * constructor and stopped by Shutdown. UpdateInfo carries the per-resource state that these steps
 * share, including the attempt id read across threads.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Downloads the resources the check found out of date, commits each one crash-safely (verify, stage, pending
        /// record, atomic promote) on up to three background workers, and checkpoints the read-write list. Everything
        /// but the disk work of the workers runs on the main thread.
        /// </summary>
        internal sealed partial class ResourceUpdater
        {
            internal const int BackgroundWindowCount = 6;
            /// <summary>
            /// Equals 64 × 1024 × 1024 bytes.
            /// </summary>
            internal const long BackgroundWindowBytes = 67108864;
            internal const float BackgroundRetryDelayMaxSeconds = 30f;
            internal const int BackgroundRetryCountCap = 16;

            /// <summary>
            /// Static, so updaters created later share one time origin instead of starting again at
            /// zero.
            /// </summary>
            private static readonly Stopwatch s_StartupClock = Stopwatch.StartNew();

            private readonly ResourceManager m_ResourceManager;
            private readonly Dictionary<ResourceName, UpdateInfo> m_UpdateCandidateInfo = new Dictionary<ResourceName, UpdateInfo>();
            /// <summary>
            /// Until this is set, RepairReadyResource refuses to work.
            /// </summary>
            private bool m_CheckResourcesComplete;
            private bool m_ReadWriteVersionListDirty;
            /// <summary>
            /// RepairReadyResource clears it again, so that a repair leads to a new completion.
            /// </summary>
            private bool m_AllCompleteRaised;
            private Func<float> m_Realtime = () => (float)s_StartupClock.Elapsed.TotalSeconds;

            public ResourceUpdater(ResourceManager resourceManager)
            {
                m_ResourceManager = resourceManager;
                // The pool knows nothing of the updater; it asks through these delegates whether
                // work exists, when to stop and what to run. The configured worker count is forced
                // into range: 0 becomes 1, and a value above MaxVerifyWorkers becomes
                // MaxVerifyWorkers.
                m_Workers = new ResourceVerifyWorkerPool<BackgroundWork>(MaxVerifyWorkers, VerifyWorkerNamePrefix, HasBackgroundWorkLocked, () => m_VerifyStop || m_VerifyShutdown, TakeBackgroundWorkLocked, RunBackgroundWork)
                {
                    TargetCount = Math.Clamp(resourceManager.m_BackgroundVerifyWorkerCount, 1, MaxVerifyWorkers),
                };
                m_ImmediateCrc = new Utility.Verifier.IsolatedCrc32();
            }

            public int UpdateCandidateCount => m_UpdateCandidateInfo.Count;

            internal bool CheckResourcesCompleted => m_CheckResourcesComplete;

            internal bool ReadWriteVersionListDirty => m_ReadWriteVersionListDirty;

            internal bool UpdateAllCompleteRaised => m_AllCompleteRaised;

            internal ResourceManager ResourceManager => m_ResourceManager;

            /// <summary>Seconds of real time since start-up, the time base of retries; tests replace it.</summary>
            internal Func<float> Realtime
            {
                get => m_Realtime;
                set => m_Realtime = value ?? throw new ArgumentNullException(nameof(value));
            }

            /// <summary>
            /// Gives null for a resource that is not a candidate.
            /// </summary>
            internal UpdateInfo? GetCandidate(ResourceName resourceName) => m_UpdateCandidateInfo.TryGetValue(resourceName, out UpdateInfo? info) ? info : null;

            /// <summary>
            /// Adding the same name twice replaces the earlier record together with its retry and
            /// download state.
            /// </summary>
            public void AddResourceUpdate(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, int compressedHashCode, string resourcePath)
            {
                m_UpdateCandidateInfo[resourceName] = new UpdateInfo(resourceName, fileSystemName, loadType, length, hashCode, compressedLength, compressedHashCode, resourcePath);
            }

            /// <summary>The check is over; with <paramref name="needGenerateReadWriteVersionList"/> the next checkpoint rewrites the list.</summary>
            public void CheckResourceComplete(bool needGenerateReadWriteVersionList)
            {
                m_CheckResourcesComplete = true;
                if (needGenerateReadWriteVersionList)
                {
                    MarkVersionListDirty();
                }
            }

            /// <summary>Nothing needs an update: the all-complete event counts as raised.</summary>
            public void MarkIdleComplete() => m_AllCompleteRaised = true;

            /// <summary>
            /// The revision rises on each call, even when the list is already dirty, so a later
            /// change can be told from an earlier one.
            /// </summary>
            public void MarkVersionListDirty()
            {
                m_ReadWriteVersionListDirty = true;
                m_CommitRevision++;
            }

            /// <summary>
            /// Runs one step of the updater; the order of the calls below matters, since finished
            /// work is taken in before new downloads are fed.
            /// </summary>
            public void Update()
            {
                // While a resource pack is being applied, the download path stands still and each
                // call advances the pack instead.
                if (m_ApplyingResourcePack != null)
                {
                    ApplyNextPackResource();
                    return;
                }

                DrainBackgroundMaintenance();
                // Tested after the maintenance drain, so that drain still runs during a shutdown
                // while verify results and new downloads are left alone.
                if (m_VerifyShutdown)
                {
                    return;
                }

                DrainCompletedVerifies();
                FeedWhilePlayingDownloads();
                if (m_UpdateWaitingInfo.Count > 0)
                {
                    FeedWaitingDownloads();
                    FlushReadyToCommit();
                }

                // The request is used up before the test, so it is dropped if the list is not
                // dirty or a complete commit is running.
                if (m_NeedIdleCompact)
                {
                    m_NeedIdleCompact = false;
                    if (m_ReadWriteVersionListDirty && !m_InCompleteCommit)
                    {
                        CheckpointNow();
                    }
                }

                TryRaiseAllComplete();
            }

            /// <summary>
            /// Download events are detached and the workers stopped before the collections are
            /// cleared, so that neither works on records that are being removed.
            /// </summary>
            public void Shutdown()
            {
                UnsubscribeDownloadEvents();
                StopVerifyWorker();
                m_ReadyToCommit.Clear();
                m_UpdateWaitingInfo.Clear();
                m_UpdateWaitingInfoWhilePlaying.Clear();
                m_UpdateCandidateInfo.Clear();
                m_ApplyWaiting.Clear();
                m_ApplyingResourcePack = null;
                m_ActiveHttpDownloadCount = 0;
                m_NeedIdleCompact = false;
            }

            /// <summary>The updater's record of one resource that may be updated.</summary>
            internal sealed class UpdateInfo
            {
                private readonly ResourceName m_ResourceName;
                private readonly string? m_FileSystemName;
                private readonly LoadType m_LoadType;
                private readonly int m_Length;
                private readonly int m_HashCode;
                private readonly int m_CompressedLength;
                private readonly int m_CompressedHashCode;
                private readonly string m_ResourcePath;
                /// <summary>
                /// Accessed through Interlocked because a plain 64-bit read can be torn on a 32-bit
                /// platform, and workers read it while the main thread writes.
                /// </summary>
                private long m_ActiveVerifyAttemptId;

                public UpdateInfo(ResourceName resourceName, string? fileSystemName, LoadType loadType, int length, int hashCode, int compressedLength, int compressedHashCode, string resourcePath)
                {
                    m_ResourceName = resourceName;
                    m_FileSystemName = fileSystemName;
                    m_LoadType = loadType;
                    m_Length = length;
                    m_HashCode = hashCode;
                    m_CompressedLength = compressedLength;
                    m_CompressedHashCode = compressedHashCode;
                    m_ResourcePath = resourcePath;
                }

                public ResourceName ResourceName => m_ResourceName;

                /// <summary>
                /// An empty name counts as no file system, the same as null.
                /// </summary>
                public bool UseFileSystem => !string.IsNullOrEmpty(m_FileSystemName);

                public string? FileSystemName => m_FileSystemName;

                public LoadType LoadType => m_LoadType;

                public int Length => m_Length;

                public int HashCode => m_HashCode;

                public int CompressedLength => m_CompressedLength;

                public int CompressedHashCode => m_CompressedHashCode;

                public string ResourcePath => m_ResourcePath;

                /// <summary>A download or commit is in progress.</summary>
                public bool Downloading { get; set; }

                public int RetryCount { get; set; }

                /// <summary>
                /// A time on the updater's Realtime clock, not a delay; a repair sets it to 0,
                /// which the default clock has already reached.
                /// </summary>
                public float NextRetryRealtime { get; set; }

                /// <summary>Verify on the main thread (the turbo was active at dispatch).</summary>
                public bool ImmediateCommit { get; set; }

                /// <summary>The attempt that may still commit this item; 0 when none. Workers read it.</summary>
                public long ActiveVerifyAttemptId
                {
                    get => Interlocked.Read(ref m_ActiveVerifyAttemptId);
                    set => Interlocked.Exchange(ref m_ActiveVerifyAttemptId, value);
                }

                public bool HttpDownloadCounted { get; set; }

                /// <summary>
                /// Set by RepairReadyResource on a new or an existing candidate.
                /// </summary>
                public bool LoadRepair { get; set; }

                public bool AwaitingExplicitReconnect { get; set; }

                /// <summary>0 when no download runs, -1 after it ended.</summary>
                public int DownloadSerialId { get; set; }

                public bool BackgroundSlotHeld { get; set; }

                /// <summary>What admission counts for the item: its plain and its downloaded bytes.</summary>
                public long Cost => Math.Max(0, m_Length) + (long)Math.Max(0, m_CompressedLength);
            }
        }
    }
}
