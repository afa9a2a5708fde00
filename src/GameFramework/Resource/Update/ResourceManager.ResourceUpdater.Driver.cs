/*
 * Drives the downloads of resources that need updating, from choosing the next item to handing a
 * finished file to BeginCommit. Foreground items wait in an ordered list that FeedWaitingDownloads
 * walks, while items wanted during play sit in a separate set served by FeedWhilePlayingDownloads;
 * both go through DownloadResource. Download manager events lead back to the item and end in a
 * commit or in OnDownloadFailure, which decides between retry, return to waiting and giving up.
 * Flags on the item, such as Downloading, HttpDownloadCounted and BackgroundSlotHeld, must change
 * together with the shared counters. SetDownloadManager and the resource check must come before
 * any update is requested.
 */
using System;
using System.Collections.Generic;
using GameFramework.Download;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        internal sealed partial class ResourceUpdater
        {
            /// <summary>
            /// Foreground items in dispatch order. An item may be here and in the while-playing set
            /// at once, so code that removes it has to consider both.
            /// </summary>
            private readonly List<UpdateInfo> m_UpdateWaitingInfo = new List<UpdateInfo>();
            private readonly HashSet<UpdateInfo> m_UpdateWaitingInfoWhilePlaying = new HashSet<UpdateInfo>();
            /// <summary>
            /// Items whose temp file was already complete when a feed walk reached them. They keep
            /// Downloading set while they wait here, so no later walk picks them a second time.
            /// </summary>
            private readonly List<UpdateInfo> m_ReadyToCommit = new List<UpdateInfo>();
            private IDownloadManager? m_DownloadManager;
            /// <summary>
            /// True only while FeedWaitingDownloads walks its list. DownloadResource then queues
            /// complete files in m_ReadyToCommit, so that no commit begins in the middle of the
            /// walk.
            /// </summary>
            private bool m_FeedingDownloads;
            /// <summary>
            /// Goes up when AddDownload has accepted an item and down when its request succeeds or
            /// fails. The item's HttpDownloadCounted flag records whether it is included, which
            /// keeps one request from being subtracted twice.
            /// </summary>
            private int m_ActiveHttpDownloadCount;
            private int m_BackgroundSlots;
            private long m_BackgroundBytes;
            private ResourceGroup? m_UpdatingResourceGroup;
            /// <summary>
            /// Remembered by StopUpdateResources so that an item of the stopped group which later
            /// fails for good during play still returns to the foreground list.
            /// </summary>
            private ResourceGroup? m_LastStoppedResourceGroup;
            private bool m_BackgroundUpdateStopped;
            private int m_UpdateRetryCount = 3;
            /// <summary>
            /// Raised when a load repair fails for good, or when a while-playing item does so with
            /// no group being updated. UpdateResources lowers it again.
            /// </summary>
            private bool m_FailureFlag;

            /// <summary>
            /// Limits only load repairs and while-playing items, since foreground items retry
            /// without end. Zero or less makes the first failure of a limited item final.
            /// </summary>
            public int UpdateRetryCount
            {
                get => m_UpdateRetryCount;
                set => m_UpdateRetryCount = value;
            }

            public int UpdateWaitingCount => m_UpdateWaitingInfo.Count;

            public int UpdateWaitingWhilePlayingCount => m_UpdateWaitingInfoWhilePlaying.Count;

            public IResourceGroup? UpdatingResourceGroup => m_UpdatingResourceGroup;

            internal int ActiveHttpDownloadCount => m_ActiveHttpDownloadCount;

            internal bool HasDownloadManager => m_DownloadManager != null;

            internal int BackgroundSlots => m_BackgroundSlots;

            internal long BackgroundBytes => m_BackgroundBytes;

            /// <summary>
            /// Counted by a scan of the candidates rather than kept in a field. It covers items
            /// waiting to commit as well as those on the network, so it can exceed
            /// ActiveHttpDownloadCount.
            /// </summary>
            public int ActiveResourceUpdateCount
            {
                get
                {
                    int count = 0;
                    foreach (UpdateInfo info in m_UpdateCandidateInfo.Values)
                    {
                        if (info.Downloading)
                        {
                            count++;
                        }
                    }

                    return count;
                }
            }

            public void SetDownloadManager(IDownloadManager downloadManager)
            {
                // Detaching the previous manager first keeps its events out and stops the handlers
                // from being attached twice when the same manager is set again.
                UnsubscribeDownloadEvents();
                m_DownloadManager = downloadManager;
                downloadManager.DownloadStart += OnDownloadStart;
                downloadManager.DownloadUpdate += OnDownloadUpdate;
                downloadManager.DownloadSuccess += OnDownloadSuccess;
                downloadManager.DownloadFailure += OnDownloadFailureEvent;
            }

            private void UnsubscribeDownloadEvents()
            {
                if (m_DownloadManager == null)
                {
                    return;
                }

                m_DownloadManager.DownloadStart -= OnDownloadStart;
                m_DownloadManager.DownloadUpdate -= OnDownloadUpdate;
                m_DownloadManager.DownloadSuccess -= OnDownloadSuccess;
                m_DownloadManager.DownloadFailure -= OnDownloadFailureEvent;
                // The field is cleared together with the handlers, so a non-null manager is one
                // whose events are attached.
                m_DownloadManager = null;
            }

            /// <summary>
            /// Tells whether the item fits in the background window, which is bounded both by a
            /// number of slots and by a total cost. Nothing is reserved here; ReserveBackground
            /// does that once DownloadResource goes ahead.
            /// </summary>
            internal bool CanAdmitBackground(UpdateInfo info)
            {
                // An empty window admits an item of any cost; otherwise one larger than the whole
                // window could never start. With a window of 100 bytes, an item costing 250 enters
                // when no slot is held, but is refused while one is.
                if (info.LoadRepair || ResourceDownloadTurbo.IsActive || info.BackgroundSlotHeld || m_BackgroundSlots == 0)
                {
                    return true;
                }

                if (m_BackgroundSlots >= BackgroundWindowCount)
                {
                    return false;
                }

                // The limit is inclusive: with 60 of 100 bytes held, a cost of 40 is admitted and
                // 41 is not.
                return m_BackgroundBytes + info.Cost <= BackgroundWindowBytes;
            }

            private void ReserveBackground(UpdateInfo info)
            {
                // Items that commit immediately take no slot, so ImmediateCommit must be set
                // before this call. An item that already holds a slot is not charged again.
                if (info.ImmediateCommit || info.BackgroundSlotHeld)
                {
                    return;
                }

                info.BackgroundSlotHeld = true;
                m_BackgroundSlots++;
                m_BackgroundBytes += info.Cost;
            }

            private void ReleaseBackground(UpdateInfo info)
            {
                // The held flag makes a second release harmless, so every failure path may call
                // this without checking. Cost must be the same as when the slot was reserved, or
                // the byte total drifts.
                if (!info.BackgroundSlotHeld)
                {
                    return;
                }

                info.BackgroundSlotHeld = false;
                m_BackgroundSlots = Math.Max(0, m_BackgroundSlots - 1);
                m_BackgroundBytes = Math.Max(0, m_BackgroundBytes - info.Cost);
            }

            /// <summary>The remote file name: name, [variant,] the plain CRC as eight lower-case hex digits, "dat".</summary>
            internal static string GetRemoteName(UpdateInfo info) =>
                info.ResourceName.Variant == null
                    ? Utility.Text.Format("{0}.{1:x8}.{2}", info.ResourceName.Name, info.HashCode, "dat")
                    : Utility.Text.Format("{0}.{1}.{2:x8}.{3}", info.ResourceName.Name, info.ResourceName.Variant, info.HashCode, "dat");

            /// <summary>
            /// Starts one item and returns true if it was handed to the download manager, queued
            /// for commit or passed to BeginCommit. False means either that it was refused, with
            /// its state unchanged, or that starting threw, in which case OnDownloadFailure has
            /// already dealt with it.
            /// </summary>
            internal bool DownloadResource(UpdateInfo info)
            {
                if (info.Downloading || !IOOwner.Available || !CanAdmitBackground(info))
                {
                    return false;
                }

                try
                {
                    bool complete = DownloadTempFile.IsComplete(info.ResourcePath, info.CompressedLength);
                    // Set before AddDownload and BeginCommit, because a failure raised inside
                    // those calls clears it again and the check after AddDownload relies on seeing
                    // that.
                    info.Downloading = true;
                    // Has to precede ReserveBackground, which skips items that commit immediately.
                    info.ImmediateCommit = ResourceDownloadTurbo.IsActive && !info.LoadRepair;
                    ReserveBackground(info);
                    if (!complete)
                    {
                        if (m_DownloadManager == null)
                        {
                            ThrowHelper.Throw(ThrowHelper.SetDownloadManagerFirst);
                        }

                        // For example, a resource "ui/main" without a variant and with hash 0x1A2B
                        // is requested as "ui/main.00001a2b.dat" under the hotfix address.
                        string uri = Utility.Path.GetRemotePath(System.IO.Path.Combine(m_ResourceManager.m_HotfixConfigUri, GetRemoteName(info)))!;
                        info.HttpDownloadCounted = false;
                        // Zero marks a request that is still being added. OnDownloadFailureEvent
                        // accepts a failure in that state, although the item is not counted yet; a
                        // value of -1 would make it ignore the event as late.
                        info.DownloadSerialId = 0;
                        int serialId = m_DownloadManager.AddDownload(info.ResourcePath, uri, info);
                        // The manager may raise events before AddDownload returns. If the item was
                        // already settled that way, storing the serial id and counting the request
                        // would leave a count that no later event takes back.
                        if (!info.Downloading || info.DownloadSerialId == -1)
                        {
                            info.DownloadSerialId = 0;
                        }
                        else
                        {
                            info.DownloadSerialId = serialId;
                            info.HttpDownloadCounted = true;
                            m_ActiveHttpDownloadCount++;
                        }

                        return true;
                    }

                    if (m_FeedingDownloads)
                    {
                        // FlushReadyToCommit begins this commit later. The item keeps its
                        // Downloading flag and any background slot until then.
                        m_ReadyToCommit.Add(info);
                    }
                    else
                    {
                        BeginCommit(info, 0, info.ResourcePath, string.Empty);
                    }

                    return true;
                }
                catch (Exception exception)
                {
                    // Undone here as well as in OnDownloadFailure, because that method returns
                    // before its own reset once m_VerifyShutdown is set. The flags keep the later
                    // reset from subtracting twice.
                    info.Downloading = false;
                    ReleaseBackground(info);
                    if (info.HttpDownloadCounted)
                    {
                        info.HttpDownloadCounted = false;
                        m_ActiveHttpDownloadCount = Math.Max(0, m_ActiveHttpDownloadCount - 1);
                    }

                    OnDownloadFailure(info, string.Empty, Utility.Text.Format("Unable to start download '{0}': {1}", info.ResourcePath, exception));
                    return false;
                }
            }

            /// <summary>The foreground HTTP concurrency: the configured count, keeping one agent free when there are several.</summary>
            internal int GetPlayHttpDownloadLimit()
            {
                if (m_DownloadManager == null)
                {
                    return 2;
                }

                int limit = Math.Max(1, m_DownloadManager.PlayHttpDownloadCount);
                int agents = m_DownloadManager.TotalAgentCount;
                if (agents == 1)
                {
                    return 1;
                }

                // Three agents with a configured count of 5 give 2, while a configured count of 2
                // stays 2. With zero agents the configured count passes through unchanged.
                if (agents > 1 && limit >= agents)
                {
                    limit = agents - 1;
                }

                return limit;
            }

            /// <summary>
            /// True while any item wanted during play is in progress, including one whose file has
            /// arrived and is being committed. Outside turbo mode this holds back the foreground
            /// feed.
            /// </summary>
            private bool WhilePlayingDownloading()
            {
                foreach (UpdateInfo info in m_UpdateWaitingInfoWhilePlaying)
                {
                    if (info.Downloading)
                    {
                        return true;
                    }
                }

                return false;
            }

            /// <summary>
            /// Starts as many foreground items as the mode allows. In turbo mode it fills the free
            /// agents; otherwise it stays under the play limit, gives way to while-playing items
            /// and takes at most one already complete file per walk, and that only when no HTTP
            /// download is active.
            /// </summary>
            internal void FeedWaitingDownloads()
            {
                IDownloadManager? manager = m_DownloadManager;
                if (m_UpdateWaitingInfo.Count == 0 || manager == null || m_ResourceManager.BackgroundDispatchPaused)
                {
                    return;
                }

                // Read once, so that the whole walk judges retry times against the same moment.
                float now = m_Realtime();
                m_FeedingDownloads = true;
                try
                {
                    if (ResourceDownloadTurbo.IsActive)
                    {
                        // Tasks already queued will use up free agents, so they are subtracted: 4
                        // free and 1 waiting leave room for 3. A negative result simply skips the
                        // loop.
                        int free = manager.FreeAgentCount - manager.WaitingTaskCount;
                        int dispatched = 0;
                        // Walked by index because a failed start runs OnDownloadFailure, which may
                        // remove the item from this list; a foreach would throw on the change.
                        for (int i = 0; i < m_UpdateWaitingInfo.Count && dispatched < free; i++)
                        {
                            UpdateInfo info = m_UpdateWaitingInfo[i];
                            if (!info.Downloading && info.NextRetryRealtime <= now && DownloadResource(info))
                            {
                                dispatched++;
                            }
                        }

                        return;
                    }

                    if (WhilePlayingDownloading())
                    {
                        return;
                    }

                    int limit = GetPlayHttpDownloadLimit();
                    // Starts out true when a download from an earlier call is still active, so
                    // local commits also wait for those.
                    bool httpThisWalk = m_ActiveHttpDownloadCount > 0;
                    bool localTaken = false;
                    for (int i = 0; i < m_UpdateWaitingInfo.Count && m_ActiveHttpDownloadCount < limit; i++)
                    {
                        UpdateInfo info = m_UpdateWaitingInfo[i];
                        if (info.Downloading || info.NextRetryRealtime > now)
                        {
                            continue;
                        }

                        // An empty queue never counts as full, even with no free agent, so a
                        // request can still be queued then. With 2 tasks waiting and 2 agents
                        // free, both agents are spoken for and this is true.
                        bool noFreeAgent = manager.WaitingTaskCount > 0 && manager.FreeAgentCount - manager.WaitingTaskCount <= 0;
                        if (noFreeAgent && (httpThisWalk || localTaken))
                        {
                            // Neither an HTTP item nor a local commit can be taken any more in this walk.
                            break;
                        }

                        // DownloadResource makes the same checks, but testing here avoids the
                        // completeness check for an item it would refuse. The walk goes on because
                        // a later item may cost less or be a load repair, which the window does
                        // not limit.
                        if (!IOOwner.Available || !CanAdmitBackground(info))
                        {
                            continue;
                        }

                        bool complete = DownloadTempFile.IsComplete(info.ResourcePath, info.CompressedLength);
                        if (!complete)
                        {
                            if (noFreeAgent)
                            {
                                // A later item whose file is already complete needs no agent, so
                                // the walk continues instead of ending.
                                continue;
                            }

                            if (DownloadResource(info))
                            {
                                httpThisWalk = true;
                            }
                        }
                        else if (!httpThisWalk && !localTaken && DownloadResource(info))
                        {
                            localTaken = true;
                        }
                    }
                }
                finally
                {
                    // Reset in a finally because the method has early returns and can throw; a
                    // flag left set would make later calls of DownloadResource queue their files
                    // instead of committing them.
                    m_FeedingDownloads = false;
                }
            }

            /// <summary>
            /// Begins the oldest queued commits, one per call or up to three in turbo mode, which
            /// spreads the work over several calls.
            /// </summary>
            internal void FlushReadyToCommit()
            {
                int budget = ResourceDownloadTurbo.IsActive ? 3 : 1;
                while (budget-- > 0 && m_ReadyToCommit.Count > 0)
                {
                    UpdateInfo info = m_ReadyToCommit[0];
                    // Removed before the commit begins, so an exception or a nested call cannot
                    // commit the same entry again.
                    m_ReadyToCommit.RemoveAt(0);
                    BeginCommit(info, 0, info.ResourcePath, string.Empty);
                }
            }

            /// <summary>
            /// Starts items wanted during play, normally one per call and in turbo mode up to the
            /// number of free agents, but at least one. Retry times are not consulted, since
            /// failures of these items set no delay.
            /// </summary>
            internal void FeedWhilePlayingDownloads()
            {
                if (m_VerifyShutdown || m_UpdateWaitingInfoWhilePlaying.Count == 0 || !IOOwner.Available)
                {
                    return;
                }

                int budget = ResourceDownloadTurbo.IsActive ? Math.Max(1, m_DownloadManager?.FreeAgentCount ?? 1) : 1;
                while (budget-- > 0)
                {
                    UpdateInfo? next = null;
                    // The search starts over for each item and leaves the loop before
                    // DownloadResource is called, because a final failure there removes the item
                    // from this set and would break a running enumeration.
                    foreach (UpdateInfo info in m_UpdateWaitingInfoWhilePlaying)
                    {
                        if (!info.Downloading && !info.AwaitingExplicitReconnect)
                        {
                            next = info;
                            break;
                        }
                    }

                    // Stops at the first refusal. The refused item would be found again in the
                    // next round, so going on would only repeat the attempt.
                    if (next == null || !CanAdmitBackground(next) || !DownloadResource(next))
                    {
                        return;
                    }
                }
            }

            /// <summary>
            /// Finds the item an event belongs to. User data holding an item decides directly, and
            /// any other non-null user data marks a download not started here. Only with null user
            /// data is the item searched by exact path, among those in progress.
            /// </summary>
            private UpdateInfo? FindEventItem(object? userData, string downloadPath)
            {
                if (userData is UpdateInfo info)
                {
                    return info;
                }

                if (userData != null)
                {
                    return null;
                }

                foreach (UpdateInfo candidate in m_UpdateCandidateInfo.Values)
                {
                    if (candidate.Downloading && string.Equals(candidate.ResourcePath, downloadPath, StringComparison.Ordinal))
                    {
                        return candidate;
                    }
                }

                return null;
            }

            private void OnDownloadStart(object? sender, DownloadStartEventArgs e)
            {
                UpdateInfo? info = FindEventItem(e.UserData, e.DownloadPath);
                if (info == null)
                {
                    return;
                }

                // The length is passed on as an int, so a larger value must be stopped before the
                // cast.
                if (e.CurrentLength > int.MaxValue)
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.FileIsTooLargeFormat, e.DownloadPath);
                }

                m_ResourceManager.OnUpdaterResourceUpdateStart(info.ResourceName, e.DownloadPath, e.DownloadUri, (int)e.CurrentLength, info.CompressedLength, info.RetryCount);
            }

            private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
            {
                UpdateInfo? info = FindEventItem(e.UserData, e.DownloadPath);
                if (info == null)
                {
                    return;
                }

                // A length equal to the expected one is still normal progress; only going beyond
                // it proves that the wrong content is arriving.
                if (e.CurrentLength <= info.CompressedLength)
                {
                    m_ResourceManager.OnUpdaterResourceUpdateChanged(info.ResourceName, e.DownloadPath, e.DownloadUri, (int)e.CurrentLength, info.CompressedLength);
                    return;
                }

                // The request is removed and its sidecar deleted before the failure is handled,
                // because OnDownloadFailure may at once start a new download to the same path.
                m_DownloadManager?.RemoveDownload(e.SerialId);
                DownloadTempFile.DeleteSidecar(info.ResourcePath);
                OnDownloadFailure(info, e.DownloadUri, Utility.Text.Format("When download update, downloaded length is larger than compressed length, need '{0}', downloaded '{1}'.", info.CompressedLength, e.CurrentLength));
            }

            private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
            {
                UpdateInfo? info = FindEventItem(e.UserData, e.DownloadPath);
                if (info == null)
                {
                    return;
                }

                if (!info.HttpDownloadCounted)
                {
                    // A late event of a request that was superseded or removed.
                    info.DownloadSerialId = -1;
                    return;
                }

                // The HTTP place is given back before the commit begins, so another download can
                // use it. Downloading and any background slot are left as they are, since the item
                // is still in progress until its commit ends.
                info.HttpDownloadCounted = false;
                m_ActiveHttpDownloadCount = Math.Max(0, m_ActiveHttpDownloadCount - 1);
                info.DownloadSerialId = -1;
                BeginCommit(info, e.SerialId, e.DownloadPath, e.DownloadUri);
            }

            private void OnDownloadFailureEvent(object? sender, DownloadFailureEventArgs e)
            {
                UpdateInfo? info = FindEventItem(e.UserData, e.DownloadPath);
                if (info == null)
                {
                    return;
                }

                // An uncounted item with serial id 0 failed while AddDownload was still running,
                // which is a real failure. Uncounted with any other id means the request was
                // already settled, and treating it as a failure would use up a retry.
                if (!info.HttpDownloadCounted && info.DownloadSerialId != 0)
                {
                    info.DownloadSerialId = -1;
                    return;
                }

                OnDownloadFailure(info, e.DownloadUri, e.ErrorMessage);
            }

            /// <summary>Retry back-off of foreground items: 1, 2, 4, 8, 16 seconds, then 30.</summary>
            internal static float GetRetryDelay(int retryCount)
            {
                // Retry counts 0 and 1 both give exponent 0, or 1 second; a count of 3 gives 1 <<
                // 2 = 4 seconds, and from 6 on the maximum applies.
                int exponent = Math.Max(0, Math.Min(retryCount - 1, 5));
                return exponent == 5 ? BackgroundRetryDelayMaxSeconds : (float)(1 << exponent);
            }

            /// <summary>
            /// Settles a failed attempt in three ways. Foreground items always get another try
            /// after a delay, load repairs and while-playing items are retried up to
            /// m_UpdateRetryCount, and past that limit they are given up or returned to the
            /// foreground list. All state is reset before listeners hear of it.
            /// </summary>
            internal void OnDownloadFailure(UpdateInfo info, string downloadUri, string errorMessage)
            {
                if (m_VerifyShutdown)
                {
                    return;
                }

                if (info.HttpDownloadCounted)
                {
                    info.HttpDownloadCounted = false;
                    m_ActiveHttpDownloadCount = Math.Max(0, m_ActiveHttpDownloadCount - 1);
                }

                // Kept from before the increment, because the listener is told the number of
                // retries already made when this attempt failed.
                int retryCount = info.RetryCount;
                // Read now, because a final failure takes the item out of the set further down.
                bool whilePlaying = m_UpdateWaitingInfoWhilePlaying.Contains(info);
                bool finalFailure = false;
                bool backToWaiting = false;
                bool dispatchAgain = false;
                if (!info.LoadRepair && !whilePlaying)
                {
                    info.RetryCount = Math.Min(BackgroundRetryCountCap, retryCount + 1);
                    info.NextRetryRealtime = m_Realtime() + GetRetryDelay(info.RetryCount);
                }
                else if (retryCount < m_UpdateRetryCount)
                {
                    // No delay here. With a limit of 3, failures at retry counts 0, 1 and 2 lead
                    // to another try and the one at 3 is final, provided BackgroundRetryCountCap
                    // is not lower. Only while-playing items are dispatched again from this
                    // method.
                    info.RetryCount = Math.Min(BackgroundRetryCountCap, retryCount + 1);
                    info.NextRetryRealtime = 0f;
                    dispatchAgain = whilePlaying && !info.LoadRepair;
                }
                else
                {
                    finalFailure = true;
                    m_UpdateWaitingInfoWhilePlaying.Remove(info);
                    if (info.LoadRepair)
                    {
                        m_FailureFlag = true;
                        info.RetryCount = 0;
                        info.NextRetryRealtime = 0f;
                        m_UpdateWaitingInfo.Remove(info);
                        // A repair that is given up stops being a candidate, so it no longer holds
                        // back group or overall completion.
                        m_UpdateCandidateInfo.Remove(info.ResourceName);
                        m_ResourceManager.SetResourceState(info.ResourceName, true, m_ResourceManager.GetResourceInfo(info.ResourceName)?.StorageInReadOnly ?? false);
                    }
                    else if (m_UpdateWaitingInfo.Contains(info) || InGroup(m_UpdatingResourceGroup, info) || InGroup(m_LastStoppedResourceGroup, info))
                    {
                        // The item is still owed to a foreground update, so it starts again there
                        // with a fresh retry count after one second. The reconnect hold only keeps
                        // ordinary while-playing requests away; the foreground feed ignores it.
                        backToWaiting = true;
                        info.RetryCount = 0;
                        info.NextRetryRealtime = m_Realtime() + 1f;
                        info.AwaitingExplicitReconnect = true;
                        if (!m_UpdateWaitingInfo.Contains(info))
                        {
                            m_UpdateWaitingInfo.Add(info);
                        }
                    }
                    else
                    {
                        if (m_UpdatingResourceGroup == null)
                        {
                            m_FailureFlag = true;
                        }

                        info.RetryCount = 0;
                        info.NextRetryRealtime = 0f;
                        m_UpdateWaitingInfo.Remove(info);
                        // The item remains a candidate but is in neither waiting collection. A
                        // forced request, ClearReconnectHold followed by a new request, or a later
                        // UpdateResources can bring it back.
                        info.AwaitingExplicitReconnect = true;
                    }
                }

                // Reset before the notification, so that a listener can request the item again and
                // a throwing listener cannot leave it stuck as downloading.
                info.Downloading = false;
                info.DownloadSerialId = -1;
                ReleaseBackground(info);
                try
                {
                    m_ResourceManager.OnUpdaterResourceUpdateFailure(info.ResourceName, downloadUri, retryCount, m_UpdateRetryCount, errorMessage);
                }
                catch (Exception exception)
                {
                    GameFrameworkLog.Error("Resource update failure notify threw; download state already reset: {0}", exception.Message);
                }

                // Checked after the notification, so listeners hear of the failed resource before
                // the group ends. The group field is read afresh because a listener may have
                // stopped the update.
                if (finalFailure && !backToWaiting && m_UpdatingResourceGroup != null && !HasPendingResourceInUpdatingGroup())
                {
                    EndGroupUpdate(false);
                }

                // Comes last because DownloadResource refuses an item that is still marked as
                // downloading. The nesting is bounded, as each failed try raises RetryCount
                // towards the limit.
                if (dispatchAgain)
                {
                    DownloadResource(info);
                }
            }

            /// <summary>
            /// A group with an empty name stands for all resources, so it matches without looking
            /// at its contents.
            /// </summary>
            private static bool InGroup(ResourceGroup? group, UpdateInfo info) => group != null && (group.Name.Length == 0 || group.HasResource(info.ResourceName));

            /// <summary>
            /// A group has work left as long as one of its names is still a candidate. For the
            /// group with the empty name, any candidate at all counts.
            /// </summary>
            private bool HasPendingResourceInUpdatingGroup()
            {
                ResourceGroup? group = m_UpdatingResourceGroup;
                if (group == null)
                {
                    return false;
                }

                if (group.Name.Length == 0)
                {
                    return m_UpdateCandidateInfo.Count > 0;
                }

                foreach (ResourceName name in group.ResourceNames)
                {
                    if (m_UpdateCandidateInfo.ContainsKey(name))
                    {
                        return true;
                    }
                }

                return false;
            }

            private void EndGroupUpdate(bool result)
            {
                ResourceGroup? group = m_UpdatingResourceGroup;
                // Cleared before the callback, because UpdateResources throws while a group is set
                // and a listener may want to start the next one.
                m_UpdatingResourceGroup = null;
                if (group != null)
                {
                    m_ResourceManager.OnUpdaterResourceUpdateComplete(group, result);
                }
            }

            /// <summary>
            /// Reports overall completion only when no candidate, waiting item, checkpoint, unsaved
            /// version list or resource pack remains. It can be called after any step that may have
            /// been the last, since an early call just returns.
            /// </summary>
            internal void TryRaiseAllComplete()
            {
                if (m_AllCompleteRaised || m_VerifyShutdown || m_ReadWriteVersionListDirty || m_UnfinishedCheckpoints.Count > 0
                    || m_UpdateCandidateInfo.Count > 0 || m_UpdateWaitingInfo.Count > 0 || m_UpdateWaitingInfoWhilePlaying.Count > 0 || m_ApplyingResourcePack != null)
                {
                    return;
                }

                // Set before the callback, so a call made from inside the listener does not raise
                // the event again.
                m_AllCompleteRaised = true;
                m_ResourceManager.OnUpdaterResourceUpdateAllComplete();
            }

            /// <summary>
            /// Only queues the group's candidates and marks the group as current; the downloads
            /// start in FeedWaitingDownloads. It throws if a pack is being applied or another group
            /// is still being updated.
            /// </summary>
            public void UpdateResources(ResourceGroup group)
            {
                if (m_DownloadManager == null)
                {
                    ThrowHelper.Throw(ThrowHelper.SetDownloadManagerFirst);
                }

                if (!m_CheckResourcesComplete)
                {
                    ThrowHelper.Throw(ThrowHelper.CheckResourcesCompleteFirst);
                }

                if (m_ApplyingResourcePack != null)
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.AlreadyResourcePackBeingAppliedFormat, m_ApplyingResourcePack.Path);
                }

                if (m_UpdatingResourceGroup != null)
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.AlreadyResourceGroupBeingUpdatedFormat, m_UpdatingResourceGroup.Name);
                }

                if (group.Name.Length == 0)
                {
                    foreach (UpdateInfo info in m_UpdateCandidateInfo.Values)
                    {
                        if (!m_UpdateWaitingInfo.Contains(info))
                        {
                            m_UpdateWaitingInfo.Add(info);
                        }
                    }
                }
                else
                {
                    foreach (ResourceName name in group.ResourceNames)
                    {
                        // Names that are no longer candidates need no update and are skipped, and
                        // items already waiting keep their place in the list.
                        if (m_UpdateCandidateInfo.TryGetValue(name, out UpdateInfo? info) && !m_UpdateWaitingInfo.Contains(info))
                        {
                            m_UpdateWaitingInfo.Add(info);
                        }
                    }
                }

                m_UpdatingResourceGroup = group;
                m_LastStoppedResourceGroup = null;
                m_FailureFlag = false;
                m_BackgroundUpdateStopped = false;
            }

            /// <summary>
            /// Takes out items that have not started and leaves running downloads to finish. Items
            /// also wanted during play stay queued.
            /// </summary>
            public void StopUpdateResources()
            {
                // Walked backwards so that RemoveAt does not shift entries that are still to be
                // visited.
                for (int i = m_UpdateWaitingInfo.Count - 1; i >= 0; i--)
                {
                    UpdateInfo info = m_UpdateWaitingInfo[i];
                    if (!info.Downloading && !m_UpdateWaitingInfoWhilePlaying.Contains(info))
                    {
                        m_UpdateWaitingInfo.RemoveAt(i);
                    }
                }

                m_LastStoppedResourceGroup = m_UpdatingResourceGroup;
                m_UpdatingResourceGroup = null;
                m_BackgroundUpdateStopped = true;
            }

            /// <summary>
            /// True from StopUpdateResources until the next UpdateResources.
            /// </summary>
            internal bool BackgroundUpdateStopped => m_BackgroundUpdateStopped;

            /// <summary>
            /// Asks for one resource that is needed during play. A name that is not a candidate is
            /// ignored, and an item on reconnect hold is only taken when force is set.
            /// </summary>
            public void RequestWhilePlayingUpdate(ResourceName resourceName, bool force)
            {
                if (m_DownloadManager == null)
                {
                    ThrowHelper.Throw(ThrowHelper.SetDownloadManagerFirst);
                }

                if (!m_CheckResourcesComplete)
                {
                    ThrowHelper.Throw(ThrowHelper.CheckResourcesCompleteFirst);
                }

                if (!m_UpdateCandidateInfo.TryGetValue(resourceName, out UpdateInfo? info))
                {
                    return;
                }

                if (info.AwaitingExplicitReconnect && !force)
                {
                    return;
                }

                info.AwaitingExplicitReconnect = false;
                // Add returns false for an item already requested, which keeps repeated requests
                // from resetting its retry count. If DownloadResource refuses the item now, it
                // stays in the set for FeedWhilePlayingDownloads.
                if (m_UpdateWaitingInfoWhilePlaying.Add(info))
                {
                    info.RetryCount = 0;
                    info.NextRetryRealtime = 0f;
                    DownloadResource(info);
                    FlushReadyToCommit();
                }
            }

            /// <summary>
            /// True means that a forced request was made, not that the download has started. The
            /// result is false when the name is no candidate or the manager already has a record of
            /// the resource.
            /// </summary>
            public bool ReconnectUpdateResource(string resourceFullName)
            {
                foreach (UpdateInfo info in m_UpdateCandidateInfo.Values)
                {
                    if (string.Equals(info.ResourceName.FullName, resourceFullName, StringComparison.Ordinal))
                    {
                        if (m_ResourceManager.GetResourceInfo(info.ResourceName) == null)
                        {
                            RequestWhilePlayingUpdate(info.ResourceName, true);
                            return true;
                        }

                        return false;
                    }
                }

                return false;
            }

            /// <summary>
            /// Lifts the hold left by final failures, so that unforced requests and the
            /// while-playing feed accept these items again.
            /// </summary>
            public void ClearReconnectHold()
            {
                foreach (UpdateInfo info in m_UpdateCandidateInfo.Values)
                {
                    info.AwaitingExplicitReconnect = false;
                }
            }
        }
    }
}
