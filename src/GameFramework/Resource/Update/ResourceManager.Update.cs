/*
 * Forms the public face of resource updating: it checks preconditions, stores the caller's
 * callbacks and hands the work to helper objects. CreateModeParts builds either the package
 * initialiser or the version list processor, checker and updater; the verifier is made anew for
 * each run. In an updatable mode the version list is dealt with first, then an optional verify,
 * then the check, whose findings fill the updater. Handlers at the end receive the helpers'
 * results, drop helpers that are finished and call back the user. The installed catalogue,
 * resource groups and sidecar snapshot are shared state that lives here.
 */
using System;
using System.Collections.Generic;
using System.IO;
using GameFramework.Download;

namespace GameFramework.Resource
{
    internal sealed partial class ResourceManager
    {
        /// <summary>
        /// Sorted by full name, so walking the catalogue gives the same order whatever the order of
        /// insertion.
        /// </summary>
        private readonly SortedDictionary<ResourceName, ReadWriteResourceInfo> m_ReadWriteResourceInfos = new SortedDictionary<ResourceName, ReadWriteResourceInfo>(ResourceNameComparer.Instance);
        private readonly Dictionary<ResourceName, RepairCatalogEntry> m_RepairCatalogue = new Dictionary<ResourceName, RepairCatalogEntry>();
        /// <summary>
        /// Names are compared by ordinal value, so case matters; lookups turn a null name into the
        /// empty one.
        /// </summary>
        private readonly Dictionary<string, ResourceGroup> m_ResourceGroups = new Dictionary<string, ResourceGroup>(StringComparer.Ordinal);
        /// <summary>
        /// One stream shared through CachedStream, so its content holds just until the next user
        /// writes to it.
        /// </summary>
        private readonly MemoryStream m_CachedStream = new MemoryStream();
        private VersionListProcessor? m_VersionListProcessor;
        private ResourceVerifier? m_ResourceVerifier;
        private ResourceChecker? m_ResourceChecker;
        private ResourceIniter? m_ResourceIniter;
        private ResourceUpdater? m_ResourceUpdater;
        /// <summary>
        /// Null until ScanSidecarSnapshot has run; the end of the check reads it to decide whether
        /// a new list is needed.
        /// </summary>
        private ResourceDownloadLedger.SidecarSnapshot? m_SidecarSnapshot;
        private bool m_StockVerifiedThisSession;
        /// <summary>
        /// Set as soon as a check or a package initialisation starts; VerifyResources refuses to
        /// run while it is set.
        /// </summary>
        private bool m_RefuseSetFlag;
        /// <summary>
        /// Guards against overlapping checks; both the completion and the error handler reset it.
        /// </summary>
        private bool m_ResourceCheckInProgress;
        private string? m_ApplicableGameVersion;
        private int m_InternalResourceVersion;
        private string m_HotfixConfigUri = string.Empty;
        /// <summary>
        /// The callbacks wait in fields because the work is handed to StartResourceIO and reports
        /// through handlers.
        /// </summary>
        private InitResourcesCompleteCallback? m_InitResourcesCompleteCallback;
        private InitResourcesFailureCallback? m_InitResourcesFailureCallback;
        private UpdateVersionListCallbacks? m_UpdateVersionListCallbacks;
        private VerifyResourcesCompleteCallback? m_VerifyResourcesCompleteCallback;
        private VerifyResourcesErrorCallback? m_VerifyResourcesErrorCallback;
        private CheckResourcesCompleteCallback? m_CheckResourcesCompleteCallback;
        private CheckResourcesErrorCallback? m_CheckResourcesErrorCallback;
        private EventHandler<ResourceVerifyStartEventArgs>? m_ResourceVerifyStartEventHandler;
        private EventHandler<ResourceVerifySuccessEventArgs>? m_ResourceVerifySuccessEventHandler;
        private EventHandler<ResourceVerifyFailureEventArgs>? m_ResourceVerifyFailureEventHandler;

        public event EventHandler<ResourceVerifyStartEventArgs> ResourceVerifyStart
        {
            add => m_ResourceVerifyStartEventHandler += value;
            remove => m_ResourceVerifyStartEventHandler -= value;
        }

        public event EventHandler<ResourceVerifySuccessEventArgs> ResourceVerifySuccess
        {
            add => m_ResourceVerifySuccessEventHandler += value;
            remove => m_ResourceVerifySuccessEventHandler -= value;
        }

        public event EventHandler<ResourceVerifyFailureEventArgs> ResourceVerifyFailure
        {
            add => m_ResourceVerifyFailureEventHandler += value;
            remove => m_ResourceVerifyFailureEventHandler -= value;
        }

        public string? ApplicableGameVersion => m_ApplicableGameVersion;

        public int InternalResourceVersion => m_InternalResourceVersion;

        public string HotfixConfigUri
        {
            get => m_HotfixConfigUri;
            // Null is stored as an empty string, so readers need no null test.
            set => m_HotfixConfigUri = value ?? string.Empty;
        }

        public int ResourceGroupCount => m_ResourceGroups.Count;

        /// <summary>
        /// Reads 0 in package mode or after shutdown, when there is no updater.
        /// </summary>
        public int UpdateCandidateCount => m_ResourceUpdater?.UpdateCandidateCount ?? 0;

        internal MemoryStream CachedStream => m_CachedStream;

        internal bool StockVerifiedThisSession => m_StockVerifiedThisSession;

        internal ResourceDownloadLedger.SidecarSnapshot? SidecarSnapshot => m_SidecarSnapshot;

        internal ResourceUpdater? Updater => m_ResourceUpdater;

        internal bool IsVerifying => m_ResourceVerifier != null;

        internal IReadOnlyDictionary<ResourceName, ReadWriteResourceInfo> ReadWriteResourceInfos => m_ReadWriteResourceInfos;

        internal IReadOnlyDictionary<ResourceName, RepairCatalogEntry> RepairCatalogue => m_RepairCatalogue;

        /// <summary>Creates what the chosen mode needs: the package initialiser, or the processor, checker and updater.</summary>
        private void CreateModeParts(ResourceMode resourceMode)
        {
            // A mode that matches neither branch creates nothing, and the methods below then
            // refuse to run.
            if (resourceMode == ResourceMode.Package)
            {
                m_ResourceIniter = new ResourceIniter(this);
                m_ResourceIniter.ResourceInitComplete += OnIniterResourceInitComplete;
                // Assigned rather than added, because its bool result tells the initialiser
                // whether the failure was taken; with several handlers just the last answer would
                // count.
                m_ResourceIniter.ResourceInitFailure = OnIniterResourceInitFailure;
            }
            else if (resourceMode == ResourceMode.Updatable || resourceMode == ResourceMode.UpdatableWhilePlaying)
            {
                m_VersionListProcessor = new VersionListProcessor(this);
                m_VersionListProcessor.VersionListUpdateSuccess += OnVersionListProcessorUpdateSuccess;
                m_VersionListProcessor.VersionListUpdateFailure += OnVersionListProcessorUpdateFailure;
                m_ResourceChecker = new ResourceChecker(this);
                m_ResourceChecker.ResourceNeedUpdate += OnCheckerResourceNeedUpdate;
                m_ResourceChecker.ResourceCheckComplete += OnCheckerResourceCheckComplete;
                m_ResourceChecker.ResourceCheckError += OnCheckerResourceCheckError;
                m_ResourceUpdater = new ResourceUpdater(this);
                // Copies the settings held by the manager, which may have been set before the
                // updater existed.
                m_ResourceUpdater.GenerateReadWriteVersionListLength = m_GenerateReadWriteVersionListLength;
                m_ResourceUpdater.UpdateRetryCount = m_UpdateRetryCount;
                // The bridge is kept if one already exists, unlike the parts above, which are
                // replaced.
                m_UpdateBridge ??= new UpdaterBridge(this);
            }
        }

        /// <summary>
        /// The null-conditional calls are needed because each mode creates a different set of
        /// parts. Helpers go first and the tables they use are cleared afterwards. The shared
        /// stream is disposed, so it cannot be read or written after this call.
        /// </summary>
        private void ShutdownUpdateSide()
        {
            ClearVerifier();
            m_VersionListProcessor?.Shutdown();
            m_VersionListProcessor = null;
            m_ResourceChecker?.Shutdown();
            m_ResourceChecker = null;
            m_ResourceIniter?.Shutdown();
            m_ResourceIniter = null;
            m_ResourceUpdater?.Shutdown();
            m_ResourceUpdater = null;
            m_ResourceGroups.Clear();
            m_ReadWriteResourceInfos.Clear();
            m_RepairCatalogue.Clear();
            m_CachedStream.Dispose();
        }

        /// <summary>Lists the sidecars of the read-write root; a failed scan leaves a snapshot that says so.</summary>
        internal void ScanSidecarSnapshot()
        {
            // Both outcomes replace the snapshot, so a result from an earlier scan does not
            // survive a failed one. The exception ends here as a warning and the caller carries
            // on.
            try
            {
                ResourceDownloadLedger.ScanAndRecover(m_ReadWritePath, out ResourceDownloadLedger.SidecarSnapshot snapshot);
                m_SidecarSnapshot = snapshot;
            }
            catch (Exception exception)
            {
                GameFrameworkLog.Warning("Scan sidecar files of '{0}' failure: {1}", m_ReadWritePath, exception.Message);
                m_SidecarSnapshot = ResourceDownloadLedger.SidecarSnapshot.CreateFailed();
            }
        }

        /// <summary>
        /// Throws unless the mode is one of the two updatable ones. A mode that was not set yet
        /// gets its own message; in the other case the operation name is put into the text.
        /// </summary>
        private void RequireUpdatableMode(string operation)
        {
            if (m_ResourceMode == ResourceMode.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.SetResourceModeFirst);
            }

            if (m_ResourceMode != ResourceMode.Updatable && m_ResourceMode != ResourceMode.UpdatableWhilePlaying)
            {
                ThrowHelper.ThrowFormat(ThrowHelper.CanNotUseWithoutUpdatableResourceModeFormat, operation);
            }
        }

        /// <summary>
        /// Passes the manager on to the parts that exist at this moment and keeps no reference
        /// here, so a call made before the parts are created reaches neither of them.
        /// </summary>
        public void SetDownloadManager(IDownloadManager downloadManager)
        {
            if (downloadManager == null)
            {
                ThrowHelper.Throw(ThrowHelper.DownloadManagerInvalid);
            }

            m_VersionListProcessor?.SetDownloadManager(downloadManager);
            m_ResourceUpdater?.SetDownloadManager(downloadManager);
        }

        /// <summary>
        /// Needs an updatable mode and a live processor; the processor is dropped when the resource
        /// check completes, so this has to come earlier.
        /// </summary>
        public void InitLocalVersionData(InitLocalVersionCompleteCallback initLocalVersionCompleteCallback)
        {
            if (initLocalVersionCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.InitLocalVersionDataCompleteCallbackInvalid);
            }

            RequireUpdatableMode("CheckVersionList");
            if (m_VersionListProcessor == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseCheckVersionListAtThisTime);
            }

            m_VersionListProcessor.InitLocalVersionData(initLocalVersionCompleteCallback);
        }

        /// <summary>
        /// Returns the processor's verdict directly, with no callback. Like the other version list
        /// calls, it throws once the resource check has completed.
        /// </summary>
        public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
        {
            RequireUpdatableMode("CheckVersionList");
            if (m_VersionListProcessor == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseCheckVersionListAtThisTime);
            }

            // Refused here, before the processor gets to work with a missing root directory.
            if (string.IsNullOrEmpty(m_ReadWritePath))
            {
                ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
            }

            return m_VersionListProcessor.CheckVersionList(latestInternalResourceVersion);
        }

        /// <summary>
        /// Starts the update of the version list; the outcome arrives through the two processor
        /// handlers further down.
        /// </summary>
        public void UpdateVersionList(int versionListLength, int versionListHashCode, UpdateVersionListCallbacks updateVersionListCallbacks)
        {
            if (updateVersionListCallbacks == null)
            {
                ThrowHelper.Throw(ThrowHelper.UpdateVersionListCallbacksInvalid);
            }

            RequireUpdatableMode("UpdateVersionList");
            if (m_VersionListProcessor == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseUpdateVersionListAtThisTime);
            }

            // Stored before the call, so that a result raised during it already finds its
            // receiver. A later call replaces them.
            m_UpdateVersionListCallbacks = updateVersionListCallbacks;
            m_VersionListProcessor.UpdateVersionList(versionListLength, versionListHashCode);
        }

        /// <summary>
        /// Hands the text to the processor unchanged, under the same conditions as
        /// CheckVersionList.
        /// </summary>
        public void SaveLocalWebData(string text)
        {
            RequireUpdatableMode("CheckVersionList");
            if (m_VersionListProcessor == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseCheckVersionListAtThisTime);
            }

            if (string.IsNullOrEmpty(m_ReadWritePath))
            {
                ThrowHelper.Throw(ThrowHelper.ReadWritePathInvalid);
            }

            m_VersionListProcessor.SaveLocalWebData(text);
        }

        /// <summary>
        /// Without an error callback, a verify error is thrown as an exception by
        /// OnVerifierResourceVerifyError.
        /// </summary>
        public void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback) =>
            VerifyResources(verifyResourceLengthPerFrame, verifyResourcesCompleteCallback, null);

        public void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback, VerifyResourcesErrorCallback? verifyResourcesErrorCallback)
        {
            if (verifyResourcesCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.VerifyResourcesCompleteCallbackInvalid);
            }

            RequireUpdatableMode("VerifyResources");
            // Verification has to come before the check, and one run must end before the next
            // begins.
            if (m_RefuseSetFlag || m_ResourceVerifier != null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotVerifyResourcesAtThisTime);
            }

            // The handlers are attached and the field is set before the work is queued, so no
            // event of the run can be missed.
            var verifier = new ResourceVerifier(this);
            verifier.ResourceVerifyStart += OnVerifierResourceVerifyStart;
            verifier.ResourceVerifySuccess += OnVerifierResourceVerifySuccess;
            verifier.ResourceVerifyFailure += OnVerifierResourceVerifyFailure;
            verifier.ResourceVerifyComplete += OnVerifierResourceVerifyComplete;
            verifier.ResourceVerifyError += OnVerifierResourceVerifyError;
            m_ResourceVerifier = verifier;
            m_VerifyResourcesCompleteCallback = verifyResourcesCompleteCallback;
            m_VerifyResourcesErrorCallback = verifyResourcesErrorCallback;
            StartResourceIO(() =>
            {
                // If the verifier was cleared or replaced before this action runs, for example by
                // a shutdown, the run is skipped.
                if (ReferenceEquals(m_ResourceVerifier, verifier))
                {
                    verifier.VerifyResources(verifyResourceLengthPerFrame);
                }
            });
        }

        /// <summary>
        /// Compares the installed resources with the version list; resources in need of an update
        /// reach the updater one by one, and the completion handler then opens it.
        /// </summary>
        public void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback, CheckResourcesErrorCallback? checkResourcesErrorCallback = null)
        {
            if (checkResourcesCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.CheckResourcesCompleteCallbackInvalid);
            }

            RequireUpdatableMode("CheckResources");
            // The checker is dropped when a check ends, with success or error, so a second check
            // with the same parts throws here.
            if (m_ResourceChecker == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseCheckResourcesAtThisTime);
            }

            if (m_ResourceCheckInProgress)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceCheckIsAlreadyInProgress);
            }

            // From here on VerifyResources is refused, even before the queued work begins.
            m_RefuseSetFlag = true;
            m_ResourceCheckInProgress = true;
            m_CheckResourcesCompleteCallback = checkResourcesCompleteCallback;
            m_CheckResourcesErrorCallback = checkResourcesErrorCallback;
            // Checker and variant are captured now, so a variant set later does not affect this
            // check, and the reference test inside the action detects a checker that is gone.
            ResourceChecker checker = m_ResourceChecker;
            string? variant = m_CurrentVariant;
            StartResourceIO(() =>
            {
                if (ReferenceEquals(m_ResourceChecker, checker))
                {
                    checker.CheckResources(variant, ignoreOtherVariant);
                }
            });
        }

        /// <summary>
        /// With no failure callback, OnIniterResourceInitFailure answers false and leaves the
        /// failure to the initialiser.
        /// </summary>
        public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback) => InitResources(initResourcesCompleteCallback, null);

        /// <summary>
        /// Works in package mode alone and asks for the initialiser that CreateModeParts built;
        /// after a successful run that object is gone and another call throws.
        /// </summary>
        public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback, InitResourcesFailureCallback? initResourcesFailureCallback)
        {
            if (initResourcesCompleteCallback == null)
            {
                ThrowHelper.Throw(ThrowHelper.InitResourcesCompleteCallbackInvalid);
            }

            if (m_ResourceMode == ResourceMode.Unspecified)
            {
                ThrowHelper.Throw(ThrowHelper.SetResourceModeFirst);
            }

            if (m_ResourceMode != ResourceMode.Package)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseInitResourcesWithoutPackageMode);
            }

            if (m_ResourceIniter == null)
            {
                ThrowHelper.Throw(ThrowHelper.CanNotUseInitResourcesAtThisTime);
            }

            m_RefuseSetFlag = true;
            m_InitResourcesCompleteCallback = initResourcesCompleteCallback;
            m_InitResourcesFailureCallback = initResourcesFailureCallback;
            // Taken into locals so that the queued action works with the initialiser and variant
            // present at the time of the call.
            ResourceIniter initer = m_ResourceIniter;
            string? variant = m_CurrentVariant;
            StartResourceIO(() => initer.InitResources(variant));
        }

        public bool HasResourceGroup(string resourceGroupName) => m_ResourceGroups.ContainsKey(resourceGroupName ?? string.Empty);

        public IResourceGroup? GetResourceGroup() => GetResourceGroup(string.Empty);

        /// <summary>
        /// Returns null for an unknown name instead of creating the group, unlike
        /// GetOrAddResourceGroup.
        /// </summary>
        public IResourceGroup? GetResourceGroup(string resourceGroupName) =>
            m_ResourceGroups.TryGetValue(resourceGroupName ?? string.Empty, out ResourceGroup? group) ? group : null;

        /// <summary>
        /// The array is a fresh copy, so changing it leaves the manager's groups table alone.
        /// </summary>
        public IResourceGroup[] GetAllResourceGroups()
        {
            var results = new List<IResourceGroup>(m_ResourceGroups.Count);
            GetAllResourceGroups(results);
            return results.ToArray();
        }

        public void GetAllResourceGroups(List<IResourceGroup> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            // Whatever the list held is discarded, so a caller can reuse one list without old
            // groups piling up.
            results.Clear();
            foreach (ResourceGroup group in m_ResourceGroups.Values)
            {
                results.Add(group);
            }
        }

        /// <summary>
        /// Resolves the names in the given order and throws at the first one that is null or
        /// unknown, so no partial collection is returned. Repeated names are kept: two equal names
        /// give two entries for the same group.
        /// </summary>
        public IResourceGroupCollection GetResourceGroupCollection(params string[] resourceGroupNames)
        {
            if (resourceGroupNames == null || resourceGroupNames.Length < 1)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceGroupNamesInvalid);
            }

            var groups = new ResourceGroup[resourceGroupNames.Length];
            for (int i = 0; i < resourceGroupNames.Length; i++)
            {
                string name = resourceGroupNames[i];
                // Null is an error here, whereas GetResourceGroup reads it as the empty name.
                if (name == null)
                {
                    ThrowHelper.Throw(ThrowHelper.ResourceGroupNameInvalid);
                }

                if (!m_ResourceGroups.TryGetValue(name, out ResourceGroup? group))
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.ResourceGroupIsNotExistFormat, name);
                }

                groups[i] = group;
            }

            return new ResourceGroupCollection(groups, m_ResourceInfos);
        }

        /// <summary>
        /// Copies the names to an array and lets the other overload check each of them.
        /// </summary>
        public IResourceGroupCollection GetResourceGroupCollection(List<string> resourceGroupNames)
        {
            if (resourceGroupNames == null || resourceGroupNames.Count < 1)
            {
                ThrowHelper.Throw(ThrowHelper.ResourceGroupNamesInvalid);
            }

            return GetResourceGroupCollection(resourceGroupNames.ToArray());
        }

        /// <summary>A null name means the whole-game group.</summary>
        public IResourceGroup GetOrAddResourceGroup(string? resourceGroupName) => GetOrAddResourceGroupInternal(resourceGroupName);

        /// <summary>
        /// Later calls with the same name get the same instance. New groups receive the manager's
        /// m_ResourceInfos.
        /// </summary>
        internal ResourceGroup GetOrAddResourceGroupInternal(string? resourceGroupName)
        {
            string name = resourceGroupName ?? string.Empty;
            if (!m_ResourceGroups.TryGetValue(name, out ResourceGroup? group))
            {
                group = new ResourceGroup(name, m_ResourceInfos);
                m_ResourceGroups.Add(name, group);
            }

            return group;
        }

        /// <summary>
        /// Detaches and shuts down the initialiser before telling the caller, so the callback
        /// already sees the finished state.
        /// </summary>
        private void OnIniterResourceInitComplete()
        {
            ResourceIniter? initer = m_ResourceIniter;
            if (initer != null)
            {
                initer.ResourceInitComplete -= OnIniterResourceInitComplete;
                initer.Shutdown();
                m_ResourceIniter = null;
            }

            // The callback is copied and the fields are cleared before the call, so callbacks
            // stored while it runs are not wiped afterwards.
            InitResourcesCompleteCallback? callback = m_InitResourcesCompleteCallback;
            m_InitResourcesCompleteCallback = null;
            m_InitResourcesFailureCallback = null;
            callback?.Invoke();
        }

        /// <summary>False when nobody takes the failure, so that the initialiser throws as it always did.</summary>
        private bool OnIniterResourceInitFailure(string fileUri, string errorMessage)
        {
            InitResourcesFailureCallback? callback = m_InitResourcesFailureCallback;
            // The stored callbacks stay untouched in this case, because the failure was not taken.
            if (callback == null) return false;
            // Cleared before the call for the same reason as on success. The initialiser is kept,
            // so InitResources can be called again after a failure.
            m_InitResourcesFailureCallback = null;
            m_InitResourcesCompleteCallback = null;
            callback(fileUri, errorMessage);
            return true;
        }

        /// <summary>
        /// The callbacks are left in place after use; the null test covers a result that arrives
        /// with none stored.
        /// </summary>
        private void OnVersionListProcessorUpdateSuccess(string downloadPath, string downloadUri)
        {
            m_UpdateVersionListCallbacks?.UpdateVersionListSuccessCallback(downloadPath, downloadUri);
        }

        private void OnVersionListProcessorUpdateFailure(string downloadUri, string errorMessage)
        {
            // The failure callback is optional; without one the message goes no further.
            m_UpdateVersionListCallbacks?.UpdateVersionListFailureCallback?.Invoke(downloadUri, errorMessage);
        }

        /// <summary>
        /// The event object comes from a pool and goes back once the handlers return, so a handler
        /// must copy what it needs and not keep the object. With no subscriber, none is taken from
        /// the pool.
        /// </summary>
        private void OnVerifierResourceVerifyStart(int count, long totalLength)
        {
            if (m_ResourceVerifyStartEventHandler != null)
            {
                ResourceVerifyStartEventArgs e = ResourceVerifyStartEventArgs.Create(count, totalLength);
                m_ResourceVerifyStartEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Handlers receive the full name as text, and the pooled object is valid just during the
        /// call.
        /// </summary>
        private void OnVerifierResourceVerifySuccess(ResourceName resourceName, int length)
        {
            if (m_ResourceVerifySuccessEventHandler != null)
            {
                ResourceVerifySuccessEventArgs e = ResourceVerifySuccessEventArgs.Create(resourceName.FullName, length);
                m_ResourceVerifySuccessEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Reports one resource that failed; an error that ends the whole run goes through
        /// OnVerifierResourceVerifyError instead.
        /// </summary>
        private void OnVerifierResourceVerifyFailure(ResourceName resourceName)
        {
            if (m_ResourceVerifyFailureEventHandler != null)
            {
                ResourceVerifyFailureEventArgs e = ResourceVerifyFailureEventArgs.Create(resourceName.FullName);
                m_ResourceVerifyFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        /// <summary>
        /// Unhooks the events before the shutdown, so nothing raised during it reaches the manager.
        /// Setting the field to null lets VerifyResources start a new run and makes a queued one
        /// skip its work. Without a verifier it does nothing, so repeated calls do no harm.
        /// </summary>
        private void ClearVerifier()
        {
            ResourceVerifier? verifier = m_ResourceVerifier;
            if (verifier != null)
            {
                verifier.ResourceVerifyStart -= OnVerifierResourceVerifyStart;
                verifier.ResourceVerifySuccess -= OnVerifierResourceVerifySuccess;
                verifier.ResourceVerifyFailure -= OnVerifierResourceVerifyFailure;
                verifier.ResourceVerifyComplete -= OnVerifierResourceVerifyComplete;
                verifier.ResourceVerifyError -= OnVerifierResourceVerifyError;
                verifier.Shutdown();
                m_ResourceVerifier = null;
            }
        }

        /// <summary>
        /// The verifier is cleared before the callback runs, so the callback itself may start
        /// another verification.
        /// </summary>
        private void OnVerifierResourceVerifyComplete(bool result)
        {
            VerifyResourcesCompleteCallback? callback = m_VerifyResourcesCompleteCallback;
            ClearVerifier();
            m_VerifyResourcesCompleteCallback = null;
            m_VerifyResourcesErrorCallback = null;
            callback?.Invoke(result);
        }

        /// <summary>
        /// State is reset before the error is passed on. Without a callback it is thrown as a
        /// GameFrameworkException, and even then the next VerifyResources call is not blocked by
        /// the old verifier.
        /// </summary>
        private void OnVerifierResourceVerifyError(string errorMessage)
        {
            VerifyResourcesErrorCallback? callback = m_VerifyResourcesErrorCallback;
            ClearVerifier();
            m_VerifyResourcesCompleteCallback = null;
            m_VerifyResourcesErrorCallback = null;
            if (callback == null)
            {
                throw new GameFrameworkException(errorMessage);
            }

            callback(errorMessage);
        }

        /// <summary>
        /// Builds the target path from the read-write root and the full name, then registers the
        /// resource with the updater. For a root "data" and the full name "ui/a.dat", the path is
        /// "data/ui/a.dat".
        /// </summary>
        private void OnCheckerResourceNeedUpdate(ResourceName resourceName, string? fileSystemName, byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode)
        {
            string resourcePath = Utility.Path.GetRegularPath(Path.Combine(m_ReadWritePath, resourceName.FullName))!;
            m_ResourceUpdater?.AddResourceUpdate(resourceName, fileSystemName, (LoadType)loadType, length, hashCode, compressedLength, compressedHashCode, resourcePath);
        }

        /// <summary>
        /// Ends the checking phase: version list calls and further checks are refused from now on,
        /// and the updater may start to work. The updater is brought up to date before the user's
        /// callback runs, so the callback can begin updating at once.
        /// </summary>
        private void OnCheckerResourceCheckComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
        {
            m_VersionListProcessor?.Shutdown();
            m_VersionListProcessor = null;
            m_ResourceChecker = null;
            m_ResourceCheckInProgress = false;
            // A new list is needed if the disk no longer matches the old one: one removed file is
            // enough, as are pending sidecars. With no pending sidecars and both counts at 0, the
            // list stays as it is.
            bool needNewList = (m_SidecarSnapshot != null && m_SidecarSnapshot.HasPending) || movedCount > 0 || removedCount > 0;
            m_ResourceUpdater?.CheckResourceComplete(needNewList);
            // With nothing to update, completion is marked as already raised, so it is not
            // announced for an empty set.
            if (updateCount <= 0)
            {
                m_ResourceUpdater?.MarkIdleComplete();
            }

            // Copied and cleared first, so that the finished check leaves no callback behind even
            // if this one throws.
            CheckResourcesCompleteCallback? callback = m_CheckResourcesCompleteCallback;
            m_CheckResourcesCompleteCallback = null;
            m_CheckResourcesErrorCallback = null;
            callback?.Invoke(movedCount, removedCount, updateCount, updateTotalLength, updateTotalCompressedLength);
        }

        /// <summary>
        /// Resets the check state before reporting. The version list processor stays alive here, in
        /// contrast to a completed check, and the updater is not opened. With no callback the error
        /// is thrown.
        /// </summary>
        private void OnCheckerResourceCheckError(string errorMessage)
        {
            CheckResourcesErrorCallback? callback = m_CheckResourcesErrorCallback;
            m_CheckResourcesCompleteCallback = null;
            m_CheckResourcesErrorCallback = null;
            m_ResourceChecker = null;
            m_ResourceCheckInProgress = false;
            if (callback == null)
            {
                throw new GameFrameworkException(errorMessage);
            }

            callback(errorMessage);
        }

        /// <summary>An installed resource of the read-write directory: where it lives and what its file holds.</summary>
        internal readonly struct ReadWriteResourceInfo
        {
            public ReadWriteResourceInfo(string? fileSystemName, LoadType loadType, int length, int hashCode)
            {
                FileSystemName = fileSystemName;
                LoadType = loadType;
                Length = length;
                HashCode = hashCode;
            }

            public string? FileSystemName { get; }

            public LoadType LoadType { get; }

            public int Length { get; }

            public int HashCode { get; }
        }

        /// <summary>The official values of a resource, from which the loader repairs a broken one while playing.</summary>
        internal readonly struct RepairCatalogEntry
        {
            public RepairCatalogEntry(string? fileSystemName, byte loadType, int length, int hashCode, int compressedLength, int compressedHashCode)
            {
                FileSystemName = fileSystemName;
                LoadType = loadType;
                Length = length;
                HashCode = hashCode;
                CompressedLength = compressedLength;
                CompressedHashCode = compressedHashCode;
            }

            public string? FileSystemName { get; }

            public byte LoadType { get; }

            public int Length { get; }

            public int HashCode { get; }

            public int CompressedLength { get; }

            public int CompressedHashCode { get; }
        }

        /// <summary>Orders resource names by full name (ordinal), as the installed catalogue is kept.</summary>
        private sealed class ResourceNameComparer : IComparer<ResourceName>
        {
            public static readonly ResourceNameComparer Instance = new ResourceNameComparer();

            /// <summary>
            /// Compares character codes without regard to culture, so the order is the same on each
            /// device: "B" (66) comes before "a" (97).
            /// </summary>
            public int Compare(ResourceName x, ResourceName y) => string.CompareOrdinal(x.FullName, y.FullName);
        }
    }
}
