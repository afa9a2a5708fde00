using System;
using System.Numerics;
using HotFix.Game;
using Nimbo.Engine;

namespace Main
{
    /// <summary>
    /// The boot dialog's host. The loading form lends it its dialog while the form is up; when the form goes, the
    /// dialog comes back here and the host stays visible only while the dialog is open.
    /// </summary>
    public sealed class ProcedureTipForm : Component
    {
        /// <summary>The sorting order that keeps an open dialog above everything once the loading form is gone.</summary>
        public const int StandaloneSortingOrder = 50000;

        // Set by the host's template.
        private SceneObject? m_dialog = null;
        private UiLabel? m_txLocalVersion = null;

        [RuntimeState]
        private bool m_DialogShown;

        /// <summary>The dialog view, or null when the template has none.</summary>
        internal ProcedureDialogForm? Dialog => m_dialog == null || m_dialog.IsDestroyed ? null : m_dialog.GetComponent<ProcedureDialogForm>();

        /// <summary>
        /// Shows the boot dialog: the host comes up, the dialog goes over the loading form while that exists, and the
        /// view takes the message, mode, actions and captions (a new call replaces those of an open dialog).
        /// </summary>
        public void ShowDialog(string? message, int mode, object? userData, Action<object?>? onClickConfirm, Action<object?>? onClickCancel,
            string? confirmText, string? cancelText, bool keepOpenOnConfirm)
        {
            m_DialogShown = true;
            SceneObject.SetActive(true);
            AttachDialogToBootForm();
            ApplyOverlayDialogRect(m_dialog);
            Dialog?.ShowView(message, mode, userData, onClickConfirm, onClickCancel, confirmText, cancelText, keepOpenOnConfirm);
        }

        /// <summary>Moves the dialog over the loading form, drawn above the form's other parts, while the form exists.</summary>
        public void AttachDialogToBootForm()
        {
            UpdateResourceForm? form = UpdateResourceForm.Current;
            if (form == null || m_dialog == null || m_dialog.IsDestroyed) return;
            m_dialog.Transform.SetParent(form.Transform, false);
            m_dialog.Transform.SetAsLastSibling();
            ApplyOverlayDialogRect(m_dialog);
        }

        /// <summary>Moves the dialog under <paramref name="parent"/> (null: the scene root) and makes it cover that parent.</summary>
        public void ChangeDialogParent(Transform? parent)
        {
            if (m_dialog == null || m_dialog.IsDestroyed) return;
            m_dialog.Transform.SetParent(parent, false);
            if (parent != null) m_dialog.Transform.SetAsLastSibling();
            ApplyOverlayDialogRect(m_dialog);
        }

        /// <summary>Shows the bottom version text of <paramref name="resourceVersion"/>.</summary>
        public void ShowLocalVersion(int resourceVersion)
        {
            if (m_txLocalVersion != null) m_txLocalVersion.Text = UpdateResourceForm.FormatBottomVersion(resourceVersion);
        }

        /// <summary>Moves the dialog back under the host and makes it cover the host.</summary>
        public void ResetDialogParent()
        {
            if (m_dialog == null || m_dialog.IsDestroyed) return;
            m_dialog.Transform.SetParent(Transform, false);
            ApplyOverlayDialogRect(m_dialog);
        }

        /// <summary>Hides the host unless its dialog is open; an open dialog's host draws on top of everything.</summary>
        public void HideChromeUnlessDialogOpen()
        {
            if (m_dialog == null || m_dialog.IsDestroyed || !m_dialog.ActiveSelf)
            {
                SceneObject.SetActive(false);
                return;
            }
            UiCanvas? canvas = GetComponent<UiCanvas>();
            if (canvas != null) canvas.SortingOrder = StandaloneSortingOrder;
        }

        /// <summary>Makes <paramref name="dialog"/> cover its parent exactly.</summary>
        public static void ApplyOverlayDialogRect(SceneObject? dialog)
        {
            UiRect? rect = dialog?.GetComponent<UiRect>();
            if (rect == null) return;
            dialog!.Transform.LocalScale = Vector3.One;
            dialog.Transform.LocalRotation = Quaternion.Identity;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }

        protected override void OnFirstFrame()
        {
            // A dialog nobody asked for yet stays hidden when the host first comes up.
            if (m_dialog != null && !m_dialog.IsDestroyed && !m_DialogShown) m_dialog.SetActive(false);
        }
    }
}
