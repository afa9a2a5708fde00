/*
 * Stands between the UI module and a form's script: the module's callbacks arrive here, state is
 * recorded, and the call is passed to the UIFormLogic on the same object. OnInit has to come first
 * with isNewInstance true, because that is where the logic is looked up. Without a logic the other
 * callbacks skip the forwarding. A recycled form keeps its logic for the next use.
 */
using System;
using GameFramework.UI;
using Nimbo.Engine;

namespace NimboGameFramework.Runtime
{
    /// <summary>
    /// The scene component on every form instance: it keeps what the UI module tells it and forwards each callback
    /// to the form's <see cref="UIFormLogic"/>; an exception from the logic is logged (update excepted) so the
    /// module's open or close goes on.
    /// </summary>
    public sealed class UIForm : Component, IUIForm
    {
        private int m_SerialId;
        private string m_UIFormAssetName = null!;
        private IUIGroup m_UIGroup = null!;
        private int m_DepthInUIGroup;
        private int m_FullScreenUIForm;
        /// <summary>
        /// Looked up for a new instance and kept across recycling.
        /// </summary>
        private UIFormLogic? m_UIFormLogic;

        public int SerialId => m_SerialId;

        public string UIFormAssetName => m_UIFormAssetName;

        /// <summary>The form's scene object.</summary>
        public object Handle => SceneObject;

        public IUIGroup UIGroup => m_UIGroup;

        public int DepthInUIGroup => m_DepthInUIGroup;

        public int FullScreenUIForm => m_FullScreenUIForm;

        public UIFormLogic? Logic => m_UIFormLogic;

        public void OnInit(int serialId, string uiFormAssetName, IUIGroup uiGroup, int fullScreenUIForm, bool isNewInstance, object? userData)
        {
            m_SerialId = serialId;
            m_UIFormAssetName = uiFormAssetName;
            m_UIGroup = uiGroup;
            m_FullScreenUIForm = fullScreenUIForm;
            // Depth stays 0 until OnDepthChanged reports the real one.
            m_DepthInUIGroup = 0;
            // A reused instance takes the new id, name, group and full-screen value but stops
            // here, so the script's OnInit runs for new instances and not on each opening.
            // Per-opening work belongs in OnOpen.
            if (!isNewInstance) return;
            m_UIFormLogic = GetComponent<UIFormLogic>();
            if (m_UIFormLogic == null)
            {
                Log.Error("UI form '{0}' can not get UI form logic.", uiFormAssetName);
                return;
            }
            try
            {
                m_UIFormLogic.OnInit(userData);
            }
            catch (Exception exception)
            {
                Log.Error("UI form '[{0}]{1}' OnInit with exception '{2}'.", m_SerialId, m_UIFormAssetName, exception);
            }
        }

        public void OnRecycle()
        {
            try
            {
                m_UIFormLogic?.OnRecycle();
            }
            catch (Exception exception)
            {
                Log.Error("UI form '[{0}]{1}' OnRecycle with exception '{2}'.", m_SerialId, m_UIFormAssetName, exception);
            }
            // Reset after the logic has run, so the script and the error log still see the old id.
            // Asset name and group stay until the next OnInit overwrites them.
            m_SerialId = 0;
            m_DepthInUIGroup = 0;
            m_FullScreenUIForm = 0;
        }

        public void OnOpen(object? userData)
        {
            try
            {
                m_UIFormLogic?.OnOpen(userData);
            }
            catch (Exception exception)
            {
                Log.Error("UI form '[{0}]{1}' OnOpen with exception '{2}'.", m_SerialId, m_UIFormAssetName, exception);
            }
        }

        public void OnClose(bool isShutdown, object? userData)
        {
            try
            {
                m_UIFormLogic?.OnClose(isShutdown, userData);
            }
            catch (Exception exception)
            {
                Log.Error("UI form '[{0}]{1}' OnClose with exception '{2}'.", m_SerialId, m_UIFormAssetName, exception);
            }
        }

        /// <summary>
        /// Not caught here: an exception from the script reaches the caller.
        /// </summary>
        public void OnUpdate(float elapseSeconds, float realElapseSeconds) => m_UIFormLogic?.OnUpdate(elapseSeconds, realElapseSeconds);

        public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
        {
            // Stored before forwarding, so the script reads the new depth from its form, and the
            // value stands even if the script throws.
            m_DepthInUIGroup = depthInUIGroup;
            try
            {
                m_UIFormLogic?.OnDepthChanged(uiGroupDepth, depthInUIGroup);
            }
            catch (Exception exception)
            {
                Log.Error("UI form '[{0}]{1}' OnDepthChanged with exception '{2}'.", m_SerialId, m_UIFormAssetName, exception);
            }
        }
    }
}
