/*
 * Puts the UI module behind a scene component, so most public calls go straight to the IUIManager
 * that OnCreate fetched, and Manager throws while there is none. OnCreate subscribes to the
 * module's events. OnFirstFrame then gives the module its resource manager, object pool manager,
 * instance settings and form helper, and builds the roots and groups in that order, because groups
 * hang under a root. Module events come back through private handlers, which copy them into pooled
 * event objects for the EventComponent. The list-filling queries share one scratch list.
 */
using System;
using System.Collections.Generic;
using GameFramework;
using GameFramework.ObjectPool;
using GameFramework.Resource;
using GameFramework.UI;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component of UI forms. It creates the form helper, the instance roots and the configured groups,
    /// forwards the UI module's callbacks as framework events (delivered at the event module's next update), keeps
    /// the canvas scaler in step with the screen (<see cref="LayoutVersion"/> counts the changes) and switches UI
    /// input on and off.
    /// </summary>
    public sealed partial class UIComponent : GameFrameworkComponent
    {
        private const int DefaultPriority = 0;

        private IUIManager? m_UIManager;
        private EventComponent? m_EventComponent;
        /// <summary>
        /// Scratch list shared by the form queries below. Its content holds just until the next
        /// query, and nothing here clears it, so the count and copies rely on the manager emptying
        /// it before filling it.
        /// </summary>
        private readonly List<IUIForm> m_InternalUIFormResults = new List<IUIForm>();

        /// <summary>
        /// OnCreate reads these flags once when it subscribes, so a later change has no effect on
        /// them. The failure flag is the exception: it is read at each failure.
        /// </summary>
        private bool m_EnableOpenUIFormSuccessEvent = true;
        private bool m_EnableOpenUIFormFailureEvent = true;
        private bool m_EnableOpenUIFormUpdateEvent = false;
        private bool m_EnableOpenUIFormDependencyAssetEvent = false;
        private bool m_EnableCloseUIFormCompleteEvent = true;
        /// <summary>
        /// The instance settings wait here until OnFirstFrame pushes them to the manager.
        /// </summary>
        private float m_InstanceAutoReleaseInterval = 60f;
        private int m_InstanceCapacity = 16;
        private float m_InstanceExpireTime = 60f;
        private int m_InstancePriority;
        /// <summary>
        /// Both roots stay null until OnFirstFrame creates them.
        /// </summary>
        private Transform? m_InstanceRoot;
        private Transform? m_Instance3DRoot;
        private string? m_UIFormHelperTypeName = "NimboGameFramework.Runtime.DefaultUIFormHelper";
        private UIFormHelperBase? m_CustomUIFormHelper = null;
        private string? m_UIGroupHelperTypeName = "NimboGameFramework.Runtime.DefaultUIGroupHelper";
        private UIGroupHelperBase? m_CustomUIGroupHelper = null;
        private UIGroup[] m_UIGroups = Array.Empty<UIGroup>();
        private UiScaler? m_UIScaler = null;
        /// <summary>
        /// Null when there was no current input router in OnCreate; the enable and disable calls
        /// then do nothing.
        /// </summary>
        private UiInput? m_EventSystem;
        /// <summary>
        /// No real screen is -1 wide, so even an unforced first check counts as a change.
        /// </summary>
        private int m_LastScreenWidth = -1;
        private int m_LastScreenHeight = -1;
        private Rect m_LastSafeArea;

        /// <summary>A group the component adds at start: its name and depth.</summary>
        public sealed class UIGroup
        {
            private string m_Name = string.Empty;
            private int m_Depth;

            /// <summary>
            /// Null becomes an empty string, so the helper name built from it in AddUIGroup never
            /// starts from null.
            /// </summary>
            public string Name { get => m_Name; set => m_Name = value ?? string.Empty; }

            public int Depth { get => m_Depth; set => m_Depth = value; }
        }

        /// <summary>
        /// Turns a missing manager into a clear exception instead of a null reference. It is
        /// missing before OnCreate has run, or when the module was not found there.
        /// </summary>
        private IUIManager Manager => m_UIManager ?? throw new GameFrameworkException(ThrowHelper.UIManagerInvalid);

        /// <summary>Grows by one whenever the screen size or safe area changed (or a forced refresh); views relayout when it moved.</summary>
        public int LayoutVersion { get; set; }

        public int UIGroupCount => Manager.UIGroupCount;

        /// <summary>
        /// The getter asks the manager, while the setter also keeps the value in the field.
        /// OnFirstFrame sends the fields to the manager again, so a 30 set before that frame
        /// survives instead of falling back to 60. Manager is evaluated before the field is
        /// assigned, so without a manager the setter throws and the field keeps its old value. The
        /// next three properties work the same way.
        /// </summary>
        public float InstanceAutoReleaseInterval
        {
            get => Manager.InstanceAutoReleaseInterval;
            set => Manager.InstanceAutoReleaseInterval = m_InstanceAutoReleaseInterval = value;
        }

        public int InstanceCapacity
        {
            get => Manager.InstanceCapacity;
            set => Manager.InstanceCapacity = m_InstanceCapacity = value;
        }

        public float InstanceExpireTime
        {
            get => Manager.InstanceExpireTime;
            set => Manager.InstanceExpireTime = m_InstanceExpireTime = value;
        }

        public int InstancePriority
        {
            get => Manager.InstancePriority;
            set => Manager.InstancePriority = m_InstancePriority = value;
        }

        public Transform? InstanceRoot => m_InstanceRoot;

        /// <summary>
        /// DefaultUIFormHelper parents forms here when their full-screen value is 10 or more; 9
        /// still goes under the group.
        /// </summary>
        public Transform? Instance3DRoot => m_Instance3DRoot;

        /// <summary>True only while a newly loaded form is being instantiated, so that its scripts know the UI service creates them.</summary>
        public bool WindowInit => Manager.WindowInit;

        /// <summary>The groups to add at start (before the component starts).</summary>
        public UIGroup[] UIGroups { get => m_UIGroups; set => m_UIGroups = value ?? Array.Empty<UIGroup>(); }

        /// <summary>
        /// Fetches the module and subscribes to it. If the module is missing, m_UIManager stays
        /// null, OnFirstFrame stops at once and Manager throws on use.
        /// </summary>
        protected override void OnCreate()
        {
            base.OnCreate();
            m_UIManager = GameFrameworkEntry.GetModule<IUIManager>();
            if (m_UIManager == null)
            {
                Log.Fatal("UI manager is invalid.");
                return;
            }
            if (m_EnableOpenUIFormSuccessEvent) m_UIManager.OpenUIFormSuccess += OnOpenUIFormSuccess;
            // Subscribed whatever the flag says, because the handler also logs the failure; the
            // flag is checked there, before the event is fired.
            m_UIManager.OpenUIFormFailure += OnOpenUIFormFailure;
            if (m_EnableOpenUIFormUpdateEvent) m_UIManager.OpenUIFormUpdate += OnOpenUIFormUpdate;
            if (m_EnableOpenUIFormDependencyAssetEvent) m_UIManager.OpenUIFormDependencyAsset += OnOpenUIFormDependencyAsset;
            if (m_EnableCloseUIFormCompleteEvent) m_UIManager.CloseUIFormComplete += OnCloseUIFormComplete;
            m_EventSystem = UiInput.Current;
        }

        /// <summary>
        /// Each early return leaves the later steps undone: without a base component, event
        /// component or form helper there are no roots and no configured groups.
        /// </summary>
        protected override void OnFirstFrame()
        {
            if (m_UIManager == null) return;
            BaseComponent? baseComponent = GameEntry.GetComponent<BaseComponent>();
            if (baseComponent == null)
            {
                Log.Fatal("基础组件无效");
                return;
            }
            // Until this is set, the handlers drop module events, since they fire through a
            // null-conditional call.
            m_EventComponent = GameEntry.GetComponent<EventComponent>();
            if (m_EventComponent == null)
            {
                Log.Fatal("事件组件无效");
                return;
            }
            // In editor resource mode the base component's helper stands in for the resource
            // module. If the chosen one is null, the manager is left without this call and startup
            // goes on.
            IResourceManager? resourceManager = baseComponent.EditorResourceMode ? baseComponent.EditorResourceHelper : GameFrameworkEntry.GetModule<IResourceManager>();
            if (resourceManager != null) m_UIManager.SetResourceManager(resourceManager);
            IObjectPoolManager? objectPoolManager = GameFrameworkEntry.GetModule<IObjectPoolManager>();
            if (objectPoolManager != null) m_UIManager.SetObjectPoolManager(objectPoolManager);
            // Overwrites the module's own values with the component's, including values set
            // earlier through the properties.
            m_UIManager.InstanceAutoReleaseInterval = m_InstanceAutoReleaseInterval;
            m_UIManager.InstanceCapacity = m_InstanceCapacity;
            m_UIManager.InstanceExpireTime = m_InstanceExpireTime;
            m_UIManager.InstancePriority = m_InstancePriority;

            UIFormHelperBase? uiFormHelper = Helper.CreateHelper(m_UIFormHelperTypeName, m_CustomUIFormHelper, "UI Form Helper");
            if (uiFormHelper == null)
            {
                Log.Error("无法创建UI表单助手");
                return;
            }
            uiFormHelper.Transform.SetParent(Transform, false);
            uiFormHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            m_UIManager.SetUIFormHelper(uiFormHelper);

            // Must come before the group loop, since AddUIGroup parents each group helper under
            // this root. An existing root is kept, but its layer is still set below.
            if (m_InstanceRoot == null)
            {
                m_InstanceRoot = new SceneObject("UI Form Instances").Transform;
                m_InstanceRoot.SetParent(Transform, false);
                m_InstanceRoot.LocalScale = System.Numerics.Vector3.One;
            }
            m_InstanceRoot.SceneObject!.Layer = Layers.NameToLayer("UI");
            if (m_Instance3DRoot == null)
            {
                m_Instance3DRoot = new SceneObject("UI Form Instances3D").Transform;
                m_Instance3DRoot.SetParent(Transform, false);
                m_Instance3DRoot.LocalScale = System.Numerics.Vector3.One;
            }
            m_Instance3DRoot.SceneObject!.Layer = Layers.NameToLayer("UI3D");

            foreach (UIGroup group in m_UIGroups)
            {
                // AddUIGroup returns false for a name already present, so with two entries named
                // "Main" the second logs a warning and the loop carries on.
                if (!AddUIGroup(group.Name, group.Depth)) Log.Warning("添加UI组失败, 组名称 '{0}'", group.Name);
            }
            // Stores the current screen values as the baseline, so the next OnUpdate raises
            // LayoutVersion just for a real change.
            RefreshScreenLayout(true);
        }

        protected override void OnUpdate() => RefreshScreenLayout(false);

        /// <summary>Compares the screen with the last values; on a change (or when forced) reconfigures the scaler and bumps <see cref="LayoutVersion"/>.</summary>
        public void RefreshScreenLayout(bool force)
        {
            Rect safeArea = Screen.SafeArea;
            // All three values must match to skip the work. Going from 1920x1080 to 1080x1920
            // passes once and raises the version by one; the next frame matches the stored values
            // and returns here.
            if (!force && Screen.Width == m_LastScreenWidth && Screen.Height == m_LastScreenHeight && safeArea == m_LastSafeArea) return;
            m_LastScreenWidth = Screen.Width;
            m_LastScreenHeight = Screen.Height;
            m_LastSafeArea = safeArea;
            if (m_UIScaler != null)
            {
                m_UIScaler.ScaleMode = UiScaleMode.ScaleWithScreenSize;
                m_UIScaler.ScreenMatchMode = UiScreenMatchMode.Expand;
            }
            // Raised with or without a scaler, so views can compare it with the version they last
            // laid out for.
            LayoutVersion++;
        }

        /// <summary>Turns UI input off (no clicks reach the UI) when the scene has an input router.</summary>
        public void DisableUIEvent()
        {
            if (m_EventSystem != null) m_EventSystem.Enabled = false;
        }

        /// <summary>
        /// Calls are not counted: one enable undoes several disables.
        /// </summary>
        public void EnableUIEvent()
        {
            if (m_EventSystem != null) m_EventSystem.Enabled = true;
        }

        public bool HasUIGroup(string uiGroupName) => Manager.HasUIGroup(uiGroupName);

        public IUIGroup? GetUIGroup(string uiGroupName) => Manager.GetUIGroup(uiGroupName);

        public IUIGroup[] GetAllUIGroups() => Manager.GetAllUIGroups();

        public void GetAllUIGroups(List<IUIGroup> results) => Manager.GetAllUIGroups(results);

        public bool AddUIGroup(string uiGroupName) => AddUIGroup(uiGroupName, 0);

        /// <summary>Creates the group's helper object "UI Group - {name}" under the instance root and adds the group; false if it exists or the helper fails.</summary>
        public bool AddUIGroup(string uiGroupName, int depth)
        {
            // Tested before the helper is created, so a duplicate name leaves no stray helper
            // object in the scene.
            if (Manager.HasUIGroup(uiGroupName)) return false;
            UIGroupHelperBase? uiGroupHelper = Helper.CreateHelper(m_UIGroupHelperTypeName, m_CustomUIGroupHelper, "UI Group - " + uiGroupName);
            if (uiGroupHelper == null)
            {
                Log.Error("无法创建UI组助手");
                return false;
            }
            uiGroupHelper.SceneObject.Layer = Layers.NameToLayer("UI");
            // The root is set in OnFirstFrame, so a group lands under it when added from then on.
            uiGroupHelper.Transform.SetParent(m_InstanceRoot, false);
            uiGroupHelper.Transform.LocalScale = System.Numerics.Vector3.One;
            uiGroupHelper.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            return Manager.AddUIGroup(uiGroupName, depth, uiGroupHelper);
        }

        public bool HasUIForm(int serialId) => Manager.HasUIForm(serialId);

        public bool HasUIForm(string uiFormAssetName) => Manager.HasUIForm(uiFormAssetName);

        /// <summary>
        /// The cast with "as" gives null both for an unknown form and for one that is not a UIForm.
        /// The array and list queries use a hard cast, which throws for a foreign form type.
        /// </summary>
        public UIForm? GetUIForm(int serialId) => Manager.GetUIForm(serialId) as UIForm;

        public UIForm? GetUIForm(string uiFormAssetName) => Manager.GetUIForm(uiFormAssetName) as UIForm;

        public UIForm[] GetUIForms(string uiFormAssetName) => Array.ConvertAll(Manager.GetUIForms(uiFormAssetName), f => (UIForm)f);

        /// <summary>
        /// Replaces the content of results rather than adding to it. The detour through the scratch
        /// list is needed because a List of UIForm cannot be passed as a List of IUIForm.
        /// </summary>
        public void GetUIForms(string uiFormAssetName, List<UIForm> results)
        {
            ArgumentNullException.ThrowIfNull(results);
            results.Clear();
            Manager.GetUIForms(uiFormAssetName, m_InternalUIFormResults);
            foreach (IUIForm uiForm in m_InternalUIFormResults) results.Add((UIForm)uiForm);
        }

        public UIForm[] GetAllLoadedUIForms() => Array.ConvertAll(Manager.GetAllLoadedUIForms(), f => (UIForm)f);

        public void GetAllLoadedUIForms(List<UIForm> results)
        {
            ArgumentNullException.ThrowIfNull(results);
            results.Clear();
            Manager.GetAllLoadedUIForms(m_InternalUIFormResults);
            foreach (IUIForm uiForm in m_InternalUIFormResults) results.Add((UIForm)uiForm);
        }

        /// <summary>The number of loaded (open) forms.</summary>
        public int GetAllLoadedUIFormsLength()
        {
            // Counts through the scratch list, which avoids building an array of forms for the
            // count.
            Manager.GetAllLoadedUIForms(m_InternalUIFormResults);
            return m_InternalUIFormResults.Count;
        }

        public int[] GetAllLoadingUIFormSerialIds() => Manager.GetAllLoadingUIFormSerialIds();

        public void GetAllLoadingUIFormSerialIds(List<int> results) => Manager.GetAllLoadingUIFormSerialIds(results);

        public bool IsLoadingUIForm(int serialId) => Manager.IsLoadingUIForm(serialId);

        public bool IsLoadingUIForm(string uiFormAssetName) => Manager.IsLoadingUIForm(uiFormAssetName);

        /// <summary>
        /// Fetches the array of loading ids on each call and tests that it is not empty.
        /// </summary>
        public bool IsLoadingAnyUIForm() => Manager.GetAllLoadingUIFormSerialIds().Length > 0;

        public bool IsValidUIForm(UIForm? uiForm) => Manager.IsValidUIForm(uiForm);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName) => OpenUIForm(uiFormAssetName, uiGroupName, DefaultPriority, 0, null);

        /// <summary>
        /// An int as third argument binds here as the priority, not to the userData overload. To
        /// pass a number as user data, cast it to object.
        /// </summary>
        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority) => OpenUIForm(uiFormAssetName, uiGroupName, priority, 0, null);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, DefaultPriority, 0, userData);

        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object? userData) => OpenUIForm(uiFormAssetName, uiGroupName, priority, 0, userData);

        /// <summary>
        /// Two ints mean priority, then full-screen value: (asset, group, 0, 10) opens at priority
        /// 0 with full-screen value 10, not with 10 as user data.
        /// </summary>
        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, int fullScreenUIForm) => OpenUIForm(uiFormAssetName, uiGroupName, priority, fullScreenUIForm, null);

        /// <summary>
        /// The shorter overloads end here, with priority 0, full-screen value 0 and null user data
        /// for what they leave out.
        /// </summary>
        public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, int fullScreenUIForm, object? userData)
            => Manager.OpenUIForm(uiFormAssetName, uiGroupName, priority, fullScreenUIForm, userData);

        public void CloseUIForm(int serialId) => Manager.CloseUIForm(serialId);

        public void CloseUIForm(int serialId, object? userData) => Manager.CloseUIForm(serialId, userData);

        public void CloseUIForm(UIForm? uiForm) => Manager.CloseUIForm(uiForm);

        public void CloseUIForm(UIForm? uiForm, object? userData) => Manager.CloseUIForm(uiForm, userData);

        public void CloseAllLoadedUIForms() => Manager.CloseAllLoadedUIForms();

        public void CloseAllLoadedUIForms(object? userData) => Manager.CloseAllLoadedUIForms(userData);

        public void CloseAllLoadingUIForms() => Manager.CloseAllLoadingUIForms();

        public void SetUIFormInstanceLocked(UIForm uiForm, bool locked)
        {
            if (uiForm == null) ThrowHelper.ThrowUIFormInvalid();
            // The manager is given the scene object, the same one UIForm.Handle returns, not the
            // form component.
            Manager.SetUIFormInstanceLocked(uiForm.SceneObject, locked);
        }

        public void SetUIFormInstancePriority(UIForm uiForm, int priority)
        {
            if (uiForm == null) ThrowHelper.ThrowUIFormInvalid();
            Manager.SetUIFormInstancePriority(uiForm.SceneObject, priority);
        }

        /// <summary>
        /// With no event component the null-conditional call skips its arguments too, so no pooled
        /// event is acquired that nobody would deliver. The other handlers rely on this as well.
        /// </summary>
        private void OnOpenUIFormSuccess(object? sender, GameFramework.UI.OpenUIFormSuccessEventArgs e) => m_EventComponent?.Fire(this, OpenUIFormSuccessEventArgs.Create(e));

        private void OnOpenUIFormFailure(object? sender, GameFramework.UI.OpenUIFormFailureEventArgs e)
        {
            // Logged even when the failure event is switched off.
            Log.Warning("打开UI失败, 资源名称 '{0}', 界面组名称 '{1}', 是否全屏 '{2}', 错误信息 '{3}'.", e.UIFormAssetName, e.UIGroupName, e.FullScreenUIForm, e.ErrorMessage);
            if (m_EnableOpenUIFormFailureEvent) m_EventComponent?.Fire(this, OpenUIFormFailureEventArgs.Create(e));
        }

        /// <summary>
        /// Not subscribed by default, as its flag starts false; the same goes for the dependency
        /// asset handler below.
        /// </summary>
        private void OnOpenUIFormUpdate(object? sender, GameFramework.UI.OpenUIFormUpdateEventArgs e) => m_EventComponent?.Fire(this, OpenUIFormUpdateEventArgs.Create(e));

        private void OnOpenUIFormDependencyAsset(object? sender, GameFramework.UI.OpenUIFormDependencyAssetEventArgs e) => m_EventComponent?.Fire(this, OpenUIFormDependencyAssetEventArgs.Create(e));

        private void OnCloseUIFormComplete(object? sender, GameFramework.UI.CloseUIFormCompleteEventArgs e) => m_EventComponent?.Fire(this, CloseUIFormCompleteEventArgs.Create(e));
    }
}
