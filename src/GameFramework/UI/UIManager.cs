/*
 * Turns an asset name and a group name into a numbered live form, and takes it down again.
 * OpenUIForm either reuses a pooled instance at once or starts a load, whose success callback
 * instantiates and registers one; both paths meet in InternalOpenUIForm. CloseUIForm takes the
 * form out of its group, notifies it and queues it for Update, which returns its instance to the
 * pool. The pool manager, resource manager, form helper and target group must be set before the
 * first OpenUIForm. A loading form exists only as a serial id in m_UIFormsBeingLoaded, or in
 * m_UIFormsToReleaseOnLoad once it is closed early.
 */
using System;
using System.Collections.Generic;
using GameFramework.ObjectPool;
using GameFramework.Resource;

namespace GameFramework.UI
{
    /// <summary>
    /// The module for UI forms: form assets are loaded through the resource module, instantiated once, kept in the
    /// "UI Instance Pool" and reused, and listed in named groups, the newest first. The module takes no per-frame
    /// update: recycling closed forms and the forms' update run inside each close, with zero elapsed times.
    /// </summary>
    internal sealed partial class UIManager : GameFrameworkModule, IUIManager
    {
        private readonly Dictionary<string, UIGroup> m_UIGroups;
        /// <summary>
        /// Serial id to asset name for loads still wanted. The same asset name may appear under
        /// several ids.
        /// </summary>
        private readonly Dictionary<int, string> m_UIFormsBeingLoaded;
        /// <summary>
        /// Serial ids closed while their asset was loading. The load itself is not cancelled; its
        /// success or failure callback finds the id here, removes it and drops the result.
        /// </summary>
        private readonly HashSet<int> m_UIFormsToReleaseOnLoad;
        /// <summary>
        /// Forms already closed and out of their group, waiting for Update to recycle them.
        /// </summary>
        private readonly Queue<IUIForm> m_RecycleQueue;
        private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
        private IObjectPoolManager? m_ObjectPoolManager;
        private IResourceManager? m_ResourceManager;
        private IObjectPool<UIFormInstanceObject>? m_InstancePool;
        private IUIFormHelper? m_UIFormHelper;
        /// <summary>
        /// The last serial id given out. It is raised before use, so the first form gets 1.
        /// </summary>
        private int m_Serial;
        /// <summary>
        /// Passed to OnClose, so that a form can tell a shutdown from an ordinary close.
        /// </summary>
        private bool m_IsShutdown;
        /// <summary>
        /// The handlers are kept in plain fields so that the raising code can test for null and
        /// take no event object from the reference pool when nobody listens.
        /// </summary>
        private EventHandler<OpenUIFormSuccessEventArgs>? m_OpenUIFormSuccessEventHandler;
        private EventHandler<OpenUIFormFailureEventArgs>? m_OpenUIFormFailureEventHandler;
        private EventHandler<OpenUIFormUpdateEventArgs>? m_OpenUIFormUpdateEventHandler;
        private EventHandler<OpenUIFormDependencyAssetEventArgs>? m_OpenUIFormDependencyAssetEventHandler;
        private EventHandler<CloseUIFormCompleteEventArgs>? m_CloseUIFormCompleteEventHandler;
        /// <summary>
        /// True only while the helper's InstantiateUIForm runs.
        /// </summary>
        private bool m_WindowInit;

        public UIManager()
        {
            m_UIGroups = new Dictionary<string, UIGroup>(StringComparer.Ordinal);
            m_UIFormsBeingLoaded = new Dictionary<int, string>();
            m_UIFormsToReleaseOnLoad = new HashSet<int>();
            m_RecycleQueue = new Queue<IUIForm>();
            // One callbacks object serves all loads; what differs per load travels as an
            // OpenUIFormInfo in the userData argument.
            m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback, LoadAssetUpdateCallback, LoadAssetDependencyAssetCallback);
            m_Serial = 0;
            m_IsShutdown = false;
        }

        internal override int Priority => 0;

        public int UIGroupCount => m_UIGroups.Count;

        public bool WindowInit => m_WindowInit;

        public float InstanceAutoReleaseInterval
        {
            get => Pool.AutoReleaseInterval;
            set => Pool.AutoReleaseInterval = value;
        }

        public int InstanceCapacity
        {
            get => Pool.Capacity;
            set => Pool.Capacity = value;
        }

        public float InstanceExpireTime
        {
            get => Pool.ExpireTime;
            set => Pool.ExpireTime = value;
        }

        public int InstancePriority
        {
            get => Pool.Priority;
            set => Pool.Priority = value;
        }

        /// <summary>
        /// Turns use before SetObjectPoolManager into a clear error. Update and Shutdown read the
        /// field with ?. instead, so they also work when no pool was ever set.
        /// </summary>
        private IObjectPool<UIFormInstanceObject> Pool => m_InstancePool ?? ThrowHelper.Throw<IObjectPool<UIFormInstanceObject>>(ThrowHelper.SetObjectPoolManagerFirst);

        public event EventHandler<OpenUIFormSuccessEventArgs> OpenUIFormSuccess
        {
            add => m_OpenUIFormSuccessEventHandler += value;
            remove => m_OpenUIFormSuccessEventHandler -= value;
        }

        public event EventHandler<OpenUIFormFailureEventArgs> OpenUIFormFailure
        {
            add => m_OpenUIFormFailureEventHandler += value;
            remove => m_OpenUIFormFailureEventHandler -= value;
        }

        public event EventHandler<OpenUIFormUpdateEventArgs> OpenUIFormUpdate
        {
            add => m_OpenUIFormUpdateEventHandler += value;
            remove => m_OpenUIFormUpdateEventHandler -= value;
        }

        public event EventHandler<OpenUIFormDependencyAssetEventArgs> OpenUIFormDependencyAsset
        {
            add => m_OpenUIFormDependencyAssetEventHandler += value;
            remove => m_OpenUIFormDependencyAssetEventHandler -= value;
        }

        public event EventHandler<CloseUIFormCompleteEventArgs> CloseUIFormComplete
        {
            add => m_CloseUIFormCompleteEventHandler += value;
            remove => m_CloseUIFormCompleteEventHandler -= value;
        }

        /// <summary>Recycles the closed forms (back to the instance pool), then updates every open form.</summary>
        internal void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Recycling comes before the group updates. The count is read anew each round, so
            // forms queued by a close inside OnRecycle are handled too.
            while (m_RecycleQueue.Count > 0)
            {
                IUIForm uiForm = m_RecycleQueue.Dequeue();
                uiForm.OnRecycle();
                // Last use of the form here: OnRecycle has run, and from now on a later OpenUIForm
                // may receive the same instance.
                m_InstancePool?.Unspawn(uiForm.Handle);
            }
            foreach (UIGroup uiGroup in m_UIGroups.Values) uiGroup.Update(elapseSeconds, realElapseSeconds);
        }

        internal override void Shutdown()
        {
            // Set before the closes below, which hand it to each form's OnClose.
            m_IsShutdown = true;
            // Has to precede the pool release: each close runs Update, which unspawns the form's
            // instance, so the instances are no longer in use when the pool is emptied.
            CloseAllLoadedUIForms();
            // The pooled instances give their form assets back now, while the resource module still holds them: left
            // to the object pool module's shutdown, the asset pool may already have released those assets (the pools
            // shut down in the order they were made), and each one would be released a second time.
            m_InstancePool?.ReleaseAllUnused();
            m_UIGroups.Clear();
            m_UIFormsBeingLoaded.Clear();
            m_UIFormsToReleaseOnLoad.Clear();
            m_RecycleQueue.Clear();
        }

        public void SetObjectPoolManager(IObjectPoolManager objectPoolManager)
        {
            m_ObjectPoolManager = objectPoolManager ?? ThrowHelper.Throw<IObjectPoolManager>(ThrowHelper.ObjectPoolManagerInvalid);
            // The pool is created here, so the Instance properties and OpenUIForm work only after
            // this call.
            m_InstancePool = m_ObjectPoolManager.CreateSingleSpawnObjectPool<UIFormInstanceObject>("UI Instance Pool");
        }

        public void SetResourceManager(IResourceManager resourceManager) => m_ResourceManager = resourceManager ?? ThrowHelper.Throw<IResourceManager>(ThrowHelper.ResourceManagerInvalid);

        public void SetUIFormHelper(IUIFormHelper uiFormHelper) => m_UIFormHelper = uiFormHelper ?? ThrowHelper.Throw<IUIFormHelper>(ThrowHelper.UIFormHelperInvalid);

        public bool HasUIGroup(string uiGroupName)
        {
            if (string.IsNullOrEmpty(uiGroupName)) ThrowHelper.Throw(ThrowHelper.UIGroupNameInvalid);
            return m_UIGroups.ContainsKey(uiGroupName);
        }

        public IUIGroup? GetUIGroup(string uiGroupName)
        {
            if (string.IsNullOrEmpty(uiGroupName)) ThrowHelper.Throw(ThrowHelper.UIGroupNameInvalid);
            return m_UIGroups.TryGetValue(uiGroupName, out UIGroup? uiGroup) ? uiGroup : null;
        }

        public IUIGroup[] GetAllUIGroups()
        {
            var results = new List<IUIGroup>();
            GetAllUIGroups(results);
            return results.ToArray();
        }

        public void GetAllUIGroups(List<IUIGroup> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            foreach (UIGroup uiGroup in m_UIGroups.Values) results.Add(uiGroup);
        }

        public bool AddUIGroup(string uiGroupName, IUIGroupHelper uiGroupHelper) => AddUIGroup(uiGroupName, 0, uiGroupHelper);

        /// <summary>
        /// A name already taken returns false and leaves the existing group with its depth and
        /// helper. Invalid arguments throw, even when the name is taken.
        /// </summary>
        public bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper)
        {
            if (string.IsNullOrEmpty(uiGroupName)) ThrowHelper.Throw(ThrowHelper.UIGroupNameInvalid);
            if (uiGroupHelper == null) ThrowHelper.Throw(ThrowHelper.UIGroupHelperInvalid);
            if (HasUIGroup(uiGroupName)) return false;
            m_UIGroups.Add(uiGroupName, new UIGroup(uiGroupName, uiGroupDepth, uiGroupHelper));
            return true;
        }

        public bool HasUIForm(int serialId)
        {
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                if (uiGroup.HasUIForm(serialId)) return true;
            }
            return false;
        }

        public bool HasUIForm(string uiFormAssetName)
        {
            // Checked here as well as in the group, because without any group the loop never runs
            // and a bad name would just give false.
            if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                if (uiGroup.HasUIForm(uiFormAssetName)) return true;
            }
            return false;
        }

        /// <summary>
        /// Serial ids are not reused from one open to the next, so the first match is the form
        /// sought. A form still loading is in no group and gives null.
        /// </summary>
        public IUIForm? GetUIForm(int serialId)
        {
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                IUIForm? uiForm = uiGroup.GetUIForm(serialId);
                if (uiForm != null) return uiForm;
            }
            return null;
        }

        /// <summary>
        /// Within a group the newest match wins; between groups, the first one enumerated that has
        /// a match.
        /// </summary>
        public IUIForm? GetUIForm(string uiFormAssetName)
        {
            if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                IUIForm? uiForm = uiGroup.GetUIForm(uiFormAssetName);
                if (uiForm != null) return uiForm;
            }
            return null;
        }

        public IUIForm[] GetUIForms(string uiFormAssetName)
        {
            var results = new List<IUIForm>();
            GetUIForms(uiFormAssetName, results);
            return results.ToArray();
        }

        public void GetUIForms(string uiFormAssetName, List<IUIForm> results)
        {
            if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            // A scratch list is needed because the group's GetUIForms clears the list it fills:
            // given results directly, it would wipe the forms of the groups before it.
            var groupResults = new List<IUIForm>();
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                uiGroup.GetUIForms(uiFormAssetName, groupResults);
                results.AddRange(groupResults);
            }
        }

        public IUIForm[] GetAllLoadedUIForms()
        {
            var results = new List<IUIForm>();
            GetAllLoadedUIForms(results);
            return results.ToArray();
        }

        public void GetAllLoadedUIForms(List<IUIForm> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            var groupResults = new List<IUIForm>();
            foreach (UIGroup uiGroup in m_UIGroups.Values)
            {
                uiGroup.GetAllUIForms(groupResults);
                results.AddRange(groupResults);
            }
        }

        public int[] GetAllLoadingUIFormSerialIds()
        {
            var results = new List<int>();
            GetAllLoadingUIFormSerialIds(results);
            return results.ToArray();
        }

        /// <summary>
        /// Ids closed during their load are left out, since closing takes them out of this
        /// dictionary at once.
        /// </summary>
        public void GetAllLoadingUIFormSerialIds(List<int> results)
        {
            if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            results.Clear();
            results.AddRange(m_UIFormsBeingLoaded.Keys);
        }

        public bool IsLoadingUIForm(int serialId) => m_UIFormsBeingLoaded.ContainsKey(serialId);

        /// <summary>
        /// Searches the dictionary's values, so its cost grows with the number of loads. It is true
        /// while at least one wanted load has this name: with ids 4 and 5 loading the same asset,
        /// closing 4 still leaves true.
        /// </summary>
        public bool IsLoadingUIForm(string uiFormAssetName)
        {
            if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
            return m_UIFormsBeingLoaded.ContainsValue(uiFormAssetName);
        }

        /// <summary>
        /// Decided by serial id and not by reference: the form must still be listed in some group,
        /// so a closed one is not valid.
        /// </summary>
        public bool IsValidUIForm(IUIForm? uiForm) => uiForm != null && HasUIForm(uiForm.SerialId);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName) => OpenUIForm(uiFormAssetName, uiGroupName, 0, 0, null);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority) => OpenUIForm(uiFormAssetName, uiGroupName, priority, 0, null);

        /// <summary>
        /// An int as third argument picks the priority overload above; to pass a number as user
        /// data, cast it to object or use the overload with both.
        /// </summary>
        public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, 0, 0, userData);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, priority, 0, userData);

        /// <summary>
        /// Returns the serial id whether the form is open yet or still loading. With a pooled
        /// instance the form's callbacks and the success event run before this returns, so handlers
        /// see the id before the caller does. The priority matters only for a load.
        /// </summary>
        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, int fullScreenUIForm, object? userData)
        {
            if (m_ResourceManager == null) ThrowHelper.Throw(ThrowHelper.SetResourceManagerFirst);
            if (m_UIFormHelper == null) ThrowHelper.Throw(ThrowHelper.SetUIFormHelperFirst);
            if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
            if (string.IsNullOrEmpty(uiGroupName)) ThrowHelper.Throw(ThrowHelper.UIGroupNameInvalid);
            if (!m_UIGroups.TryGetValue(uiGroupName, out UIGroup? uiGroup)) ThrowHelper.ThrowFormat(ThrowHelper.UIGroupNotExistFormat, uiGroupName);

            // Raised after the checks, so a rejected call uses up no id.
            int serialId = ++m_Serial;
            UIFormInstanceObject? instanceObject = Pool.Spawn(uiFormAssetName);
            if (instanceObject == null)
            {
                // Recorded before LoadAsset, because a callback that runs inside that call removes
                // the entry; adding it afterwards would leave the id marked as loading for good.
                m_UIFormsBeingLoaded.Add(serialId, uiFormAssetName);
                m_ResourceManager.LoadAsset(uiFormAssetName, null, priority, m_LoadAssetCallbacks, OpenUIFormInfo.Create(serialId, uiGroup, fullScreenUIForm, userData));
            }
            else
            {
                // A reused instance is not new and took no load time, hence false and 0.
                InternalOpenUIForm(serialId, uiFormAssetName, uiGroup, instanceObject.Target, fullScreenUIForm, false, 0f, userData);
            }
            return serialId;
        }

        public void CloseUIForm(int serialId) => CloseUIForm(serialId, null);

        /// <summary>
        /// Handles both states of an id. An open form goes through the full close; a loading one is
        /// only marked, with no OnClose and no completion event, as there is no form yet. An id
        /// that is neither throws.
        /// </summary>
        public void CloseUIForm(int serialId, object? userData)
        {
            if (IsLoadingUIForm(serialId))
            {
                // Say id 5 is loading: it moves from the loading dictionary to this set, and when
                // the asset arrives LoadAssetSuccessCallback removes 5 and gives the asset back
                // without instantiating it.
                m_UIFormsToReleaseOnLoad.Add(serialId);
                m_UIFormsBeingLoaded.Remove(serialId);
                return;
            }
            IUIForm? uiForm = GetUIForm(serialId);
            if (uiForm == null) ThrowHelper.ThrowFormat(ThrowHelper.CanNotFindUIFormFormat, serialId);
            CloseUIForm(uiForm, userData);
        }

        public void CloseUIForm(IUIForm? uiForm) => CloseUIForm(uiForm, null);

        /// <summary>
        /// Closes in a fixed order: out of the group, OnClose, new depths, completion event,
        /// recycling. A form that is in no group any more is logged and ignored, whereas null
        /// throws.
        /// </summary>
        public void CloseUIForm(IUIForm? uiForm, object? userData)
        {
            if (uiForm == null) ThrowHelper.Throw(ThrowHelper.UIFormInvalid);
            if (!HasUIForm(uiForm.SerialId))
            {
                GameFrameworkLog.Warning("Close UI form ignored: UI form '{0}' (serial id '{1}') is not managed by any UI group, probably closed twice.", uiForm.UIFormAssetName, uiForm.SerialId);
                return;
            }
            // The cast is needed for RemoveUIForm and Refresh; it relies on the form returning the
            // group it was given in OnInit.
            var uiGroup = (UIGroup)uiForm.UIGroup;
            if (uiGroup == null) ThrowHelper.Throw(ThrowHelper.UIGroupInvalid);
            // Removal precedes OnClose, so a form that closes itself again from OnClose is no
            // longer found by HasUIForm and the second call ends in the warning instead of
            // recursing.
            uiGroup.RemoveUIForm(uiForm);
            uiForm.OnClose(m_IsShutdown, userData);
            uiGroup.Refresh();
            if (m_CloseUIFormCompleteEventHandler != null)
            {
                CloseUIFormCompleteEventArgs e = CloseUIFormCompleteEventArgs.Create(uiForm.SerialId, uiForm.UIFormAssetName, uiGroup, userData);
                m_CloseUIFormCompleteEventHandler(this, e);
                // The event object goes back to the reference pool once the handlers return, so
                // they must not keep it.
                ReferencePool.Release(e);
            }
            // Queued only after the handlers have run: a handler that closes another form drains
            // this queue, and would otherwise recycle this form while its completion is still
            // being reported.
            m_RecycleQueue.Enqueue(uiForm);
            // Drains the queue right away, and with it updates the open forms of all groups, so
            // OnUpdate must cope with elapsed times of 0.
            Update(0f, 0f);
        }

        public void CloseAllLoadedUIForms() => CloseAllLoadedUIForms(null);

        public void CloseAllLoadedUIForms(object? userData)
        {
            // Walks a snapshot array, because each close changes the group lists.
            foreach (IUIForm uiForm in GetAllLoadedUIForms())
            {
                // A form's OnClose or a handler may already have closed others from the snapshot;
                // they are skipped here to avoid the closed-twice warning.
                if (!HasUIForm(uiForm.SerialId)) continue;
                CloseUIForm(uiForm, userData);
            }
        }

        public void CloseAllLoadingUIForms()
        {
            // Same marking as closing a single loading id. The ids are copied first and the
            // dictionary cleared after, as it must not change while its keys are enumerated.
            foreach (int serialId in m_UIFormsBeingLoaded.Keys) m_UIFormsToReleaseOnLoad.Add(serialId);
            m_UIFormsBeingLoaded.Clear();
        }

        /// <summary>
        /// Takes the instantiated object that the pool holds, not the IUIForm built on it.
        /// </summary>
        public void SetUIFormInstanceLocked(object uiFormInstance, bool locked)
        {
            if (uiFormInstance == null) ThrowHelper.Throw(ThrowHelper.UIFormInstanceInvalid);
            Pool.SetLocked(uiFormInstance, locked);
        }

        public void SetUIFormInstancePriority(object uiFormInstance, int priority)
        {
            if (uiFormInstance == null) ThrowHelper.Throw(ThrowHelper.UIFormInstanceInvalid);
            Pool.SetPriority(uiFormInstance, priority);
        }

        /// <summary>
        /// The common end of both open paths. A failure is reported through the failure event if it
        /// has a handler; without one the filter lets the exception pass on to whoever called
        /// OpenUIForm or the load callback.
        /// </summary>
        private void InternalOpenUIForm(int serialId, string uiFormAssetName, UIGroup uiGroup, object uiFormInstance, int fullScreenUIForm, bool isNewInstance, float duration, object? userData)
        {
            try
            {
                IUIForm uiForm = m_UIFormHelper!.CreateUIForm(uiFormInstance, uiGroup, fullScreenUIForm, userData) ?? ThrowHelper.Throw<IUIForm>(ThrowHelper.CanNotCreateUIFormInHelper);
                uiForm.OnInit(serialId, uiFormAssetName, uiGroup, fullScreenUIForm, isNewInstance, userData);
                // Listed before OnOpen, so the form can already be found, or closed, by its serial
                // id from inside OnOpen.
                uiGroup.AddUIForm(uiForm);
                uiForm.OnOpen(userData);
                // Gives the new form its depth and lifts it above the others: in a group that held
                // two forms it gets 3.
                uiGroup.Refresh();
                if (m_OpenUIFormSuccessEventHandler != null)
                {
                    OpenUIFormSuccessEventArgs e = OpenUIFormSuccessEventArgs.Create(uiForm, duration, userData);
                    m_OpenUIFormSuccessEventHandler(this, e);
                    ReferencePool.Release(e);
                }
            }
            catch (Exception exception) when (m_OpenUIFormFailureEventHandler != null)
            {
                OpenUIFormFailureEventArgs e = OpenUIFormFailureEventArgs.Create(serialId, uiFormAssetName, uiGroup.Name, fullScreenUIForm, exception.ToString(), userData);
                m_OpenUIFormFailureEventHandler(this, e);
                ReferencePool.Release(e);
            }
        }

        private void LoadAssetSuccessCallback(string uiFormAssetName, object uiFormAsset, float duration, object? userData)
        {
            var openUIFormInfo = userData as OpenUIFormInfo ?? ThrowHelper.Throw<OpenUIFormInfo>(ThrowHelper.OpenUIFormInfoInvalid);
            // Remove both tests and clears the mark. True means the form was closed during the
            // load, when its entry in the loading dictionary was taken out too.
            if (m_UIFormsToReleaseOnLoad.Remove(openUIFormInfo.SerialId))
            {
                ReferencePool.Release(openUIFormInfo);
                // The instance is null because only the asset exists at this point.
                m_UIFormHelper!.ReleaseUIForm(uiFormAsset, null);
                return;
            }
            // From here on the id no longer counts as loading, so a close during opening looks for
            // the form in the groups instead of marking a load that has ended.
            m_UIFormsBeingLoaded.Remove(openUIFormInfo.SerialId);
            object uiFormInstance;
            m_WindowInit = true;
            try
            {
                uiFormInstance = m_UIFormHelper!.InstantiateUIForm(uiFormAsset);
            }
            finally
            {
                // In a finally block, so that a failing InstantiateUIForm cannot leave the flag
                // on.
                m_WindowInit = false;
            }
            UIFormInstanceObject instanceObject = UIFormInstanceObject.Create(uiFormAssetName, uiFormAsset, uiFormInstance, m_UIFormHelper);
            // The pool must know the instance before the form opens, because a close from within
            // OnOpen already unspawns it.
            Pool.Register(instanceObject, true);
            InternalOpenUIForm(openUIFormInfo.SerialId, uiFormAssetName, openUIFormInfo.UIGroup, instanceObject.Target, openUIFormInfo.FullScreenUIForm, true, duration, openUIFormInfo.UserData);
            // Released last, as the call above still reads the group and user data from it.
            ReferencePool.Release(openUIFormInfo);
        }

        /// <summary>
        /// A load closed early fails silently. Otherwise the failure goes to the event handlers or,
        /// if there are none, is thrown, so that it does not go unnoticed.
        /// </summary>
        private void LoadAssetFailureCallback(string uiFormAssetName, LoadResourceStatus status, string errorMessage, object? userData)
        {
            var openUIFormInfo = userData as OpenUIFormInfo ?? ThrowHelper.Throw<OpenUIFormInfo>(ThrowHelper.OpenUIFormInfoInvalid);
            if (m_UIFormsToReleaseOnLoad.Remove(openUIFormInfo.SerialId))
            {
                ReferencePool.Release(openUIFormInfo);
                return;
            }
            m_UIFormsBeingLoaded.Remove(openUIFormInfo.SerialId);
            string appendErrorMessage = Utility.Text.Format(ThrowHelper.LoadUIFormFailureFormat, uiFormAssetName, status, errorMessage);
            if (m_OpenUIFormFailureEventHandler != null)
            {
                OpenUIFormFailureEventArgs e = OpenUIFormFailureEventArgs.Create(openUIFormInfo.SerialId, uiFormAssetName, openUIFormInfo.UIGroup.Name, openUIFormInfo.FullScreenUIForm, appendErrorMessage, openUIFormInfo.UserData);
                m_OpenUIFormFailureEventHandler(this, e);
                ReferencePool.Release(e);
                // Released after the event, whose arguments are read from it; the path without
                // handlers releases it before throwing.
                ReferencePool.Release(openUIFormInfo);
                return;
            }
            ReferencePool.Release(openUIFormInfo);
            throw new GameFrameworkException(appendErrorMessage);
        }

        /// <summary>
        /// Reports progress only. The OpenUIFormInfo is not released here, because the success or
        /// failure callback that ends the load still needs it.
        /// </summary>
        private void LoadAssetUpdateCallback(string uiFormAssetName, float progress, object? userData)
        {
            var openUIFormInfo = userData as OpenUIFormInfo ?? ThrowHelper.Throw<OpenUIFormInfo>(ThrowHelper.OpenUIFormInfoInvalid);
            if (m_OpenUIFormUpdateEventHandler == null) return;
            OpenUIFormUpdateEventArgs e = OpenUIFormUpdateEventArgs.Create(openUIFormInfo.SerialId, uiFormAssetName, openUIFormInfo.UIGroup.Name, openUIFormInfo.FullScreenUIForm, progress, openUIFormInfo.UserData);
            m_OpenUIFormUpdateEventHandler(this, e);
            ReferencePool.Release(e);
        }

        /// <summary>
        /// Works like the progress callback: it passes the counts on unchanged and leaves the
        /// OpenUIFormInfo to the callback that ends the load.
        /// </summary>
        private void LoadAssetDependencyAssetCallback(string uiFormAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
        {
            var openUIFormInfo = userData as OpenUIFormInfo ?? ThrowHelper.Throw<OpenUIFormInfo>(ThrowHelper.OpenUIFormInfoInvalid);
            if (m_OpenUIFormDependencyAssetEventHandler == null) return;
            OpenUIFormDependencyAssetEventArgs e = OpenUIFormDependencyAssetEventArgs.Create(openUIFormInfo.SerialId, uiFormAssetName, openUIFormInfo.UIGroup.Name, openUIFormInfo.FullScreenUIForm, dependencyAssetName, loadedCount, totalCount, openUIFormInfo.UserData);
            m_OpenUIFormDependencyAssetEventHandler(this, e);
            ReferencePool.Release(e);
        }
    }
}
