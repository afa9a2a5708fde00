/*
 * Declares how callers set up the UI module, manage its groups, and open, find and close forms.
 * Loading is asynchronous from the caller's view: a form is first known by its serial id while its
 * asset loads, and the events report progress, dependencies, success or failure. Queries therefore
 * treat loading and loaded forms separately.
 */
using System;
using System.Collections.Generic;
using GameFramework.ObjectPool;
using GameFramework.Resource;

namespace GameFramework.UI
{
    /// <summary>The module interface for UI forms.</summary>
    public interface IUIManager
    {
        int UIGroupCount { get; }

        float InstanceAutoReleaseInterval { get; set; }

        int InstanceCapacity { get; set; }

        float InstanceExpireTime { get; set; }

        int InstancePriority { get; set; }

        /// <summary>True only while the form helper instantiates a newly loaded form asset.</summary>
        bool WindowInit { get; }

        /// <summary>
        /// Passes the opened form itself, while the failure, update and dependency events identify
        /// the request by serial id, asset name and group name.
        /// </summary>
        event EventHandler<OpenUIFormSuccessEventArgs> OpenUIFormSuccess;

        event EventHandler<OpenUIFormFailureEventArgs> OpenUIFormFailure;

        event EventHandler<OpenUIFormUpdateEventArgs> OpenUIFormUpdate;

        event EventHandler<OpenUIFormDependencyAssetEventArgs> OpenUIFormDependencyAsset;

        event EventHandler<CloseUIFormCompleteEventArgs> CloseUIFormComplete;

        void SetObjectPoolManager(IObjectPoolManager objectPoolManager);

        void SetResourceManager(IResourceManager resourceManager);

        void SetUIFormHelper(IUIFormHelper uiFormHelper);

        bool HasUIGroup(string uiGroupName);

        /// <summary>
        /// The result is nullable, so callers must handle a name that has no group.
        /// </summary>
        IUIGroup? GetUIGroup(string uiGroupName);

        IUIGroup[] GetAllUIGroups();

        void GetAllUIGroups(List<IUIGroup> results);

        bool AddUIGroup(string uiGroupName, IUIGroupHelper uiGroupHelper);

        bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper);

        bool HasUIForm(int serialId);

        bool HasUIForm(string uiFormAssetName);

        IUIForm? GetUIForm(int serialId);

        IUIForm? GetUIForm(string uiFormAssetName);

        /// <summary>
        /// Several loaded forms can share one asset name, so this returns an array where GetUIForm
        /// returns a single form. A serial id is the way to address one particular form.
        /// </summary>
        IUIForm[] GetUIForms(string uiFormAssetName);

        void GetUIForms(string uiFormAssetName, List<IUIForm> results);

        IUIForm[] GetAllLoadedUIForms();

        void GetAllLoadedUIForms(List<IUIForm> results);

        /// <summary>
        /// Yields ids and not forms, because a form that is still loading has no IUIForm to return.
        /// </summary>
        int[] GetAllLoadingUIFormSerialIds();

        void GetAllLoadingUIFormSerialIds(List<int> results);

        bool IsLoadingUIForm(int serialId);

        bool IsLoadingUIForm(string uiFormAssetName);

        bool IsValidUIForm(IUIForm? uiForm);

        int OpenUIForm(string uiFormAssetName, string uiGroupName);

        int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority);

        int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData);

        int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object? userData);

        int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, int fullScreenUIForm, object? userData);

        void CloseUIForm(int serialId);

        void CloseUIForm(int serialId, object? userData);

        void CloseUIForm(IUIForm? uiForm);

        void CloseUIForm(IUIForm? uiForm, object? userData);

        void CloseAllLoadedUIForms();

        void CloseAllLoadedUIForms(object? userData);

        /// <summary>
        /// Takes no user data, unlike the overload for loaded forms.
        /// </summary>
        void CloseAllLoadingUIForms();

        /// <summary>
        /// Expects the instance object, which a form exposes as Handle, and not the IUIForm.
        /// </summary>
        void SetUIFormInstanceLocked(object uiFormInstance, bool locked);

        void SetUIFormInstancePriority(object uiFormInstance, int priority);
    }
}
