using System;
using Nimbo.Engine;

namespace Main
{
    /// <summary>
    /// The boot dialog's view: a message and either one button (mode 1) or confirm and cancel (mode 2). Captions not
    /// given keep what the template shows. Template elements that are missing are skipped. Main thread only.
    /// </summary>
    public sealed class ProcedureDialogForm : Component
    {
        private UiLabel? m_MessageText = null;
        private SceneObject?[]? m_ModeObjects = null;
        private UiLabel? m_ConfirmText1 = null;
        private UiLabel? m_ConfirmText2 = null;
        private UiLabel? m_CancelText = null;

        // The buttons of the template; their clicks reach the two handlers below.
        private UiButton? m_ConfirmButton1 = null;
        private UiButton? m_ConfirmButton2 = null;
        private UiButton? m_CancelButton = null;

        [RuntimeState]
        private int m_DialogMode = 1;

        [RuntimeState]
        private object? m_UserData;

        [RuntimeState]
        private Action<object?>? m_OnClickConfirm;

        [RuntimeState]
        private Action<object?>? m_OnClickCancel;

        [RuntimeState]
        private bool m_KeepOpenOnConfirm;

        [RuntimeState]
        private string m_DefaultConfirmText1 = string.Empty;

        [RuntimeState]
        private string m_DefaultConfirmText2 = string.Empty;

        [RuntimeState]
        private string m_DefaultCancelText = string.Empty;

        /// <summary>The mode last shown: 1 one button, 2 confirm and cancel.</summary>
        internal int DialogMode => m_DialogMode;

        /// <summary>The message shown, or empty without a message element.</summary>
        internal string MessageText => m_MessageText?.Text ?? string.Empty;

        /// <summary>The caption of the single button of mode 1.</summary>
        internal string ConfirmText1 => m_ConfirmText1?.Text ?? string.Empty;

        /// <summary>The caption of the confirm button of mode 2.</summary>
        internal string ConfirmText2 => m_ConfirmText2?.Text ?? string.Empty;

        /// <summary>The caption of the cancel button of mode 2.</summary>
        internal string CancelText => m_CancelText?.Text ?? string.Empty;

        /// <summary>True while the dialog's scene object is active.</summary>
        internal bool IsShown => !IsDestroyed && SceneObject.ActiveSelf;

        /// <summary>Shows the message in <paramref name="mode"/> with the actions and captions (null captions keep the template's).</summary>
        public void ShowView(string? message, int mode, object? userData, Action<object?>? onClickConfirm, Action<object?>? onClickCancel,
            string? confirmText, string? cancelText, bool keepOpenOnConfirm)
        {
            SceneObject.SetActive(true);
            m_DialogMode = mode;
            if (m_ModeObjects != null)
            {
                for (int i = 0; i < m_ModeObjects.Length; i++)
                {
                    SceneObject? modeObject = m_ModeObjects[i];
                    if (modeObject != null && !modeObject.IsDestroyed) modeObject.SetActive(i + 1 == mode);
                }
            }

            if (m_MessageText != null) m_MessageText.Text = message ?? string.Empty;
            m_UserData = userData;
            m_OnClickConfirm = onClickConfirm;
            m_OnClickCancel = onClickCancel;
            m_KeepOpenOnConfirm = keepOpenOnConfirm;
            if (mode == 1)
            {
                SetCaption(m_ConfirmText1, confirmText, m_DefaultConfirmText1);
            }
            else
            {
                SetCaption(m_ConfirmText2, confirmText, m_DefaultConfirmText2);
                SetCaption(m_CancelText, cancelText, m_DefaultCancelText);
            }
        }

        /// <summary>Runs the confirm action, then hides unless the dialog stays open on confirm.</summary>
        public void OnConfirmButtonClick()
        {
            m_OnClickConfirm?.Invoke(m_UserData);
            if (!m_KeepOpenOnConfirm) HideView();
        }

        /// <summary>Runs the cancel action, then hides.</summary>
        public void OnCancelButtonClick()
        {
            m_OnClickCancel?.Invoke(m_UserData);
            HideView();
        }

        /// <summary>Deactivates the dialog.</summary>
        public void HideView()
        {
            if (!IsDestroyed) SceneObject.SetActive(false);
        }

        protected override void OnCreate()
        {
            m_DefaultConfirmText1 = m_ConfirmText1?.Text ?? string.Empty;
            m_DefaultConfirmText2 = m_ConfirmText2?.Text ?? string.Empty;
            m_DefaultCancelText = m_CancelText?.Text ?? string.Empty;
            if (m_ConfirmButton1 != null) m_ConfirmButton1.Clicked += OnConfirmButtonClick;
            if (m_ConfirmButton2 != null) m_ConfirmButton2.Clicked += OnConfirmButtonClick;
            if (m_CancelButton != null) m_CancelButton.Clicked += OnCancelButtonClick;
        }

        protected override void OnDestroyed()
        {
            if (m_ConfirmButton1 != null) m_ConfirmButton1.Clicked -= OnConfirmButtonClick;
            if (m_ConfirmButton2 != null) m_ConfirmButton2.Clicked -= OnConfirmButtonClick;
            if (m_CancelButton != null) m_CancelButton.Clicked -= OnCancelButtonClick;
        }

        private static void SetCaption(UiLabel? label, string? caption, string fallback)
        {
            if (label != null) label.Text = string.IsNullOrEmpty(caption) ? fallback : caption;
        }
    }
}
