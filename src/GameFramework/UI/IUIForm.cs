namespace GameFramework.UI
{
    /// <summary>A UI form as the UI module drives it.</summary>
    public interface IUIForm
    {
        int SerialId { get; }

        string UIFormAssetName { get; }

        /// <summary>The form's instance (a scene object).</summary>
        object Handle { get; }

        IUIGroup UIGroup { get; }

        int DepthInUIGroup { get; }

        int FullScreenUIForm { get; }

        void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, int fullScreenUIForm, bool isNewInstance, object? userData);

        void OnRecycle();

        void OnOpen(object? userData);

        void OnClose(bool isShutdown, object? userData);

        void OnUpdate(float elapseSeconds, float realElapseSeconds);

        void OnDepthChanged(int uiGroupDepth, int depthInUIGroup);
    }

    /// <summary>Makes, places and releases form instances for the UI module.</summary>
    public interface IUIFormHelper
    {
        object InstantiateUIForm(object uiFormAsset);

        IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData);

        IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, int fullScreenUIForm, object? userData);

        void ReleaseUIForm(object uiFormAsset, object? uiFormInstance);
    }

    /// <summary>The scene side of a UI group.</summary>
    public interface IUIGroupHelper
    {
        void SetDepth(int depth);
    }

    /// <summary>A named group of UI forms, the most recently opened first.</summary>
    public interface IUIGroup
    {
        string Name { get; }

        int Depth { get; set; }

        bool Pause { get; set; }

        int UIFormCount { get; }

        IUIForm? CurrentUIForm { get; }

        IUIGroupHelper Helper { get; }

        bool HasUIForm(int serialId);

        bool HasUIForm(string uiFormAssetName);

        IUIForm? GetUIForm(int serialId);

        IUIForm? GetUIForm(string uiFormAssetName);

        IUIForm[] GetUIForms(string uiFormAssetName);

        void GetUIForms(string uiFormAssetName, System.Collections.Generic.List<IUIForm> results);

        IUIForm[] GetAllUIForms();

        void GetAllUIForms(System.Collections.Generic.List<IUIForm> results);
    }
}
