using System.Numerics;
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

        private SceneObject? m_dialog = null;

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
        private static void ApplyOverlayDialogRect(SceneObject? dialog)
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
    }
}
