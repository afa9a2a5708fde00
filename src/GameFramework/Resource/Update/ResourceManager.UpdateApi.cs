/*
 * Gives the resource manager its public interface for updating resources and applying resource
 * packs, and forwards that work to m_ResourceUpdater, which may be null. Settings are kept here as
 * well as in the updater, so they can be read and set without one; status reads fall back to zero
 * or null. UpdateResources and ApplyResources each store one completion callback, then the updater
 * reports back through the OnUpdater methods, which raise events with pooled arguments or hand the
 * final result to that callback. UpdaterBridge gives the loader a narrow view of the same updater
 * and of the repair catalogue.
 */
using System;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Holds the value for the time no updater exists; once there is one, the property getter
        /// reads the updater's own value instead.
        /// </summary>
        private int m_GenerateReadWriteVersionListLength;
        private int m_UpdateRetryCount = 3;
        /// <summary>
        /// Last accepted worker count. TrySetBackgroundVerifyWorkerCount keeps it from 1 to
        /// ResourceUpdater.MaxVerifyWorkers, but a direct write from elsewhere in the assembly
        /// skips that range check.
        /// </summary>
        internal int m_BackgroundVerifyWorkerCount = 1;
        /// <summary>
        /// Non-null only while an update waits for its result: UpdateResources sets it, and
        /// StopUpdateResources or OnUpdaterResourceUpdateComplete clears it. There is one slot, so
        /// a later accepted UpdateResources call replaces the callback of an earlier one.
        /// </summary>
        private UpdateResourcesCompleteCallback? m_UpdateResourcesCompleteCallback;
        private ApplyResourcesCompleteCallback? m_ApplyResourcesCompleteCallback;
        /// <summary>
        /// Stays null until someone subscribes and becomes null again when the last handler is
        /// removed. The OnUpdater methods test for that, so no argument object is taken from the
        /// pool when nobody listens.
        /// </summary>
        private EventHandler<ResourceUpdateStartEventArgs>? m_ResourceUpdateStartEventHandler;
        private EventHandler<ResourceUpdateChangedEventArgs>? m_ResourceUpdateChangedEventHandler;
        private EventHandler<ResourceUpdateSuccessEventArgs>? m_ResourceUpdateSuccessEventHandler;
        private EventHandler<ResourceUpdateFailureEventArgs>? m_ResourceUpdateFailureEventHandler;
        private EventHandler<ResourceUpdateAllCompleteEventArgs>? m_ResourceUpdateAllCompleteEventHandler;
        private EventHandler<ResourceApplyStartEventArgs>? m_ResourceApplyStartEventHandler;
        private EventHandler<ResourceApplySuccessEventArgs>? m_ResourceApplySuccessEventHandler;
        private EventHandler<ResourceApplyFailureEventArgs>? m_ResourceApplyFailureEventHandler;

        public event EventHandler<ResourceUpdateStartEventArgs> ResourceUpdateStart { add => m_ResourceUpdateStartEventHandler += value; remove => m_ResourceUpdateStartEventHandler -= value; }

        public event EventHandler<ResourceUpdateChangedEventArgs> ResourceUpdateChanged { add => m_ResourceUpdateChangedEventHandler += value; remove => m_ResourceUpdateChangedEventHandler -= value; }

        public event EventHandler<ResourceUpdateSuccessEventArgs> ResourceUpdateSuccess { add => m_ResourceUpdateSuccessEventHandler += value; remove => m_ResourceUpdateSuccessEventHandler -= value; }

        public event EventHandler<ResourceUpdateFailureEventArgs> ResourceUpdateFailure { add => m_ResourceUpdateFailureEventHandler += value; remove => m_ResourceUpdateFailureEventHandler -= value; }

        public event EventHandler<ResourceUpdateAllCompleteEventArgs> ResourceUpdateAllComplete { add => m_ResourceUpdateAllCompleteEventHandler += value; remove => m_ResourceUpdateAllCompleteEventHandler -= value; }

        public event EventHandler<ResourceApplyStartEventArgs> ResourceApplyStart { add => m_ResourceApplyStartEventHandler += value; remove => m_ResourceApplyStartEventHandler -= value; }

        public event EventHandler<ResourceApplySuccessEventArgs> ResourceApplySuccess { add => m_ResourceApplySuccessEventHandler += value; remove => m_ResourceApplySuccessEventHandler -= value; }

        public event EventHandler<ResourceApplyFailureEventArgs> ResourceApplyFailure { add => m_ResourceApplyFailureEventHandler += value; remove => m_ResourceApplyFailureEventHandler -= value; }

        public int GenerateReadWriteVersionListLength
        {
            // With an updater present its value wins, whatever the field says; the field answers
            // only when the updater is null.
            get => m_ResourceUpdater?.GenerateReadWriteVersionListLength ?? m_GenerateReadWriteVersionListLength;
            set
            {
                // Written to the field first and then to a live updater, so the setting is kept
                // whether or not an updater exists now.
                m_GenerateReadWriteVersionListLength = value;
                if (m_ResourceUpdater != null)
                {
                    m_ResourceUpdater.GenerateReadWriteVersionListLength = value;
                }
            }
        }

        public int UpdateRetryCount
        {
            // Example: with no updater, a fresh manager returns 3, and after setting 5 it returns
            // 5 from the field. With an updater, the same set writes 5 to both, and the getter
            // reports what the updater holds.
            get => m_ResourceUpdater?.UpdateRetryCount ?? m_UpdateRetryCount;
            set
            {
                m_UpdateRetryCount = value;
                if (m_ResourceUpdater != null)
                {
                    m_ResourceUpdater.UpdateRetryCount = value;
                }
            }
        }

        /// <summary>Stops the feeds from dispatching new downloads (a restart is being prepared).</summary>
        public bool BackgroundDispatchPaused { get; set; }

        /// <summary>
        /// Zero can mean either that nothing is being updated or that there is no updater; the two
        /// cases can't be told apart here. The waiting counts below behave the same way.
        /// </summary>
        public int ActiveResourceUpdateCount => m_ResourceUpdater?.ActiveResourceUpdateCount ?? 0;

        public int UpdateWaitingCount => m_ResourceUpdater?.UpdateWaitingCount ?? 0;

        public int UpdateWaitingWhilePlayingCount => m_ResourceUpdater?.UpdateWaitingWhilePlayingCount ?? 0;

        public IResourceGroup? UpdatingResourceGroup => m_ResourceUpdater?.UpdatingResourceGroup;

        public int ApplyWaitingCount => m_ResourceUpdater?.ApplyWaitingCount ?? 0;

        public string? ApplyingResourcePackPath => m_ResourceUpdater?.ApplyingResourcePackPath;

        /// <summary>
        /// Returns false, with nothing changed, for a count out of range or one the updater turns
        /// down. Without an updater, a count in range is just stored and counts as accepted.
        /// </summary>
        public bool TrySetBackgroundVerifyWorkerCount(int count)
        {
            if (count < 1 || count > ResourceUpdater.MaxVerifyWorkers)
            {
                return false;
            }

            if (m_ResourceUpdater == null)
            {
                m_BackgroundVerifyWorkerCount = count;
                return true;
            }

            bool accepted = m_ResourceUpdater.TrySetVerifyWorkerCount(count);
            // The field follows the updater only on acceptance, so after a refusal it still holds
            // the last count that was taken.
            if (accepted)
            {
                m_BackgroundVerifyWorkerCount = count;
            }

            return accepted;
        }

        /// <summary>
        /// Without an updater, no job or thread can be running, so the stored count is reported as
        /// the target with two zeros: (1, 0, 0) on a fresh manager.
        /// </summary>
        public (int TargetCount, int ActiveCount, int ThreadCount) GetBackgroundVerifyWorkerState() =>
            m_ResourceUpdater?.GetVerifyWorkerState() ?? (m_BackgroundVerifyWorkerCount, 0, 0);

        public void RequestReadWriteVersionListCompact(bool immediate) => m_ResourceUpdater?.RequestVersionListCompact(immediate);

        /// <summary>
        /// Having no updater counts as success, so a restart isn't held up when there is nothing to
        /// compact.
        /// </summary>
        public bool TryCompactForRestart() => m_ResourceUpdater?.TryCompactForRestart() ?? true;

        public void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback) => UpdateResources(string.Empty, updateResourcesCompleteCallback);

        /// <summary>
        /// The callback, the mode, the updater and the group name are checked in that order before
        /// the updater is called, so a call that fails a check leaves a running update and its
        /// callback as they were.
        /// </summary>
        public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback)
        {
            if (updateResourcesCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.UpdateResourcesCompleteCallbackInvalid);
            }

            RequireUpdatableMode("UpdateResources");
            if (m_ResourceUpdater == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseUpdateResourcesAtThisTime);
            }

            // A null name is looked up as the empty one, since a dictionary key can't be null. The
            // error message still shows the name as it was passed.
            if (!m_ResourceGroups.TryGetValue(resourceGroupName ?? string.Empty, out ResourceGroup? group))
            {
                ThrowHelper.ThrowFormat(ThrowHelper.CanNotFindResourceGroupFormat, resourceGroupName);
            }

            m_ResourceUpdater.UpdateResources(group);
            // Stored only once the updater has taken the request; if it throws, the earlier
            // callback stays registered.
            m_UpdateResourcesCompleteCallback = updateResourcesCompleteCallback;
        }

        public void StopUpdateResources()
        {
            // Either of the two updatable modes will do; in any other mode the call throws before
            // the updater is looked at.
            if (m_ResourceMode != ResourceMode.Updatable && m_ResourceMode != ResourceMode.UpdatableWhilePlaying)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseStopUpdateResourcesWithoutUpdatableMode);
            }

            if (m_ResourceUpdater == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseStopUpdateResourcesAtThisTime);
            }

            m_ResourceUpdater.StopUpdateResources();
            // Dropping the callback means a completion reported after the stop finds null and
            // calls nobody. The caller that stops an update must therefore not wait for its
            // callback.
            m_UpdateResourcesCompleteCallback = null;
        }

        /// <summary>
        /// False also when there is no updater, because the &amp;&amp; ends before the call.
        /// </summary>
        public bool ReconnectUpdateResource(string resourceFullName) => m_ResourceUpdater != null && m_ResourceUpdater.ReconnectUpdateResource(resourceFullName);

        public void ClearReconnectHold() => m_ResourceUpdater?.ClearReconnectHold();

        /// <summary>A one-time repair download of a resource that failed to load; false when none can start.</summary>
        internal bool TryStartLoadRepairDownload(ResourceName resourceName, string resourcePath, RepairCatalogEntry entry) =>
            m_ResourceUpdater != null && m_ResourceUpdater.RepairReadyResource(resourceName, entry.FileSystemName, (LoadType)entry.LoadType, entry.Length, entry.HashCode, entry.CompressedLength, entry.CompressedHashCode, resourcePath);

        public void ApplyResources(string resourcePackPath, ApplyResourcesCompleteCallback applyResourcesCompleteCallback)
        {
            if (string.IsNullOrEmpty(resourcePackPath))
            {
                ThrowHelper.Throw(ThrowHelper.ResourcePackPathInvalid);
            }

            if (applyResourcesCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.ApplyResourcesCompleteCallbackInvalid);
            }

            RequireUpdatableMode("ApplyResources");
            if (m_ResourceUpdater == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseApplyResourcesAtThisTime);
            }

            // Stored before the updater starts, so a completion reported from inside the
            // ApplyResources call already finds its callback.
            m_ApplyResourcesCompleteCallback = applyResourcesCompleteCallback;
            m_ResourceUpdater.ApplyResources(resourcePackPath);
        }

        /// <summary>Whether the pack file reads as a pack whose length matches its list.</summary>
        public bool VerifyResourcePack(string resourcePackPath)
        {
            if (string.IsNullOrEmpty(resourcePackPath))
            {
                ThrowHelper.Throw(ThrowHelper.ResourcePackPathInvalid);
            }

            RequireUpdatableMode("VerifyResourcePack");
            if (m_ResourceUpdater == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseVerifyResourcePackAtThisTime);
            }

            // Only reading the pack is guarded. A missing path, a wrong mode or an absent updater
            // has already thrown above, so false means the pack itself couldn't be read as valid,
            // with the cause logged as a warning.
            try
            {
                m_ResourceUpdater.ReadResourcePack(resourcePackPath, out System.IO.FileStream stream);
                // Only the successful read matters here; the stream it hands back is closed at
                // once so the pack file doesn't stay open.
                stream.Dispose();
                return true;
            }
            catch (Exception exception)
            {
                GameFrameworkLog.Warning("Verify resource pack '{0}' failure: {1}", resourcePackPath, exception.Message);
                return false;
            }
        }

        /// <summary>
        /// Turns the updater's report into a public event. The handlers run synchronously on the
        /// calling thread, so a slow handler holds up the updater.
        /// </summary>
        internal void OnUpdaterResourceUpdateStart(ResourceName name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
        {
            if (m_ResourceUpdateStartEventHandler != null)
            {
                ResourceUpdateStartEventArgs e = ResourceUpdateStartEventArgs.Create(name.FullName, downloadPath, downloadUri, currentLength, compressedLength, retryCount);
                m_ResourceUpdateStartEventHandler(this, e);
                // The arguments go back to the pool as soon as the handlers return. A handler must
                // copy the values it needs and not keep the object, which may be reused for a
                // later event. The same holds for the other events here.
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceUpdateChanged(ResourceName name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
        {
            if (m_ResourceUpdateChangedEventHandler != null)
            {
                ResourceUpdateChangedEventArgs e = ResourceUpdateChangedEventArgs.Create(name.FullName, downloadPath, downloadUri, currentLength, compressedLength);
                m_ResourceUpdateChangedEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceUpdateSuccess(ResourceName name, string downloadPath, string downloadUri, int length, int compressedLength)
        {
            if (m_ResourceUpdateSuccessEventHandler != null)
            {
                ResourceUpdateSuccessEventArgs e = ResourceUpdateSuccessEventArgs.Create(name.FullName, downloadPath, downloadUri, length, compressedLength);
                m_ResourceUpdateSuccessEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceUpdateFailure(ResourceName name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
        {
            if (m_ResourceUpdateFailureEventHandler != null)
            {
                ResourceUpdateFailureEventArgs e = ResourceUpdateFailureEventArgs.Create(name.FullName, downloadUri, retryCount, totalRetryCount, errorMessage);
                m_ResourceUpdateFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Raises the event only. The callback given to UpdateResources is called separately, by
        /// OnUpdaterResourceUpdateComplete, which also carries the group and the result.
        /// </summary>
        internal void OnUpdaterResourceUpdateAllComplete()
        {
            if (m_ResourceUpdateAllCompleteEventHandler != null)
            {
                ResourceUpdateAllCompleteEventArgs e = ResourceUpdateAllCompleteEventArgs.Create();
                m_ResourceUpdateAllCompleteEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceUpdateComplete(IResourceGroup group, bool result)
        {
            UpdateResourcesCompleteCallback? callback = m_UpdateResourcesCompleteCallback;
            // Cleared before the call, so a callback that starts another UpdateResources can
            // register a new callback without it being wiped on return. It also makes each
            // registration fire at most once.
            m_UpdateResourcesCompleteCallback = null;
            callback?.Invoke(group, result);
        }

        internal void OnUpdaterResourceApplyStart(string resourcePackPath, int count, long totalLength)
        {
            if (m_ResourceApplyStartEventHandler != null)
            {
                ResourceApplyStartEventArgs e = ResourceApplyStartEventArgs.Create(resourcePackPath, count, totalLength);
                m_ResourceApplyStartEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceApplySuccess(ResourceName name, string applyPath, string resourcePackPath, int length, int compressedLength)
        {
            if (m_ResourceApplySuccessEventHandler != null)
            {
                ResourceApplySuccessEventArgs e = ResourceApplySuccessEventArgs.Create(name.FullName, applyPath, resourcePackPath, length, compressedLength);
                m_ResourceApplySuccessEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Reports one resource of the pack by name; the outcome for the whole pack reaches the
        /// caller through OnUpdaterResourceApplyComplete.
        /// </summary>
        internal void OnUpdaterResourceApplyFailure(ResourceName name, string resourcePackPath, string errorMessage)
        {
            if (m_ResourceApplyFailureEventHandler != null)
            {
                ResourceApplyFailureEventArgs e = ResourceApplyFailureEventArgs.Create(name.FullName, resourcePackPath, errorMessage);
                m_ResourceApplyFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        internal void OnUpdaterResourceApplyComplete(string resourcePackPath, bool result)
        {
            ApplyResourcesCompleteCallback? callback = m_ApplyResourcesCompleteCallback;
            // Same order as for updates: the slot is emptied first, so the callback may itself
            // start the next pack.
            m_ApplyResourcesCompleteCallback = null;
            callback?.Invoke(resourcePackPath, result);
        }

        /// <summary>The loader's questions answered by the updater and the repair catalogue.</summary>
        private sealed class UpdaterBridge : IResourceUpdateBridge
        {
            private readonly ResourceManager m_Manager;
            /// <summary>
            /// Kept for the bridge's lifetime and reused by each MatchesOfficial call instead of
            /// being created per file.
            /// </summary>
            private readonly Utility.Verifier.IsolatedCrc32 m_Crc = new Utility.Verifier.IsolatedCrc32();

            public UpdaterBridge(ResourceManager manager)
            {
                m_Manager = manager;
            }

            /// <summary>
            /// Reads the same flag as ResourceCheckStarted, so the loader sees both answers change
            /// together.
            /// </summary>
            public bool ResourcesInitialized => m_Manager.m_RefuseSetFlag;

            public bool ResourceCheckStarted => m_Manager.m_RefuseSetFlag;

            public bool HasRepairCatalogue => m_Manager.m_RepairCatalogue.Count > 0;

            /// <summary>
            /// A request that comes too early is dropped silently: without an updater, before its
            /// resource check has completed, or without a download manager, nothing is queued and
            /// the loader isn't told.
            /// </summary>
            public void UpdateResource(ResourceName resourceName)
            {
                ResourceUpdater? updater = m_Manager.m_ResourceUpdater;
                if (updater != null && updater.CheckResourcesCompleted && updater.HasDownloadManager)
                {
                    updater.RequestWhilePlayingUpdate(resourceName, false);
                }
            }

            /// <summary>
            /// A resource missing from the catalogue gives false without the file being examined.
            /// Otherwise the file is judged against the entry's plain and compressed lengths and
            /// hashes.
            /// </summary>
            public bool MatchesOfficial(ResourceName resourceName, string fullPath) =>
                m_Manager.m_RepairCatalogue.TryGetValue(resourceName, out RepairCatalogEntry entry)
                && ResourceDownloadCommit.OfficialMatches(fullPath, entry.Length, entry.HashCode, entry.CompressedLength, entry.CompressedHashCode, entry.LoadType, m_Crc);

            /// <summary>
            /// Needs a catalogue entry, because the expected lengths and hashes for the download
            /// come from it. False means no entry, no updater, or an updater that declined.
            /// </summary>
            public bool StartRepairDownload(ResourceName resourceName, string readWriteFullPath) =>
                m_Manager.m_RepairCatalogue.TryGetValue(resourceName, out RepairCatalogEntry entry) && m_Manager.TryStartLoadRepairDownload(resourceName, readWriteFullPath, entry);
        }
    }
}
