namespace Nimbo.Engine
{
    /// <summary>A drawn UI element: it gets its object's rectangle at each layout and draws into it.</summary>
    public abstract class UiGraphic : Component
    {
        private Color32 m_Color = new Color32(255, 255, 255, 255);
        private bool m_RaycastTarget = true;
        [RuntimeState]
        private Rect m_ScreenRect;
        [RuntimeState]
        private float m_Scale = 1f;

        /// <summary>Tint (images) or text colour (labels).</summary>
        public Color32 Color { get => m_Color; set => m_Color = value; }

        /// <summary>A material scripts hand values to (the interface draws with its own shader and does not read it).</summary>
        public Rendering.Material? Material { get; set; }

        /// <summary>Whether the element catches the mouse (clicks go to the topmost one under the cursor).</summary>
        public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

        /// <summary>The rectangle in screen pixels from the last layout.</summary>
        public Rect ScreenRect => m_ScreenRect;

        /// <summary>Screen pixels per canvas unit at the last layout.</summary>
        public float Scale => m_Scale;

        internal void SetLayout(Rect rect, float scale)
        {
            m_ScreenRect = rect;
            m_Scale = scale;
            OnLayout();
        }

        /// <summary>The rectangle or scale may have changed.</summary>
        protected virtual void OnLayout()
        {
        }

        /// <summary>Draws into <see cref="ScreenRect"/>; only called with a window.</summary>
        protected internal abstract void Draw();

        internal static Raylib_cs.Color ToRaylib(Color32 c) => new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
