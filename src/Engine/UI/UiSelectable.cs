using System;
using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>A UI control that reacts to the mouse through <see cref="UiInput"/>; it draws nothing itself (the graphics on its object do).</summary>
    public abstract class UiSelectable : Component
    {
        private bool m_Interactable = true;
        [RuntimeState]
        private Rect m_ScreenRect;

        /// <summary>Whether the control reacts; a control that does not still blocks clicks to what lies beneath it.</summary>
        public bool Interactable { get => m_Interactable; set => m_Interactable = value; }

        /// <summary>The rectangle in screen pixels from the last layout.</summary>
        public Rect ScreenRect => m_ScreenRect;

        internal void SetLayout(Rect rect) => m_ScreenRect = rect;

        /// <summary>The button went down over this control (the topmost element under the cursor belongs to it).</summary>
        internal virtual void OnPress(Vector2 point)
        {
        }

        /// <summary>The button is held after a press on this control.</summary>
        internal virtual void OnDrag(Vector2 point)
        {
        }

        /// <summary>The button was released after a press on this control; <paramref name="inside"/> when over it still.</summary>
        internal virtual void OnRelease(Vector2 point, bool inside)
        {
        }
    }

    /// <summary>A button: a press and release over it clicks it.</summary>
    public sealed class UiButton : UiSelectable
    {
        /// <summary>Raised on each click; a throwing handler is logged and the others still run.</summary>
        public event Action? Clicked;

        /// <summary>Clicks the button as the mouse would.</summary>
        public void Click()
        {
            if (!Interactable || !IsActiveAndEnabled) return;
            Action? handlers = Clicked;
            if (handlers == null) return;
            foreach (Delegate handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception exception)
                {
                    EngineLog.Exception("A click handler of button '" + Name + "' failed:", exception);
                }
            }
        }

        internal override void OnRelease(Vector2 point, bool inside)
        {
            if (inside) Click();
        }
    }

    /// <summary>A horizontal slider: pressing or dragging over it sets the value from the cursor's position.</summary>
    public sealed class UiSlider : UiSelectable
    {
        private float m_MinValue;
        private float m_MaxValue = 1f;
        private float m_Value;
        private UiRect? m_FillRect;

        public float MinValue { get => m_MinValue; set { m_MinValue = value; Value = m_Value; } }

        public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Value = m_Value; } }

        /// <summary>The value, kept between the bounds; a change moves the fill and raises <see cref="ValueChanged"/>.</summary>
        public float Value
        {
            get => m_Value;
            set
            {
                float clamped = Math.Clamp(value, Math.Min(m_MinValue, m_MaxValue), Math.Max(m_MinValue, m_MaxValue));
                bool changed = clamped != m_Value;
                m_Value = clamped;
                UpdateFill();
                if (changed) ValueChanged?.Invoke(clamped);
            }
        }

        /// <summary>The value as 0–1 between the bounds.</summary>
        public float NormalizedValue => m_MaxValue == m_MinValue ? 0f : (m_Value - m_MinValue) / (m_MaxValue - m_MinValue);

        /// <summary>The rectangle stretched from the left to the value (its right anchor follows the value); may be unset.</summary>
        public UiRect? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateFill(); } }

        public event Action<float>? ValueChanged;

        protected override void OnCreate() => UpdateFill();

        internal override void OnPress(Vector2 point) => SetFromPoint(point);

        internal override void OnDrag(Vector2 point) => SetFromPoint(point);

        private void SetFromPoint(Vector2 point)
        {
            if (!Interactable || ScreenRect.Width <= 0f) return;
            float t = Math.Clamp((point.X - ScreenRect.X) / ScreenRect.Width, 0f, 1f);
            Value = m_MinValue + t * (m_MaxValue - m_MinValue);
        }

        private void UpdateFill()
        {
            if (m_FillRect == null) return;
            m_FillRect.AnchorMin = new Vector2(0f, m_FillRect.AnchorMin.Y);
            m_FillRect.AnchorMax = new Vector2(NormalizedValue, m_FillRect.AnchorMax.Y);
        }
    }
}
