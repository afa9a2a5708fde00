/*
 * Forwards version checks, verification, updates and pack applying to the resource manager, and
 * turns the manager's events into framework events fired through the event component. Most members
 * go through Manager, which throws until OnFirstFrame has picked a manager. The content URI, the
 * retry count and the version-list length are also kept in fields, so they can be set earlier. On
 * the first frame SubscribeUpdateEvents runs before PassUpdateSettings, which copies those fields
 * over. Pausing and quitting both ask the manager to compact its read-write version list.
 */
using System.Collections.Generic;
using GameFramework;
using GameFramework.Download;
using GameFramework.Resource;

namespace NimboGameFramework.Runtime
{
    public sealed partial class ResourceComponent
    {
        /// <summary>
        /// 16 * 1024 * 1024 bytes, or 16 MiB; it is the starting value of the field behind
        /// GenerateReadWriteVersionListLength.
        /// </summary>
        private const int VersionListCheckpointBytes = 16777216;

        /// <summary>
        /// Holds a value set before the manager exists; PassUpdateSettings hands it over on the
        /// first frame.
        /// </summary>
        private string m_HotfixConfigUri = string.Empty;
        private int m_GenerateReadWriteVersionListLength = VersionListCheckpointBytes;
        private int m_UpdateRetryCount = 3;

        /// <summary>The resource version installed locally, as the boot flow last settled it.</summary>
        public int LocalResourceVersion { get; set; }

        /// <summary>The resource version the version server offers.</summary>
        public int ServerResourceVersion { get; set; }

        /// <summary>The raw reply of the version query.</summary>
        public string? VerInfo { get; set; }

        /// <summary>The base URI of the content server's folder for this platform.</summary>
        public string HotfixConfigUri
        {
            // Once there is a manager its value wins; the field answers before the first frame, or
            // if the manager's value is null.
            get => m_ResourceManager?.HotfixConfigUri ?? m_HotfixConfigUri;
            set
            {
                // Null is stored as an empty string, so neither the field nor the manager receives
                // null from this setter.
                m_HotfixConfigUri = value ?? string.Empty;
                if (m_ResourceManager != null)
                {
                    // With a manager present the change reaches it at once, whatever its mode; the
                    // mode test in PassUpdateSettings applies to start-up only.
                    m_ResourceManager.HotfixConfigUri = m_HotfixConfigUri;
                }
            }
        }

        /// <summary>
        /// This and the plain forwards below keep no local copy, so reading them before the first
        /// frame throws instead of giving a default.
        /// </summary>
        public string? ApplicableGameVersion => Manager.ApplicableGameVersion;

        public int InternalResourceVersion => Manager.InternalResourceVersion;

        public int ResourceGroupCount => Manager.ResourceGroupCount;

        public int UpdateCandidateCount => Manager.UpdateCandidateCount;

        public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback) => Manager.InitResources(initResourcesCompleteCallback);

        /// <summary>As the shorter form; a missing or damaged shipped version list goes to <paramref name="initResourcesFailureCallback"/>.</summary>
        public void InitResources(InitResourcesCompleteCallback initResourcesCompleteCallback, InitResourcesFailureCallback? initResourcesFailureCallback) => Manager.InitResources(initResourcesCompleteCallback, initResourcesFailureCallback);

        public void InitLocalVersionData(InitLocalVersionCompleteCallback initLocalVersionCompleteCallback) => Manager.InitLocalVersionData(initLocalVersionCompleteCallback);

        public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => Manager.CheckVersionList(latestInternalResourceVersion);

        public void UpdateVersionList(int versionListLength, int versionListHashCode, UpdateVersionListCallbacks updateVersionListCallbacks) =>
            Manager.UpdateVersionList(versionListLength, versionListHashCode, updateVersionListCallbacks);

        public void SaveLocalWebData(string text) => Manager.SaveLocalWebData(text);

        /// <summary>Verifies the installed resources one resource a frame.</summary>
        public void VerifyResources(VerifyResourcesCompleteCallback verifyResourcesCompleteCallback) => Manager.VerifyResources(0, verifyResourcesCompleteCallback);

        /// <summary>
        /// The length is passed on unchanged; the shorter form above is this call with 0, which
        /// means one resource a frame.
        /// </summary>
        public void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback) =>
            Manager.VerifyResources(verifyResourceLengthPerFrame, verifyResourcesCompleteCallback);

        public void VerifyResources(int verifyResourceLengthPerFrame, VerifyResourcesCompleteCallback verifyResourcesCompleteCallback, VerifyResourcesErrorCallback? verifyResourcesErrorCallback) =>
            Manager.VerifyResources(verifyResourceLengthPerFrame, verifyResourcesCompleteCallback, verifyResourcesErrorCallback);

        /// <summary>
        /// Leaving out the error callback passes null to the manager.
        /// </summary>
        public void CheckResources(bool ignoreOtherVariant, CheckResourcesCompleteCallback checkResourcesCompleteCallback, CheckResourcesErrorCallback? checkResourcesErrorCallback = null) =>
            Manager.CheckResources(ignoreOtherVariant, checkResourcesCompleteCallback, checkResourcesErrorCallback);

        public int UpdateRetryCount
        {
            // Follows the same pattern as HotfixConfigUri: before the first frame this gives the
            // field, 3 unless changed, and afterwards the manager's own value.
            get => m_ResourceManager?.UpdateRetryCount ?? m_UpdateRetryCount;
            set
            {
                // The field is written first and unconditionally, so a value set before the
                // manager exists is kept for PassUpdateSettings.
                m_UpdateRetryCount = value;
                if (m_ResourceManager != null)
                {
                    m_ResourceManager.UpdateRetryCount = value;
                }
            }
        }

        public int GenerateReadWriteVersionListLength
        {
            // Gives 16777216 before the first frame unless it was set; after that the manager
            // answers.
            get => m_ResourceManager?.GenerateReadWriteVersionListLength ?? m_GenerateReadWriteVersionListLength;
            set
            {
                m_GenerateReadWriteVersionListLength = value;
                if (m_ResourceManager != null)
                {
                    m_ResourceManager.GenerateReadWriteVersionListLength = value;
                }
            }
        }

        /// <summary>
        /// Has no backing field, unlike UpdateRetryCount, so both reading and writing need the
        /// manager and throw before the first frame.
        /// </summary>
        public bool BackgroundDispatchPaused
        {
            get => Manager.BackgroundDispatchPaused;
            set => Manager.BackgroundDispatchPaused = value;
        }

        public int ActiveResourceUpdateCount => Manager.ActiveResourceUpdateCount;

        public int UpdateWaitingCount => Manager.UpdateWaitingCount;

        public int UpdateWaitingWhilePlayingCount => Manager.UpdateWaitingWhilePlayingCount;

        public IResourceGroup? UpdatingResourceGroup => Manager.UpdatingResourceGroup;

        public int ApplyWaitingCount => Manager.ApplyWaitingCount;

        public string? ApplyingResourcePackPath => Manager.ApplyingResourcePackPath;

        public void UpdateResources(UpdateResourcesCompleteCallback updateResourcesCompleteCallback) => Manager.UpdateResources(updateResourcesCompleteCallback);

        public void UpdateResources(string resourceGroupName, UpdateResourcesCompleteCallback updateResourcesCompleteCallback) => Manager.UpdateResources(resourceGroupName, updateResourcesCompleteCallback);

        public void StopUpdateResources() => Manager.StopUpdateResources();

        public bool ReconnectUpdateResource(string resourceFullName) => Manager.ReconnectUpdateResource(resourceFullName);

        public void ClearReconnectHold() => Manager.ClearReconnectHold();

        public bool TrySetBackgroundVerifyWorkerCount(int count) => Manager.TrySetBackgroundVerifyWorkerCount(count);

        public (int TargetCount, int ActiveCount, int ThreadCount) GetBackgroundVerifyWorkerState() => Manager.GetBackgroundVerifyWorkerState();

        /// <summary>
        /// The pause and quit handlers make this same request with false; they test the manager for
        /// null first, while this forward throws without one.
        /// </summary>
        public void RequestReadWriteVersionListCompact(bool immediate) => Manager.RequestReadWriteVersionListCompact(immediate);

        /// <summary>
        /// Goes straight to the manager. TryPrepareForRestart differs: it answers true in editor
        /// resource mode and otherwise asks through ResourceDownloadLedger.
        /// </summary>
        public bool TryCompactForRestart() => Manager.TryCompactForRestart();

        public void ApplyResources(string resourcePackPath, ApplyResourcesCompleteCallback applyResourcesCompleteCallback) => Manager.ApplyResources(resourcePackPath, applyResourcesCompleteCallback);

        public bool VerifyResourcePack(string resourcePackPath) => Manager.VerifyResourcePack(resourcePackPath);

        public bool HasResourceGroup(string resourceGroupName) => Manager.HasResourceGroup(resourceGroupName);

        public IResourceGroup? GetResourceGroup() => Manager.GetResourceGroup();

        public IResourceGroup? GetResourceGroup(string resourceGroupName) => Manager.GetResourceGroup(resourceGroupName);

        public IResourceGroup[] GetAllResourceGroups() => Manager.GetAllResourceGroups();

        public void GetAllResourceGroups(List<IResourceGroup> results) => Manager.GetAllResourceGroups(results);

        public IResourceGroupCollection GetResourceGroupCollection(params string[] resourceGroupNames) => Manager.GetResourceGroupCollection(resourceGroupNames);

        public IResourceGroupCollection GetResourceGroupCollection(List<string> resourceGroupNames) => Manager.GetResourceGroupCollection(resourceGroupNames);

        /// <summary>Start-up: the module's events, queued as framework events.</summary>
        private void SubscribeUpdateEvents(IResourceManager manager)
        {
            // These handlers are added without being removed first, so this method must run once
            // per manager; a second call would fire each framework event twice. OnFirstFrame is
            // the caller.
            manager.ResourceVerifyStart += OnResourceVerifyStart;
            manager.ResourceVerifySuccess += OnResourceVerifySuccess;
            manager.ResourceVerifyFailure += OnResourceVerifyFailure;
            manager.ResourceUpdateStart += OnResourceUpdateStart;
            manager.ResourceUpdateChanged += OnResourceUpdateChanged;
            manager.ResourceUpdateSuccess += OnResourceUpdateSuccess;
            manager.ResourceUpdateFailure += OnResourceUpdateFailure;
            manager.ResourceUpdateAllComplete += OnResourceUpdateAllComplete;
            manager.ResourceApplyStart += OnResourceApplyStart;
            manager.ResourceApplySuccess += OnResourceApplySuccess;
            manager.ResourceApplyFailure += OnResourceApplyFailure;
            // Paused belongs to the application and not to the manager. Removing the handler
            // before adding it leaves exactly one subscription even if this runs again, and
            // removing a handler that is not there does nothing.
            Nimbo.Engine.Application.Paused -= OnApplicationPaused;
            Nimbo.Engine.Application.Paused += OnApplicationPaused;
        }

        /// <summary>A pause may be the last chance to save: ask for the read-write list at the next idle frame.</summary>
        private void OnApplicationPaused(bool paused)
        {
            // Acts on entering a pause and ignores the resume. It also does nothing before a
            // manager is picked, or in editor resource mode, where nothing is downloaded.
            if (paused && m_ResourceManager != null && !m_EditorResourceMode)
            {
                m_ResourceManager.RequestReadWriteVersionListCompact(false);
            }
        }

        protected override void OnApplicationQuit()
        {
            base.OnApplicationQuit();
            // The application's event holds a reference to this component, so the handler is
            // dropped here to stop pause calls from arriving after the quit.
            Nimbo.Engine.Application.Paused -= OnApplicationPaused;
            // Applies the same guards as the pause handler, because a quit can come before the
            // first frame has picked a manager.
            if (m_ResourceManager != null && !m_EditorResourceMode)
            {
                m_ResourceManager.RequestReadWriteVersionListCompact(false);
            }
        }

        /// <summary>Start-up, updatable modes only: the content server's base and the update settings.</summary>
        private void PassUpdateSettings(IResourceManager manager)
        {
            // Reads the mode from the manager, so SetResourceMode must have run before. With the
            // component's default mode, Package, the method returns here and the three fields are
            // not passed on.
            if (manager.ResourceMode != ResourceMode.Updatable && manager.ResourceMode != ResourceMode.UpdatableWhilePlaying)
            {
                return;
            }

            // Copies whatever was set before the first frame, or the defaults: an empty URI,
            // 16777216 bytes and 3 retries.
            manager.HotfixConfigUri = m_HotfixConfigUri;
            manager.GenerateReadWriteVersionListLength = m_GenerateReadWriteVersionListLength;
            manager.UpdateRetryCount = m_UpdateRetryCount;
        }

        private static void PassDownloadManager(IResourceManager manager)
        {
            // OnCreate has already asked for this module. If none is returned, the manager is left
            // without a download manager and nothing is logged.
            IDownloadManager? downloadManager = GameFrameworkEntry.GetModule<IDownloadManager>();
            if (downloadManager != null)
            {
                manager.SetDownloadManager(downloadManager);
            }
        }

        /// <summary>
        /// With no event component, the null-conditional call skips its argument too, so Create
        /// does not run and no event object is made. Listeners see this component as the sender,
        /// not the manager. The other handlers below work the same way.
        /// </summary>
        private void OnResourceVerifyStart(object? sender, GameFramework.Resource.ResourceVerifyStartEventArgs e) =>
            m_EventComponent?.Fire(this, ResourceVerifyStartEventArgs.Create(e));

        private void OnResourceVerifySuccess(object? sender, GameFramework.Resource.ResourceVerifySuccessEventArgs e) =>
            m_EventComponent?.Fire(this, ResourceVerifySuccessEventArgs.Create(e));

        private void OnResourceVerifyFailure(object? sender, GameFramework.Resource.ResourceVerifyFailureEventArgs e) =>
            m_EventComponent?.Fire(this, ResourceVerifyFailureEventArgs.Create(e));

        private void OnResourceUpdateStart(object? sender, GameFramework.Resource.ResourceUpdateStartEventArgs e) => m_EventComponent?.Fire(this, ResourceUpdateStartEventArgs.Create(e));

        private void OnResourceUpdateChanged(object? sender, GameFramework.Resource.ResourceUpdateChangedEventArgs e) => m_EventComponent?.Fire(this, ResourceUpdateChangedEventArgs.Create(e));

        private void OnResourceUpdateSuccess(object? sender, GameFramework.Resource.ResourceUpdateSuccessEventArgs e) => m_EventComponent?.Fire(this, ResourceUpdateSuccessEventArgs.Create(e));

        private void OnResourceUpdateFailure(object? sender, GameFramework.Resource.ResourceUpdateFailureEventArgs e) => m_EventComponent?.Fire(this, ResourceUpdateFailureEventArgs.Create(e));

        private void OnResourceUpdateAllComplete(object? sender, GameFramework.Resource.ResourceUpdateAllCompleteEventArgs e) => m_EventComponent?.Fire(this, ResourceUpdateAllCompleteEventArgs.Create(e));

        /// <summary>
        /// The two argument types share a name: the parameter is the module's, while the
        /// unqualified one is this namespace's pooled class. Create copies the path, count and
        /// total length into the pooled object, so listeners do not depend on the module's object.
        /// </summary>
        private void OnResourceApplyStart(object? sender, GameFramework.Resource.ResourceApplyStartEventArgs e) => m_EventComponent?.Fire(this, ResourceApplyStartEventArgs.Create(e));

        private void OnResourceApplySuccess(object? sender, GameFramework.Resource.ResourceApplySuccessEventArgs e) => m_EventComponent?.Fire(this, ResourceApplySuccessEventArgs.Create(e));

        /// <summary>
        /// Copies the resource name, pack path and error message; Clear resets them to null, so a
        /// listener should read what it needs while handling the event.
        /// </summary>
        private void OnResourceApplyFailure(object? sender, GameFramework.Resource.ResourceApplyFailureEventArgs e) => m_EventComponent?.Fire(this, ResourceApplyFailureEventArgs.Create(e));
    }
}
