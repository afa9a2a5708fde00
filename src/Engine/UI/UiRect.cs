using System.Numerics;

namespace Nimbo.Engine
{
    /// <summary>
    /// The rectangle of a UI object inside its parent's rectangle, in canvas units with Y down: anchors (0,0 the
    /// parent's top-left, 1,1 its bottom-right) pin the corners, the pivot is the point the anchored position moves,
    /// and the size delta is what the rectangle adds to the anchors' span. UI objects without one fill their parent.
    /// </summary>
    public sealed class UiRect : Component
    {
        private Vector2 m_AnchorMin = new Vector2(0.5f, 0.5f);
        private Vector2 m_AnchorMax = new Vector2(0.5f, 0.5f);
        private Vector2 m_Pivot = new Vector2(0.5f, 0.5f);
        private Vector2 m_AnchoredPosition;
        private Vector2 m_SizeDelta = new Vector2(100f, 100f);
        [RuntimeState]
        private Rect m_ScreenRect;
        [RuntimeState]
        private float m_LayoutScale = 1f;

        public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }

        public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }

        public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }

        public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

        public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

        /// <summary>The rectangle in screen pixels from the last layout.</summary>
        public Rect ScreenRect { get => m_ScreenRect; internal set => m_ScreenRect = value; }

        /// <summary>
        /// The rectangle in its own local space from the last layout: canvas units, origin at the pivot, so
        /// (-pivot × size, size). Empty before the first layout.
        /// </summary>
        public Rect LocalRect
        {
            get
            {
                float scale = m_LayoutScale > 0f ? m_LayoutScale : 1f;
                float width = m_ScreenRect.Width / scale;
                float height = m_ScreenRect.Height / scale;
                return new Rect(-m_Pivot.X * width, -m_Pivot.Y * height, width, height);
            }
        }

        internal void SetLayout(Rect rect, float scale)
        {
            m_ScreenRect = rect;
            m_LayoutScale = scale;
        }

        /// <summary>The rectangle in screen pixels for a parent at <paramref name="parent"/> (pixels) and <paramref name="scale"/> pixels per canvas unit.</summary>
        public Rect Compute(Rect parent, float scale)
        {
            float minX = parent.X + m_AnchorMin.X * parent.Width;
            float minY = parent.Y + m_AnchorMin.Y * parent.Height;
            float maxX = parent.X + m_AnchorMax.X * parent.Width;
            float maxY = parent.Y + m_AnchorMax.Y * parent.Height;
            float width = maxX - minX + m_SizeDelta.X * scale;
            float height = maxY - minY + m_SizeDelta.Y * scale;
            float pivotX = minX + (maxX - minX) * m_Pivot.X + m_AnchoredPosition.X * scale;
            float pivotY = minY + (maxY - minY) * m_Pivot.Y + m_AnchoredPosition.Y * scale;
            return new Rect(pivotX - width * m_Pivot.X, pivotY - height * m_Pivot.Y, width, height);
        }
    }
}
