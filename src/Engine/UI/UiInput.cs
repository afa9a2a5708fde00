using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// Routes the mouse to the UI each frame: a press goes to the control owning the topmost element under the
    /// cursor, drags and the release go to that same control. While this component is disabled (or there is none)
    /// the UI gets no clicks at all.
    /// </summary>
    public sealed class UiInput : Component
    {
        [RuntimeState]
        private UiSelectable? m_Pressed;

        /// <summary>The first enabled router in the scene, or null.</summary>
        public static UiInput? Current
        {
            get
            {
                foreach (SceneObject root in SceneObject.GetRootObjects())
                {
                    foreach (UiInput input in root.GetComponentsInChildren<UiInput>(includeInactive: true)) return input;
                }
                return null;
            }
        }

        protected override void OnUpdate()
        {
            Vector2 point = Input.MousePosition;
            if (Input.GetMouseButtonDown(MouseButton.Left))
            {
                UiGraphic? hit = UiSystem.HitTest(point);
                UiSelectable? target = hit?.SceneObject.GetComponentInParent<UiSelectable>();
                m_Pressed = target != null && target.Interactable && target.IsActiveAndEnabled ? target : null;
                m_Pressed?.OnPress(point);
            }
            else if (m_Pressed != null && Input.GetMouseButton(MouseButton.Left))
            {
                m_Pressed.OnDrag(point);
            }
            if (m_Pressed != null && Input.GetMouseButtonUp(MouseButton.Left))
            {
                UiSelectable pressed = m_Pressed;
                m_Pressed = null;
                UiGraphic? hit = UiSystem.HitTest(point);
                bool inside = hit != null && hit.SceneObject.GetComponentInParent<UiSelectable>() == pressed;
                if (pressed.IsActiveAndEnabled) pressed.OnRelease(point, inside);
            }
        }

        protected override void OnDisabled() => m_Pressed = null;
    }
}
